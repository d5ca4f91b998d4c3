using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The one-time name entry. It replaces the home scene by the name scene (the player in the coming level's
/// kit), takes the name on the game's own keyboard, and on confirm stores it, plays the scene's short
/// sequence and goes home with the newest level in focus. Back is blocked: leaving would strand the player
/// in the name scene with no way home.
/// </summary>
[UIPanel("SetPlayerNameView", "Dialog")]
public sealed class SetPlayerNameView : TitledDialog
{
    public const string SceneName = "SetInitName";

    public InputField? nameInput;
    public Button? confirmButton;
    public GuideAnimation? guideAnimation;
    public Camera? mainCamera;

    /// <summary>The line that says why a name is refused.</summary>
    public Text? hintLabel;

    private bool _confirmed;

    public override void OnOpen()
    {
        base.OnOpen();
        _confirmed = false;
        if (confirmButton is not null) confirmButton.interactable = false;
        nameInput?.SetTextWithoutNotify(string.Empty);
        mainCamera ??= Camera.main;
        if (mainCamera is not null) mainCamera.enabled = false;
        // A build without the name scene asks for the name over the screen it has; the confirm still goes home.
        if (Scenes.IsRegistered(SceneName)) Scenes.LoadScene(SceneName, LoadSceneMode.Single);
        else Log.Warning($"SetPlayerNameView: the scene \"{SceneName}\" is not in this build; the name is asked over the current screen");
        UIManager.Instance.Close<LevelView>();
        if (nameInput is not null)
        {
            nameInput.onSelect.RemoveListener(OpenKeyboard);
            nameInput.onSelect.AddListener(OpenKeyboard);
            nameInput.onValueChanged.RemoveListener(OnNameChange);
            nameInput.onValueChanged.AddListener(OnNameChange);
        }
        confirmButton?.sceneObject.SetActive(false);
        if (guideAnimation is not null)
        {
            guideAnimation.GuideActive = true;
            guideAnimation.PlayGuide(0, 0, 0);
        }
    }

    private void OpenKeyboard(string current) => UIManager.Instance.Open<KeyboardView>(current, (Action<string>)SetNemaEnd);

    public override void OnButtonBackClicked() { }

    public void OnNameChange(string name)
    {
        bool empty = string.IsNullOrEmpty(name);
        if (confirmButton is not null)
        {
            confirmButton.interactable = !empty;
            confirmButton.sceneObject.SetActive(!empty);
        }
        if (guideAnimation is null) return;
        if (empty) guideAnimation.PlayGuide(0, 0, 0);
        else guideAnimation.PlayLastGuide(0);
    }

    /// <summary>The keyboard's callback: the name as the rule keeps it (what it took out is said on the hint line); an empty result hides confirm.</summary>
    public void SetNemaEnd(string s)
    {
        var name = PlayerNameRule.Clean(s, out var removed);
        if (hintLabel is not null) hintLabel.text = removed.Length == 0 ? string.Empty : PlayerNameRule.Hint(PlayerNameRule.SymbolKey, removed);
        if (nameInput is null) return;
        if (nameInput.text == name) OnNameChange(name);
        else nameInput.text = name;
    }

    public void OnConfirmClicked()
    {
        if (_confirmed || nameInput is null) return;
        var check = PlayerNameRule.Check(nameInput.text);
        if (!check.allowed)
        {
            if (hintLabel is not null) hintLabel.text = PlayerNameRule.Hint(check);
            return;
        }
        bool stored;
        if (SetInitNameScene.HaveInstance) stored = SetInitNameScene.Instance.OnSelectionDone(check.text, GoHome);
        else
        {
            // Without the name scene there is no sequence to wait for: the name is stored and the player goes home.
            Log.Warning("SetPlayerNameView: the name scene is not there; the name is stored and the player goes home");
            stored = PlayerManager.Instance.StorePlayerName(check.text, out _);
            if (stored) PersistCoroutinHelper.Instance.WaitForFrame(1, GoHome);
        }
        // A name the save could not take: the screen stays, says so, and confirm may be pressed again.
        if (!stored)
        {
            if (hintLabel is not null) hintLabel.text = PlayerNameRule.Hint(PlayerNameRule.NotSavedKey, string.Empty);
            return;
        }
        _confirmed = true;
        ClosePanel();
    }

    /// <summary>The name is in and its sequence played: home, with the newest level in focus.</summary>
    public static void GoHome()
    {
        HomeScene.bootType = HomeScene.BootType.LastestLevelReturn;
        NameSaved?.Invoke(PlayerManager.Instance.playerName ?? string.Empty);
        Scenes.LoadScene(HomeScene.SceneName, LoadSceneMode.Single);
    }

    /// <summary>Raised with the stored name just before the home scene loads.</summary>
    public static event Action<string>? NameSaved;

    public override void OnClose()
    {
        base.OnClose();
        if (EngineObject.IsAlive(mainCamera)) mainCamera!.enabled = true;
    }
}

/// <summary>
/// The name scene: the player's own look in the coming level's kit, and the short sequence that plays once
/// the name is stored. A missing sequence, or one that has not stopped by its length and a margin, still
/// hands over to the completion callback, so that the player always gets home.
/// </summary>
public sealed class SetInitNameScene : SceneSingleton<SetInitNameScene>
{
    /// <summary>How long past its length a sequence may run before the player is sent home anyway, seconds.</summary>
    public const float StopMargin = 1f;

    public Player? player;
    public TimelineDirector? playableDirector;

    private Action? _onStopped;

    // Dressed as the scene is made, before its first frame is drawn: dressed only when it first ran, the name
    // screen's first picture showed the model as built, bald and in no kit.
    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateRender();
    }

    public void UpdateRender()
    {
        var renderer = player?.GetComponent<PlayerRenderer>();
        if (renderer is null) return;
        var levels = LevelManager.Instance;
        var row = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.GetById(levels.GetLatestedLevelIndex() + 1);
        var team = row is null ? null : ConfigManager.Instance.GetConfigs<TeamConfigs>()?.GetById(row.GetTeamLeft());
        renderer.ApplyToRenderData("-1", team?.uniform ?? string.Empty, levels.GetPlayerLatestNumber(), string.Empty);
        renderer.RefreshRender();
    }

    /// <summary>
    /// Stores the name, dresses the model with it and plays the sequence; <paramref name="onStopped"/> runs once, when
    /// it ends. False, with nothing played, when the name could not be stored.
    /// </summary>
    public bool OnSelectionDone(string name, Action onStopped)
    {
        if (!PlayerManager.Instance.StorePlayerName(name, out _)) return false;
        UpdateRender();
        _onStopped = onStopped;
        var director = playableDirector;
        if (director is null || director.playableAsset is null)
        {
            Log.Warning("SetInitNameScene: no sequence to play after the name; going on at once");
            StartRoutine(FinishNextFrame());
            return true;
        }
        director.stopped += OnDirectorStopped;
        director.Play();
        StartRoutine(Watchdog(director, (float)director.duration + StopMargin));
        return true;
    }

    private void OnDirectorStopped(TimelineDirector director)
    {
        director.stopped -= OnDirectorStopped;
        Finish();
    }

    private IEnumerator FinishNextFrame()
    {
        yield return null;
        Finish();
    }

    private IEnumerator Watchdog(TimelineDirector director, float limit)
    {
        yield return new WaitSeconds(limit);
        if (_onStopped is null) yield break;
        Log.Warning("SetInitNameScene: the sequence did not stop in time; going on without it");
        if (EngineObject.IsAlive(director)) director.stopped -= OnDirectorStopped;
        Finish();
    }

    private void Finish()
    {
        var call = _onStopped;
        _onStopped = null;
        call?.Invoke();
    }
}
