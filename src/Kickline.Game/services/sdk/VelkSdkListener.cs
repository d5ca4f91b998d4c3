/*
 * Turns text messages from the SDK into typed game events and passes the application's lifecycle
 * hooks on to VelkSdk. A message enters through a public handler, which takes the event's current
 * subscriber list, cuts the text with Fields or First, reads numbers with TryInt and invokes the
 * list; the Raise helpers do this for handlers that share a message shape. The lists are static,
 * so subscriptions belong to the class and outlive any one listener component. Malformed text is
 * treated per message: some handlers drop it, others report a failure or fall back to default
 * values. Outcome codes also differ between messages, so check the handler before reusing its
 * rule.
 */
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The SDK-to-game direction: the SDK calls these methods by name on the scene object "VelkSdkListener"
/// with one text, whose fields are split at '|' and raised as typed static events. A handler whose event
/// has no subscriber does nothing, whatever its text. Events are raised on the main thread; subscribing
/// and unsubscribing are safe from any thread. It also tells the SDK of the application's lifecycle.
/// </summary>
public sealed class VelkSdkListener : Behaviour
{
    /// <summary>
    /// Given to the object only when Instance creates it. A listener already placed in a scene
    /// keeps its own object name, so that object must carry this name for the SDK to reach it.
    /// </summary>
    public const string ObjectName = "VelkSdkListener";
    /// <summary>
    /// Stands in for a missing or empty tag, so subscribers to ad events get a non-empty tag in
    /// every case.
    /// </summary>
    private const string DefaultTag = "Default";

    private static VelkSdkListener? _instance;

    /// <summary>The listener in the scene, or a new one on its own object that survives scene loads.</summary>
    public static VelkSdkListener Instance
    {
        get
        {
            // The reference can outlive the engine object behind it, so a plain null test is not
            // enough: a destroyed listener must fail here and be looked up or made again.
            if (EngineObject.IsAlive(_instance)) return _instance!;
            // Inactive objects are included so that a listener that is merely switched off is
            // reused. Missing it would put a second listener in the scene.
            _instance = FindObjectOfType<VelkSdkListener>(includeInactive: true);
            if (_instance is null)
            {
                var node = new SceneObject(ObjectName);
                DontDestroyOnLoad(node);
                _instance = node.AddComponent<VelkSdkListener>();
            }
            return _instance;
        }
    }

    // ------------------------------------------------------------------ events

    private static Action<VelkSdk.AdEventType, int, string, int>? _onAdEvent;
    public static event Action<VelkSdk.AdEventType, int, string, int>? OnAdEvent
    {
        // The accessors are written out so that changes go through the compare-and-swap helpers on
        // the backing field. The list is static and holds its subscribers, so an object that
        // subscribes must also unsubscribe or it stays reachable.
        add => Subscribe(ref _onAdEvent, value);
        remove => Unsubscribe(ref _onAdEvent, value);
    }

    private static Action? _onResumeAdEvent;
    public static event Action? OnResumeAdEvent
    {
        add => Subscribe(ref _onResumeAdEvent, value);
        remove => Unsubscribe(ref _onResumeAdEvent, value);
    }

    private static Action<VelkSdk.NetworkStatus>? _onNetworkChangedEvent;
    public static event Action<VelkSdk.NetworkStatus>? OnNetworkChangedEvent
    {
        add => Subscribe(ref _onNetworkChangedEvent, value);
        remove => Unsubscribe(ref _onNetworkChangedEvent, value);
    }

    /// <summary>
    /// The number is the count sent with a challenge result. Login, invite and like results pass 0
    /// there, on success and on failure.
    /// </summary>
    private static Action<VelkSdk.SnsEventType, int>? _onSNSEvent;
    public static event Action<VelkSdk.SnsEventType, int>? OnSNSEvent
    {
        add => Subscribe(ref _onSNSEvent, value);
        remove => Unsubscribe(ref _onSNSEvent, value);
    }

