using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The player's profile card: country flag, name (editable on the game's keyboard), club, number, goals,
/// stars and assists. A name edited to nothing, or one the name rule refuses, keeps the old name.
/// </summary>
[UIPanel("PlayerInfoView", "PlayerInfoView")]
public sealed class PlayerInfoView : TitledDialog
{
    public SceneObject? nameNode;
    public SceneObject? nameEditNode;
    public Text? nameTxt;
    public InputField? nameTxtEdit;
    public TextMultipleLanguages? clubTxt;
    public Text? numberTxt;
    public Text? goalTxt;
    public Text? starTxt;
    public Text? assistTxt;
    public Image? countryIcon;

    /// <summary>Why the last edit was refused, shown under the name; empty when it was taken.</summary>
    public Text? hintLabel;

    public override void OnOpen()
    {
        base.OnOpen();
        Refresh();
        if (nameTxtEdit is not null)
        {
            nameTxtEdit.onSelect.RemoveListener(OpenKeyboard);
            nameTxtEdit.onSelect.AddListener(OpenKeyboard);
        }
    }

    private void OpenKeyboard(string current) => UIManager.Instance.Open<KeyboardView>(current, (Action<string>)SetNemaEnd);

    public void Refresh()
    {
        nameNode?.SetActive(true);
        nameEditNode?.SetActive(false);
        var profile = PlayerManager.Instance;
        var country = string.IsNullOrEmpty(profile.playerCountry) ? null : ConfigManager.Instance.GetConfigs<CountryConfigs>()?.GetById(profile.playerCountry);
        if (countryIcon is not null)
        {
            countryIcon.enabled = country is not null && country.flag.Length > 0;
            if (country is not null && country.flag.Length > 0) countryIcon.SetSprite(country.flag);
        }
        if (nameTxt is not null) nameTxt.text = profile.playerName ?? string.Empty;
        if (clubTxt is not null)
        {
            // No club yet (before the first club stage, or its dialog backed out of): an empty line.
            var clubId = profile.playerClub;
            var team = string.IsNullOrEmpty(clubId) ? null : ConfigManager.Instance.GetConfigs<TeamConfigs>()?.id.GetValueOrDefault(clubId);
            if (team is null) clubTxt.SetWarpText(string.Empty, string.Empty);
            else clubTxt.SetText(team.name);
        }
        if (numberTxt is not null) numberTxt.text = LevelManager.Instance.GetPlayerLatestNumber().ToString(CultureInfo.InvariantCulture);
        if (goalTxt is not null) goalTxt.text = profile.playerScoredCount.ToString(CultureInfo.InvariantCulture);
        if (starTxt is not null) starTxt.text = ItemManager.Instance.GetItemCount("star").ToString(CultureInfo.InvariantCulture);
        if (assistTxt is not null) assistTxt.text = profile.playerHelpScoredCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The dress-up button: the dress-up screen opens over the card.</summary>
    public void OnDressClick() => UIManager.Instance.Open<SelectRoleRenderView>();

    public void OnNameEditClick()
    {
        nameNode?.SetActive(false);
        nameEditNode?.SetActive(true);
        if (nameTxtEdit is null) return;
        nameTxtEdit.SetTextWithoutNotify(nameTxt?.text ?? PlayerManager.Instance.playerName ?? string.Empty);
        nameTxtEdit.ActivateInputField();
    }

    /// <summary>The keyboard's callback: nothing left after the rule keeps the shown name.</summary>
    public void SetNemaEnd(string s)
    {
        var name = PlayerNameRule.Clean(s, out var removed);
        if (hintLabel is not null) hintLabel.text = removed.Length == 0 ? string.Empty : PlayerNameRule.Hint(PlayerNameRule.SymbolKey, removed);
        if (name.Length == 0) name = nameTxt?.text ?? PlayerManager.Instance.playerName ?? string.Empty;
        OnNameEditConfirm(name);
    }

    public void OnNameEditConfirm(string name)
    {
        nameNode?.SetActive(true);
        nameEditNode?.SetActive(false);
        bool stored = PlayerManager.Instance.StorePlayerName(name, out var check);
        if (!stored && hintLabel is not null && name.Length > 0)
            hintLabel.text = check.allowed ? PlayerNameRule.Hint(PlayerNameRule.NotSavedKey, string.Empty) : PlayerNameRule.Hint(check);
        if (nameTxt is not null) nameTxt.text = PlayerManager.Instance.playerName ?? string.Empty;
    }
}

/// <summary>The settings screen: sound and music switches, the rating button and close. The title screen's settings button opens it.</summary>
[UIPanel("SettingView", "SettingView")]
public sealed class SettingView : UIPanel
{
    public void OnRateClick() => KelvoraSDK.Instance.RaiseRateUs();

