using System.Collections;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Names a panel class's layout: "UI/" + folder + "/" + name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UIPanelAttribute : Attribute
{
    public UIPanelAttribute(string panelName, string path)
    {
        this.panelName = panelName;
        panelDirectory = path;
    }

    public string panelName;
    public string panelDirectory;

    public string fullPath => ("UI/" + panelDirectory + "/" + panelName).Replace("//", "/");
}

/// <summary>
/// The base of every screen and dialog, on the root of its layout; opened and closed only through
/// <see cref="UIManager"/>. It runs the open and close sequences (hooks, sounds, the "open_ui" event,
/// optional clips during which it takes no input) and keeps a bitmask through which several parties
/// can switch its input off independently.
/// </summary>
public class UIPanel : EventListenerBehaviour
{
    public enum InteractableMask
    {
        AnimationOpen = 0,
        AnimationClose = 1,
        Guide = 2,
        PanelOperation0 = 3,
        PanelOperation1 = 4,
        PanelOperation2 = 5,
        PanelOperation3 = 6,
        PanelOperation4 = 7,
    }

    private const int Full = int.MaxValue;

    public UIPanelAttribute? panelAttribute;
    public UIPanelGroup panelGroup;
    public UIPanelBackHandle backHandleMode;
    public bool interactWithMask;
    public float renderModelDepth;
    public bool sendOpenEvent;
    public string openAni = string.Empty;
    public string closeAni = string.Empty;
    public AudioClip? openAudio;
    public AudioClip? closeAudio;

    protected UIManager.PanelEventHandler? _closeAction;
    protected UIManager.PanelEventHandler? _callAction;
    protected object[] _openParams = Array.Empty<object>();
    protected Animation? aniComponent;
    private int _interactable;
    public SceneObject? interactMask;
    private Routine? _opening;

    /// <summary>Whether the close sequence has begun: the panel takes no more answers.</summary>
    public bool closing { get; private set; }

    /// <summary>Runs at the start of the close sequence.</summary>
    public event Action? CloseAction;

    public UIPanel()
    {
        backHandleMode = UIPanelBackHandle.Trigger;
        _interactable = Full;
    }

    public object[] args => _openParams;
    public UIManager.PanelEventHandler? closeAction => _closeAction;
    public int interactableBits => _interactable;

    /// <summary>Whether the panel's canvas group lets input in now.</summary>
    public bool takesInput
    {
        get
        {
            var g = GetComponent<CanvasGroup>();
            return g is null ? _interactable == Full : g.interactable;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        aniComponent = GetComponent<Animation>();
    }

    public void SetOpenParams(UIManager.PanelEventHandler? onClose, UIManager.PanelEventHandler? onCall, object[] openParams)
    {
        _closeAction = onClose;
        _callAction = onCall;
        _openParams = openParams ?? Array.Empty<object>();
    }

    public void StartOpenSequence()
    {
        OnOpen();
        if (openAudio is not null) PlaySound(openAudio);
        if (sendOpenEvent) EventTarckManager.Instance.SendTrackEvent("open_ui", panelAttribute?.panelName);
        // A panel that closed itself in its own open hook (a chest with nothing left to give) has ended: its
        // opening must not run on after its close, nor its end hook come after the close's.
        if (closing) return;
        if (isActiveAndEnabled) _opening = StartRoutine(StartOpenAnimation());
        else
        {
            Log.Warning($"{GetType().Name} opened while hidden; its open animation is skipped");
            OnOpenEnd();
        }
    }

    public void StartCloseSequence(Action? endCall)
    {
        closing = true;
        // A close during the open clip ends the opening: its end hook must not run after the close's.
        if (_opening is not null)
        {
            StopRoutine(_opening);
            _opening = null;
            SetInteractable(true, InteractableMask.AnimationOpen);
        }
        // A failing hook must not leave the panel on screen taking touches: the close goes on without it.
        try { OnClose(); }
        catch (Exception ex) { Failed(nameof(OnClose), ex); }
        if (closeAudio is not null) PlaySound(closeAudio);
        // Each subscriber on its own: one that fails keeps none of the others from hearing the close.
        if (CloseAction is { } subscribers)
            foreach (var d in subscribers.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception ex) { Failed("a close subscriber", ex); }
            }
        if (sceneObject.activeInHierarchy && isActiveAndEnabled)
        {
            StartRoutine(StartCloseAnimation(endCall));
            return;
        }
        // Hidden: there is nothing to animate, but the opener still hears that its panel closed.
        EndClose(endCall);
    }

    /// <summary>
    /// The end of a close: the opener's callback, the manager's end call (which destroys the panel), the end hook.
    /// A callback or hook that fails is logged and the rest still runs, so that no closed panel stays on screen
    /// and whoever waits for the close hears of it.
    /// </summary>
    private void EndClose(Action? endCall)
    {
        try { CallCloseCallback(); }
        catch (Exception ex) { Failed("the close callback", ex); }
        try { endCall?.Invoke(); }
        catch (Exception ex) { Failed("the close's end call", ex); }
        try { OnCloseEnd(); }
        catch (Exception ex) { Failed(nameof(OnCloseEnd), ex); }
    }

    private void Failed(string what, Exception ex)
    {
        Log.Error($"{GetType().Name}: {what} failed; the panel closes all the same: {ex.GetType().Name}: {ex.Message}");
        Log.Exception(ex);
    }

    /// <summary>Closes this panel, when the manager still holds it as the open panel of its class.</summary>
    public void ClosePanel()
    {
        if (!UIManager.HaveInstance) return;
        var m = UIManager.Instance;
        if (m.panelMap.TryGetValue(GetType(), out var open) && ReferenceEquals(open, this))
            m.CloseWithPanelType(GetType(), false);
    }