    /// <summary>
    /// Arguments are success, the numeric tag from the message and the result text, which is empty
    /// on failure.
    /// </summary>
    private static Action<bool, int, string>? _onCacheUrlResult;
    public static event Action<bool, int, string>? OnCacheUrlResult
    {
        add => Subscribe(ref _onCacheUrlResult, value);
        remove => Unsubscribe(ref _onCacheUrlResult, value);
    }

    /// <summary>
    /// The first flag tells a submit (true) from a load (false), the second tells success from
    /// failure. The two texts are the message's first field and, for a successful load only, the
    /// rest of the message.
    /// </summary>
    private static Action<bool, bool, string, string>? _onLeaderBoardEvent;
    public static event Action<bool, bool, string, string>? OnLeaderBoardEvent
    {
        add => Subscribe(ref _onLeaderBoardEvent, value);
        remove => Unsubscribe(ref _onLeaderBoardEvent, value);
    }

    /// <summary>
    /// Arguments are the code from the first field, whether the second field was 0, and the
    /// remaining text.
    /// </summary>
    private static Action<int, bool, string>? _onReceiveServerResult;
    public static event Action<int, bool, string>? OnReceiveServerResult
    {
        add => Subscribe(ref _onReceiveServerResult, value);
        remove => Unsubscribe(ref _onReceiveServerResult, value);
    }

    /// <summary>
    /// Raised with the SDK's text whole, so a '|' inside it reaches the subscriber. The other
    /// events that carry a single string work the same way. Event and handler names differ only in
    /// the case of the first letter, so take care which one is meant.
    /// </summary>
    private static Action<string>? _onReceiveServerExtra;
    public static event Action<string>? OnReceiveServerExtra
    {
        add => Subscribe(ref _onReceiveServerExtra, value);
        remove => Unsubscribe(ref _onReceiveServerExtra, value);
    }

    private static Action<string>? _onReceiveNotificationData;
    public static event Action<string>? OnReceiveNotificationData
    {
        add => Subscribe(ref _onReceiveNotificationData, value);
        remove => Unsubscribe(ref _onReceiveNotificationData, value);
    }

    private static Action<string>? _onSavedGameRead;
    public static event Action<string>? OnSavedGameRead
    {
        add => Subscribe(ref _onSavedGameRead, value);
        remove => Unsubscribe(ref _onSavedGameRead, value);
    }

    private static Action<string>? _onSaveGameSuccess;
    public static event Action<string>? OnSaveGameSuccess
    {
        add => Subscribe(ref _onSaveGameSuccess, value);
        remove => Unsubscribe(ref _onSaveGameSuccess, value);
    }

    private static Action<string>? _onChatMessage;
    public static event Action<string>? OnChatMessage
    {
        add => Subscribe(ref _onChatMessage, value);
        remove => Unsubscribe(ref _onChatMessage, value);
    }

    private static Action<string>? _onShareSuccess;
    public static event Action<string>? OnShareSuccess
    {
        add => Subscribe(ref _onShareSuccess, value);
        remove => Unsubscribe(ref _onShareSuccess, value);
    }

    private static Action<string>? _onInAppMessageDisplayed;
    public static event Action<string>? OnInAppMessageDisplayed
    {
        add => Subscribe(ref _onInAppMessageDisplayed, value);
        remove => Unsubscribe(ref _onInAppMessageDisplayed, value);
    }

    private static Action<string>? _onCloudFunctionResult;
    public static event Action<string>? OnCloudFunctionResult
    {
        add => Subscribe(ref _onCloudFunctionResult, value);
        remove => Unsubscribe(ref _onCloudFunctionResult, value);
    }

    private static Action<string>? _onCloudFunctionFailed;
    public static event Action<string>? OnCloudFunctionFailed
    {
        add => Subscribe(ref _onCloudFunctionFailed, value);
        remove => Unsubscribe(ref _onCloudFunctionFailed, value);
    }

    private static Action<string>? _onInAppMessageEvent;
    public static event Action<string>? OnInAppMessageEvent
    {
        add => Subscribe(ref _onInAppMessageEvent, value);
        remove => Unsubscribe(ref _onInAppMessageEvent, value);
    }

    private static Action<string>? _onFirestoreReadData;
    public static event Action<string>? OnFirestoreReadData
    {
        add => Subscribe(ref _onFirestoreReadData, value);
        remove => Unsubscribe(ref _onFirestoreReadData, value);
    }