    public void OnCloseClick() => ClosePanel();
}

/// <summary>The pause dialog of a match: it holds pause bit 0 while open; continue, main and reset all close it.</summary>
[UIPanel("PauseView", "PauseView")]
public sealed class PauseView : UIPanel
{
    public const int PauseBit = 0;

    public override void OnOpen()
    {
        base.OnOpen();
        if (MatchManager.HaveInstance) MatchManager.Instance.PauseLevel(PauseBit);
    }

    public override void OnClose()
    {
        base.OnClose();
        if (MatchManager.HaveInstance) MatchManager.Instance.ResumeLevel(PauseBit);
    }

    public void OnContinueClick() => ClosePanel();

    /// <summary>Back to the map: career levels return as the previous level, trophy levels to the trophy event.</summary>
    public void OnMainClick()
    {
        // While another scene change runs the way home would be refused: the dialog stays, the match paused.
        if (!LevelManager.Instance.CanBeginSceneChange(nameof(PauseView))) return;
        var handler = MatchManager.currentMatchHandler;
        HomeScene.bootType = handler?.levelConfig is { matchType: >= 4 } ? HomeScene.BootType.TrophyActivityReturn : HomeScene.BootType.PreviousLevelReturn;
        ClosePanel();
        EventDispatcher.Dispatch(ELevelEvent.LevelQuitFromPauseView);
        LevelManager.Instance.ExitLevel();
    }

    public void OnResetClick()
    {
        ClosePanel();
        (MatchManager.currentMatchHandler as BasicMatchHandler)?.ResetGame();
    }
}

/// <summary>A switch of one volume: 0 becomes 1, anything else 0; its on icon shows at 1, its off icon at 0 (neither between).</summary>
public abstract class VolumeButton : Behaviour, IPointerClickHandler
{
    public SceneObject? open;
    public SceneObject? close;

    protected abstract float volume { get; set; }

    protected override void OnStart() => RefreshIcons();

    public void OnPointerClick(PointerEventData eventData)
    {
        volume = volume == 0f ? 1f : 0f;
        RefreshIcons();
    }

    public void RefreshIcons()
    {
        float v = volume;
        open?.SetActive(v == 1f);
        close?.SetActive(v == 0f);
    }
}

public sealed class SoundButton : VolumeButton
{
    protected override float volume
    {
        get => GameVolumnManager.Instance.volumnSound;
        set => GameVolumnManager.Instance.volumnSound = value;
    }
}

public sealed class MusicButton : VolumeButton
{
    protected override float volume
    {
        get => GameVolumnManager.Instance.volumnMusic;
        set => GameVolumnManager.Instance.volumnMusic = value;
    }
}

/// <summary>Opens the rate-us dialog.</summary>
public sealed class RateUsButton : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => UIManager.Instance.Open<RateUsPanel>();
}

/// <summary>
/// Opens the game's page on the social network in the browser. The address is a setting, as the game's other
/// addresses are: the environment variable <see cref="PageVariable"/>, else the game's own page; only an
/// absolute http(s) address is opened.
/// </summary>
public sealed class FaceBookButton : Behaviour, IPointerClickHandler
{
    public const string PageVariable = "KICKLINE_SOCIAL_PAGE";
    public const string DefaultPage = "https://social.example.org/kickline";

    private static string? _pageUrl;

    /// <summary>The page's address, read from the setting at its first use; the host or a test may set it.</summary>
    public static string pageUrl
    {
        get
        {
            if (_pageUrl is null)
            {
                var configured = Environment.GetEnvironmentVariable(PageVariable)?.Trim();
                _pageUrl = string.IsNullOrEmpty(configured) ? DefaultPage : configured;
            }
            return _pageUrl;
        }
        set => _pageUrl = value;
    }

    /// <summary>Back to the setting's value (read again at the next use); for test isolation.</summary>
    public static void ResetPage() => _pageUrl = null;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Uri.TryCreate(pageUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("FaceBookButton: the social page's address is not an absolute http(s) address; nothing is opened");
            return;
        }
        UrlOpener.OpenURL(uri.AbsoluteUri);
    }
}

/// <summary>Marks the player's figure on a layout; it does nothing.</summary>
public sealed class PlayerView : Behaviour { }