    public void CallCustomCallback(object[] objects) => _callAction?.Invoke(objects ?? Array.Empty<object>());

    public virtual void OnButtonBackClicked() => ClosePanel();

    protected virtual IEnumerator StartOpenAnimation()
    {
        SetInteractable(false, InteractableMask.AnimationOpen);
        if (aniComponent is null || string.IsNullOrEmpty(openAni))
        {
            SetInteractable(true, InteractableMask.AnimationOpen);
            OnOpenEnd();
            yield break;
        }
        aniComponent.clip = aniComponent.GetClip(openAni);
        aniComponent.Play();
        while (aniComponent is not null && aniComponent.isPlaying) yield return null;
        _opening = null;
        SetInteractable(true, InteractableMask.AnimationOpen);
        OnOpenEnd();
    }

    protected virtual IEnumerator StartCloseAnimation(Action? endCall)
    {
        SetInteractable(false, InteractableMask.AnimationClose);
        if (aniComponent is not null && !string.IsNullOrEmpty(closeAni))
        {
            aniComponent.clip = aniComponent.GetClip(closeAni);
            aniComponent.Play();
            while (aniComponent is not null && aniComponent.isPlaying) yield return null;
        }
        SetInteractable(true, InteractableMask.AnimationClose);
        EndClose(endCall);
    }

    /// <summary>What the close callback is handed; none by default, which it receives as an empty list.</summary>
    public virtual object[]? GetCloseParams() => null;

    /// <summary>Tells the opener that the panel closed; a panel without close arguments hands it an empty list, never none.</summary>
    public virtual void CallCloseCallback() => _closeAction?.Invoke(GetCloseParams() ?? Array.Empty<object>());

    public virtual void OnOpen() { }
    public virtual void OnOpenEnd() { }
    public virtual void OnClose() { }
    public virtual void OnCloseEnd() { }

    public void SetInteractable(bool interactable, InteractableMask interactableMask)
    {
        int bit = 1 << ((int)interactableMask % 32);
        if (interactable) _interactable |= bit;
        else _interactable &= ~bit;
        var g = GetComponent<CanvasGroup>();
        if (g is not null) g.interactable = _interactable == Full;
        if (interactWithMask)
        {
            if (_interactable == Full) RemoveInteractMask();
            else CreateInteractMask();
        }
    }

    public void CreateInteractMask()
    {
        if (EngineObject.IsAlive(interactMask)) return;
        var mask = new SceneObject("interactMask", transform);
        var rt = mask.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        mask.AddImage(new Color(0, 0, 0, 0));
        mask.transform.SetAsLastSibling();
        interactMask = mask;
    }

    public void RemoveInteractMask()
    {
        if (EngineObject.IsAlive(interactMask)) EngineObject.Destroy(interactMask);
        interactMask = null;
    }

    public void PlaySound(AudioClip clip) => UIManager.Instance.PlayAduioClip(clip);

    /// <summary>Puts an object and everything below it on the named rendering layer (children first).</summary>
    public static void ApplyLayer(SceneObject p, string Layer)
    {
        int layer = Layers.NameToLayer(Layer);
        if (layer < 0)
        {
            Log.Error("ApplyLayer: no layer named " + Layer);
            return;
        }
        Apply(p, layer);
    }

    private static void Apply(SceneObject p, int layer)
    {
        for (int i = 0; i < p.transform.childCount; i++) Apply(p.transform.GetChild(i).sceneObject, layer);
        p.layer = layer;
    }
}

/// <summary>The base of dialogs that answer yes or no.</summary>
public abstract class ConfirmUIBase : UIPanel
{
    public Action<bool>? confirmResultHandler;

    public override void OnButtonBackClicked()
    {
        if (buttonBackTriggerConfirmCancle) OnButtonCancleClicked();
        else ClosePanel();
    }

    public virtual bool buttonBackTriggerConfirmCancle => true;

    private bool _answered;

    /// <summary>Whether the dialog still waits for its answer: once given, or once the dialog closes, a further press answers nothing.</summary>
    protected bool awaitsAnswer => !_answered && !closing;

    public virtual void OnButtonConfirmClicked() => Answer(true);

    public virtual void OnButtonCancleClicked() => Answer(false);

    private void Answer(bool result)
    {
        if (!awaitsAnswer) return;
        _answered = true;
        ClosePanel();
        OnConfirmResult(result);
    }

    public virtual void OnConfirmResult(bool result) => confirmResultHandler?.Invoke(result);
}

/// <summary>Lets animation events of objects inside a panel play user-interface sounds.</summary>
public sealed class UIPanelAnimationEventHandler : Behaviour
{
    public void PlaySound(AudioClip clip) => UIManager.Instance.PlayAduioClip(clip);
}

/// <summary>Closes the panel on its object after a time.</summary>
public sealed class DelayCloseThisPanel : Behaviour
{
    public float time;
    public float t;

    protected override void OnStart() => t = time;

    protected override void OnUpdate()
    {
        t -= Time.deltaTime;
        if (t < 0) GetComponent<UIPanel>()?.ClosePanel();
    }
}

/// <summary>A routine's wait for the next close of a panel of class T, from the wait's creation on.</summary>
public sealed class WaitForPanelClose<T> : CustomWait where T : UIPanel
{
    private bool closed;
    private readonly Action<Type> _handler;

    public WaitForPanelClose()
    {
        _handler = OnPanelClose;
        EventDispatcher.AddListener(UIEvent.PanelClose, _handler, 0);
    }

    private void OnPanelClose(Type panelType)
    {
        if (panelType != typeof(T)) return;
        closed = true;
        EventDispatcher.RemoveListener(UIEvent.PanelClose, _handler);
    }

    public bool keepWaiting => !closed;

    public override bool KeepWaiting => keepWaiting;
}