    private static Action<string>? _onFirestoreReadFail;
    public static event Action<string>? OnFirestoreReadFail
    {
        add => Subscribe(ref _onFirestoreReadFail, value);
        remove => Unsubscribe(ref _onFirestoreReadFail, value);
    }

    private static Action<string>? _onFirestoreUpdateSuccess;
    public static event Action<string>? OnFirestoreUpdateSuccess
    {
        add => Subscribe(ref _onFirestoreUpdateSuccess, value);
        remove => Unsubscribe(ref _onFirestoreUpdateSuccess, value);
    }

    private static Action<string>? _onFirestoreUpdateFail;
    public static event Action<string>? OnFirestoreUpdateFail
    {
        add => Subscribe(ref _onFirestoreUpdateFail, value);
        remove => Unsubscribe(ref _onFirestoreUpdateFail, value);
    }

    private static Action<string>? _onFirestoreConnected;
    public static event Action<string>? OnFirestoreConnected
    {
        add => Subscribe(ref _onFirestoreConnected, value);
        remove => Unsubscribe(ref _onFirestoreConnected, value);
    }

    private static Action<string>? _onFirestoreConnectError;
    public static event Action<string>? OnFirestoreConnectError
    {
        add => Subscribe(ref _onFirestoreConnectError, value);
        remove => Unsubscribe(ref _onFirestoreConnectError, value);
    }

    private static Action<string>? _onFirestoreLinkError;
    public static event Action<string>? OnFirestoreLinkError
    {
        add => Subscribe(ref _onFirestoreLinkError, value);
        remove => Unsubscribe(ref _onFirestoreLinkError, value);
    }

    private static Action<string>? _onFirestoreMergeSuccess;
    public static event Action<string>? OnFirestoreMergeSuccess
    {
        add => Subscribe(ref _onFirestoreMergeSuccess, value);
        remove => Unsubscribe(ref _onFirestoreMergeSuccess, value);
    }

    private static Action<string>? _onFirestoreMergeFail;
    public static event Action<string>? OnFirestoreMergeFail
    {
        add => Subscribe(ref _onFirestoreMergeFail, value);
        remove => Unsubscribe(ref _onFirestoreMergeFail, value);
    }

    private static Action<string>? _onFirestoreSetSuccess;
    public static event Action<string>? OnFirestoreSetSuccess
    {
        add => Subscribe(ref _onFirestoreSetSuccess, value);
        remove => Unsubscribe(ref _onFirestoreSetSuccess, value);
    }

    private static Action<string>? _onFirestoreSetFail;
    public static event Action<string>? OnFirestoreSetFail
    {
        add => Subscribe(ref _onFirestoreSetFail, value);
        remove => Unsubscribe(ref _onFirestoreSetFail, value);
    }

    private static Action<string>? _onFirestoreSnapshot;
    public static event Action<string>? OnFirestoreSnapshot
    {
        add => Subscribe(ref _onFirestoreSnapshot, value);
        remove => Unsubscribe(ref _onFirestoreSnapshot, value);
    }

    private static Action<VelkSdk.GoogleEventType>? _onSilentLoginGoogleEvent;
    public static event Action<VelkSdk.GoogleEventType>? OnSilentLoginGoogleEvent
    {
        add => Subscribe(ref _onSilentLoginGoogleEvent, value);
        remove => Unsubscribe(ref _onSilentLoginGoogleEvent, value);
    }

    private static Action<VelkSdk.GoogleEventType>? _onLogoutGoogleEvent;
    public static event Action<VelkSdk.GoogleEventType>? OnLogoutGoogleEvent
    {
        add => Subscribe(ref _onLogoutGoogleEvent, value);
        remove => Unsubscribe(ref _onLogoutGoogleEvent, value);
    }

    /// <summary>
    /// The text is the login data up to the first '|' on success and empty on failure.
    /// </summary>
    private static Action<VelkSdk.GoogleEventType, string>? _onLoginGoogleEvent;
    public static event Action<VelkSdk.GoogleEventType, string>? OnLoginGoogleEvent
    {
        add => Subscribe(ref _onLoginGoogleEvent, value);
        remove => Unsubscribe(ref _onLoginGoogleEvent, value);
    }

    /// <summary>
    /// The text is the message's first field, or "-1" when the message had fewer than two fields.
    /// </summary>
    private static Action<VelkSdk.GoogleEventType, string>? _onUpdateLeaderBoardEvent;
    public static event Action<VelkSdk.GoogleEventType, string>? OnUpdateLeaderBoardEvent
    {
        add => Subscribe(ref _onUpdateLeaderBoardEvent, value);
        remove => Unsubscribe(ref _onUpdateLeaderBoardEvent, value);
    }

    private static Action<VelkSdk.GoogleEventType, string>? _onUpdateAchievementEvent;
    public static event Action<VelkSdk.GoogleEventType, string>? OnUpdateAchievementEvent
    {
        add => Subscribe(ref _onUpdateAchievementEvent, value);
        remove => Unsubscribe(ref _onUpdateAchievementEvent, value);
    }

    /// <summary>
    /// Also raised with 0 when the count can't be read, so a subscriber can't tell that case from a
    /// true zero.
    /// </summary>
    private static Action<int>? _onAIHelpUnreadMessageEvent;
    public static event Action<int>? OnAIHelpUnreadMessageEvent
    {
        add => Subscribe(ref _onAIHelpUnreadMessageEvent, value);
        remove => Unsubscribe(ref _onAIHelpUnreadMessageEvent, value);
    }

    /// <summary>Removes every subscriber of <see cref="OnAdEvent"/>, the last added first.</summary>
    public static void ClearOnAdEvent()
    {
        // Works from a snapshot: a handler that another thread adds after this read is not in it
        // and stays subscribed.
        var list = _onAdEvent;
        if (list is null) return;
        var handlers = list.GetInvocationList();
        // Delegate.Remove takes off the last match, so going backwards removes each entry from the
        // end of the list, and a handler subscribed twice is removed twice.
        for (int i = handlers.Length - 1; i >= 0; i--)
            Unsubscribe(ref _onAdEvent, (Action<VelkSdk.AdEventType, int, string, int>)handlers[i]);
    }

    // Lists are swapped whole with compare-and-swap, so a subscription from another thread is never lost.
    private static void Subscribe<T>(ref T? list, T? handler) where T : Delegate
    {
        // A null handler would leave the list as it is, so the swap is skipped.
        if (handler is null) return;
        // This first read may already be out of date. That does no harm, because the exchange
        // below succeeds only if the field still holds this very object.
        T? seen = list;
        T? before;
        do
        {
            // The exchange returns what it found in the field. If that is not the object this
            // attempt built on, another thread got in first, and the loop combines again on the
            // newer list. The test is by reference because the exchange is too: delegate equality
            // compares contents, so an equal but distinct list would end the loop with nothing
            // stored.
            before = seen;
            seen = Interlocked.CompareExchange(ref list, (T)Delegate.Combine(before, handler), before);
        } while (!ReferenceEquals(seen, before));
    }

    /// <summary>
    /// Mirrors Subscribe. Removing a handler that is not in the list changes nothing, and one that
    /// was added twice needs two removals.
    /// </summary>
    private static void Unsubscribe<T>(ref T? list, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = list;
        T? before;
        do
        {
            before = seen;
            // Removing the last handler gives null, which puts the field back to the "no
            // subscriber" state that the handlers test for.
            seen = Interlocked.CompareExchange(ref list, (T?)Delegate.Remove(before, handler), before);
        } while (!ReferenceEquals(seen, before));
    }

    // ------------------------------------------------------------------ lifecycle

    // Forwarded from the started hook: the created hook runs inside the bridge's start, before it holds the class.
    protected override void OnStart() => VelkSdk.Instance.OnStart();

    /// <summary>
    /// Only the pause is forwarded. The matching OnResume comes from regained focus in OnAppFocus,
    /// not from the end of the pause.
    /// </summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused) VelkSdk.Instance.OnPause();
    }

    /// <summary>
    /// Loss of focus alone is not reported to the SDK as a pause.
    /// </summary>
    protected override void OnAppFocus(bool focused)
    {
        if (focused) VelkSdk.Instance.OnResume();
    }

    /// <summary>
    /// The SDK is stopped first and destroyed second, so keep the two calls in this order.
    /// </summary>
    protected override void OnAppQuit()
    {
        VelkSdk.Instance.OnStop();
        VelkSdk.Instance.OnDestroy();
    }

    // ------------------------------------------------------------------ ad messages

    public void onReceiveReward(string text)
    {
        // The list is copied to a local so that the one tested for null is the one invoked, even
        // if another thread unsubscribes in between. A handler removed in that gap can therefore
        // still get this one event. The other handlers that use a local do so to the same effect.
        var raise = _onAdEvent;
        if (raise is null) return;
        Log.Info("**** onReceiveReward " + text);
        var f = Fields(text);
        // Expects "result|rewardId|tag" with the tag optional. Empty or null text still gives one
        // field, so it lands here and is reported as a failed reward with id -1 rather than
        // ignored.
        if (f.Length < 2)
        {
            Log.Info("**** onReceiveReward False");
            raise(VelkSdk.AdEventType.RewardAdShowFailed, -1, DefaultTag, VelkSdk.ADTYPE_VIDEO);
            return;
        }
        // Two fields that are not both numbers raise nothing at all, unlike the short message
        // above, so a subscriber waiting for an outcome hears neither success nor failure.
        if (!TryInt(f[0], out int result) || !TryInt(f[1], out int rewardId))
        {
            Log.Warning("onReceiveReward: not a result and a reward id: " + text);
            return;
        }
        // Zero means success: "0|12|shop" raises RewardAdShowFinished with id 12 and tag "shop",
        // while "1|12" raises RewardAdShowFailed with id 12 and tag "Default".
        bool success = result == 0;
        Log.Info("**** onReceiveReward " + (success ? "True" : "False"));
        raise(success ? VelkSdk.AdEventType.RewardAdShowFinished : VelkSdk.AdEventType.RewardAdShowFailed,
            rewardId, TagAt(f, 2), VelkSdk.ADTYPE_VIDEO);
    }

    /// <summary>
    /// These five messages fix the event type and ad kind by their name, so the text supplies only
    /// the tag.
    /// </summary>
    public void onVideoAdClosed(string text) => RaiseTagged(VelkSdk.AdEventType.RewardAdClosed, text, VelkSdk.ADTYPE_VIDEO);
    public void onFullAdClosed(string text) => RaiseTagged(VelkSdk.AdEventType.FullAdClosed, text, VelkSdk.ADTYPE_INTERTITIAL);
    public void onFullAdClicked(string text) => RaiseTagged(VelkSdk.AdEventType.FullAdClicked, text, VelkSdk.ADTYPE_INTERTITIAL);
    public void onBannerAdClicked(string text) => RaiseTagged(VelkSdk.AdEventType.BannerAdClicked, text, VelkSdk.ADTYPE_BANNER);
    public void onCrossAdClicked(string text) => RaiseTagged(VelkSdk.AdEventType.CrossAdClicked, text, VelkSdk.ADTYPE_OTHER);

    public void onAdShow(string text)
    {
        var raise = _onAdEvent;
        if (raise is null) return;
        var f = Fields(text);
        // Expects "kind|tag". With a single field, even a number, the text is not read: the event
        // is an interstitial with the default tag.
        if (f.Length < 2)
        {
            raise(VelkSdk.AdEventType.FullAdShown, -1, DefaultTag, VelkSdk.ADTYPE_INTERTITIAL);
            return;
        }
        // An unreadable kind counts as an interstitial, but a number the switch does not list is
        // kept and handed on as it came.
        int kind = TryInt(f[0], out int k) ? k : VelkSdk.ADTYPE_INTERTITIAL;
        var type = kind switch
        {
            VelkSdk.ADTYPE_INTERTITIAL => VelkSdk.AdEventType.FullAdShown,
            VelkSdk.ADTYPE_VIDEO => VelkSdk.AdEventType.RewardAdShown,
            // Banners, icons, natives and kinds the game does not know are all just "an ad was shown".
            _ => VelkSdk.AdEventType.AdShown,
        };
        raise(type, -1, TagAt(f, 1), kind);
    }

    public void onAdClicked(string text)
    {
        var raise = _onAdEvent;
        if (raise is null) return;
        var f = Fields(text);
        if (f.Length < 2)
        {
            raise(VelkSdk.AdEventType.FullAdClicked, -1, DefaultTag, VelkSdk.ADTYPE_INTERTITIAL);
            return;
        }
        int kind = TryInt(f[0], out int k) ? k : VelkSdk.ADTYPE_INTERTITIAL;
        // The fallback differs from onAdShow: a kind not listed here is reported as a full-screen
        // ad click, though the kind argument still carries the received number.
        var type = kind switch
        {
            VelkSdk.ADTYPE_VIDEO => VelkSdk.AdEventType.RewardAdClicked,
            VelkSdk.ADTYPE_BANNER => VelkSdk.AdEventType.BannerAdClicked,
            VelkSdk.ADTYPE_ICON => VelkSdk.AdEventType.IconAdClicked,
            VelkSdk.ADTYPE_NATIVE => VelkSdk.AdEventType.NativeAdClicked,
            _ => VelkSdk.AdEventType.FullAdClicked,
        };
        raise(type, -1, TagAt(f, 1), kind);
    }

    public void adLoaded(string text)
    {
        var raise = _onAdEvent;
        if (raise is null) return;
        var f = Fields(text);
        // The order here is "tag|kind", the reverse of onAdShow and onAdClicked. "shop" alone
        // gives tag "shop" with ADTYPE_OTHER, and empty text gives the default tag with that kind.
        int kind = f.Length > 1 && TryInt(f[1], out int k) ? k : VelkSdk.ADTYPE_OTHER;
        raise(VelkSdk.AdEventType.AdLoadCompleted, -1, TagAt(f, 0), kind);
    }

    public void OnResumeAd(string text) => _onResumeAdEvent?.Invoke();

    // ------------------------------------------------------------------ network, social, leaderboards

    public void onNetworkChanged(string text)
    {
        var raise = _onNetworkChangedEvent;
        if (raise is null) return;
        // Text that is not a number leaves subscribers with their last known status instead of
        // reporting a lost connection.
        if (!TryInt(First(text), out int status))
        {
            Log.Warning("onNetworkChanged: not a status number: " + text);
            return;
        }
        // Any positive number counts as reachable; zero and negative numbers do not.
        raise(status > 0 ? VelkSdk.NetworkStatus.StatusReachable : VelkSdk.NetworkStatus.StatusNotReachable);
    }

    public void onReceiveLoginResult(string text) => RaiseSns(text, VelkSdk.SnsEventType.LoginSuccess, VelkSdk.SnsEventType.LoginFailed);
    public void onReceiveInviteResult(string text) => RaiseSns(text, VelkSdk.SnsEventType.InviteSuccess, VelkSdk.SnsEventType.InviteFailed);
    public void onReceiveLikeResult(string text) => RaiseSns(text, VelkSdk.SnsEventType.LikeSuccess, VelkSdk.SnsEventType.LikeFailed);

    /// <summary>
    /// The number is a count, not a result code, so the sense is opposite to the login, invite and
    /// like results: "3" raises ChallengeSuccess with 3, and "0" raises ChallengeFailed with 0.
    /// </summary>
    public void onReceiveChallengeResult(string text)
    {
        var raise = _onSNSEvent;
        if (raise is null || !TryInt(First(text), out int count)) return;
        raise(count > 0 ? VelkSdk.SnsEventType.ChallengeSuccess : VelkSdk.SnsEventType.ChallengeFailed, count);
    }

    public void onSubmitSuccess(string text) => _onLeaderBoardEvent?.Invoke(true, true, First(text), "");
    public void onSubmitFailure(string text) => _onLeaderBoardEvent?.Invoke(true, false, First(text), "");
    public void onLoadFailure(string text) => _onLeaderBoardEvent?.Invoke(false, false, First(text), "");

    public void onLoadSuccess(string text)
    {
        var raise = _onLeaderBoardEvent;
        if (raise is null) return;
        // The limit of two keeps later separators in the second field: "board|a|b" gives "board"
        // and "a|b".
        var f = Fields(text, 2);
        raise(false, true, f[0], f.Length > 1 ? f[1] : "");
    }

    public void onServerResult(string text)
    {
        var raise = _onReceiveServerResult;
        if (raise is null) return;
        var f = Fields(text, 3);
        // Expects "code|result|text", where the text may itself hold '|': "7|0|a|b" raises code 7,
        // true and "a|b". With a field missing or a number unreadable, no event is raised.
        if (f.Length < 3 || !TryInt(f[0], out int code) || !TryInt(f[1], out int result)) return;
        raise(code, result == 0, f[2]);
    }

    public void onCacheUrlResult(string text)
    {
        var raise = _onCacheUrlResult;
        if (raise is null) return;
        var f = Fields(text, 3);
        if (f.Length < 3 || !TryInt(f[0], out int tag) || !TryInt(f[1], out int result)) return;
        // The third field is handed on only on success. After a failure the subscriber gets an
        // empty text, whatever the message carried.
        if (result == 0) raise(true, tag, f[2]);
        else raise(false, tag, "");
    }

    /// <summary>
    /// A null or empty text is reported as a failed login, not dropped; see IsFailure for what
    /// counts as failure.
    /// </summary>
    public void onSilentLoginGoogle(string text) =>
        _onSilentLoginGoogleEvent?.Invoke(IsFailure(First(text)) ? VelkSdk.GoogleEventType.SilentLoginFailed : VelkSdk.GoogleEventType.SilentLoginSuccess);

    public void onLogoutGoogle(string text) =>
        _onLogoutGoogleEvent?.Invoke(IsFailure(First(text)) ? VelkSdk.GoogleEventType.LogoutFailed : VelkSdk.GoogleEventType.LogoutSuccess);

    public void onLoginGoogleSuccess(string text)
    {
        var raise = _onLoginGoogleEvent;
        if (raise is null) return;
        var data = First(text);
        Log.Info("onLoginGoogleSuccess:::" + data);
        raise(VelkSdk.GoogleEventType.LoginSuccess, data);
    }

    public void onLoginGoogleFailure(string text)
    {
        var raise = _onLoginGoogleEvent;
        if (raise is null) return;
        Log.Info("onLoginGoogleFailure");
        raise(VelkSdk.GoogleEventType.LoginFailed, "");
    }

    /// <summary>
    /// The event's list is read here and passed by value, so RaiseGoogleUpdate works on one fixed
    /// list for the whole call.
    /// </summary>
    public void onUpdateLeaderBoard(string text) => RaiseGoogleUpdate(_onUpdateLeaderBoardEvent, text,
        VelkSdk.GoogleEventType.UpdateLeaderBoardSuccess, VelkSdk.GoogleEventType.UpdateLeaderBoardFailed);

    public void onUpdateAchievement(string text) => RaiseGoogleUpdate(_onUpdateAchievementEvent, text,
        VelkSdk.GoogleEventType.UpdateAchievementSuccess, VelkSdk.GoogleEventType.UpdateAchievementFailed);

    /// <summary>
    /// The text is parsed only when there is a subscriber, since a null-conditional call skips its
    /// arguments otherwise.
    /// </summary>
    public void unreadMessageCount(string text) => _onAIHelpUnreadMessageEvent?.Invoke(TryInt(First(text), out int n) ? n : 0);

    // A failed save has no event of its own; reporting it as a read would hand failure text to a reader
    // of saved games, so it is only logged.
    public void onSaveGameFailed(string text) => Log.Warning("onSaveGameFailed: " + text);

    // ------------------------------------------------------------------ whole-text messages

    public void onReceiveServerExtra(string text) => _onReceiveServerExtra?.Invoke(text);
    public void onReceiveNotificationData(string text) => _onReceiveNotificationData?.Invoke(text);
    public void onSavedGameRead(string text) => _onSavedGameRead?.Invoke(text);
    public void onSaveGameSuccess(string text) => _onSaveGameSuccess?.Invoke(text);
    public void onChatMessage(string text) => _onChatMessage?.Invoke(text);
    public void onShareSuccess(string text) => _onShareSuccess?.Invoke(text);
    public void onInAppMessageDisplayed(string text) => _onInAppMessageDisplayed?.Invoke(text);
    public void onCloudFunctionResult(string text) => _onCloudFunctionResult?.Invoke(text);
    public void onCloudFunctionFailed(string text) => _onCloudFunctionFailed?.Invoke(text);
    public void onInAppMessageEvent(string text) => _onInAppMessageEvent?.Invoke(text);
    public void onFirestoreReadData(string text) => _onFirestoreReadData?.Invoke(text);
    public void onFirestoreReadFail(string text) => _onFirestoreReadFail?.Invoke(text);
    public void onFirestoreUpdateSuccess(string text) => _onFirestoreUpdateSuccess?.Invoke(text);
    public void onFirestoreUpdateFail(string text) => _onFirestoreUpdateFail?.Invoke(text);
    public void onFirestoreConnected(string text) => _onFirestoreConnected?.Invoke(text);
    public void onFirestoreConnectError(string text) => _onFirestoreConnectError?.Invoke(text);
    public void onFirestoreLinkError(string text) => _onFirestoreLinkError?.Invoke(text);
    public void onFirestoreMergeSuccess(string text) => _onFirestoreMergeSuccess?.Invoke(text);
    public void onFirestoreMergeFail(string text) => _onFirestoreMergeFail?.Invoke(text);
    public void onFirestoreSetSuccess(string text) => _onFirestoreSetSuccess?.Invoke(text);
    public void onFirestoreSetFail(string text) => _onFirestoreSetFail?.Invoke(text);
    public void onFirestoreSnapshot(string text) => _onFirestoreSnapshot?.Invoke(text);

    // ------------------------------------------------------------------ helpers

    private static string[] Fields(string? text, int count = int.MaxValue) => (text ?? "").Split('|', count);

    // A message of one field is read up to the first '|': what the SDK appends after it is not part of it.
    private static string First(string? text) => Fields(text, 2)[0];

    /// <summary>
    /// Covers both ways a tag can be absent: too few fields, or an empty field as in "0|12|".
    /// </summary>
    private static string TagAt(string[] fields, int index) =>
        index < fields.Length && fields[index].Length > 0 ? fields[index] : DefaultTag;

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else, whatever the device's
    /// culture: "-3" passes, while " 3", "1,000" and numbers beyond the int range return false.
    /// </summary>
    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Used for the Google messages, where only an empty result or exactly "1" is a failure; "0"
    /// and "2" both count as success. RaiseSns is stricter and takes only 0 as success.
    /// </summary>
    private static bool IsFailure(string? result) => string.IsNullOrEmpty(result) || result == "1";

    private static void RaiseTagged(VelkSdk.AdEventType type, string? text, int kind) =>
        _onAdEvent?.Invoke(type, -1, TagAt(Fields(text, 2), 0), kind);

    /// <summary>
    /// Unreadable text raises nothing, neither success nor failure.
    /// </summary>
    private static void RaiseSns(string? text, VelkSdk.SnsEventType success, VelkSdk.SnsEventType failure)
    {
        var raise = _onSNSEvent;
        if (raise is null || !TryInt(First(text), out int result)) return;
        raise(result == 0 ? success : failure, 0);
    }

    /// <summary>
    /// Expects "id|result", with the outcome in the second field: "top|0" raises success with
    /// "top", and "top|1" or "top|" raises failure with "top".
    /// </summary>
    private static void RaiseGoogleUpdate(Action<VelkSdk.GoogleEventType, string>? raise, string? text,
        VelkSdk.GoogleEventType success, VelkSdk.GoogleEventType failure)
    {
        if (raise is null) return;
        var f = Fields(text);
        if (string.IsNullOrEmpty(text) || f.Length < 2)
        {
            raise(failure, "-1");
            return;
        }
        raise(IsFailure(f[1]) ? failure : success, f[0]);
    }
}
