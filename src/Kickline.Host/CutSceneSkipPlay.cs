using System.CommandLine;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// The automatic player's thumb over the cut scenes: when a scene shows its skip button (a scene seen to
/// its end before), the button is pressed, once a scene, as a player who has seen it would; the press goes
/// through the screen like any tap and the game's own skip does the rest. With <c>--no-skip</c> every
/// scene plays whole.
/// </summary>
public sealed class CutSceneSkipPlay : IDisposable
{
    public static readonly Option<bool> NoSkipOption = new("--no-skip")
    {
        Description = "let every cut scene play whole: the automatic player leaves the skip button of a scene seen before alone",
    };

    /// <summary>Frames the button is looked at before it is pressed: it shows with the scene's first frame, under the mask's uncovering.</summary>
    public const int LookFrames = 20;

    private readonly Action<string> _say;
    private readonly bool _skip;
    private readonly object _group = new();
    private string? _playing;
    private int _shownAt = -1;
    private bool _pressed;
    private Button? _button;

    public CutSceneSkipPlay(Action<string> say, bool skip)
    {
        _say = say;
        _skip = skip;
        EventDispatcher.AddListener(ELevelEvent.TimeLinePlayStart, (Action<object?[]>)(a =>
        {
            _playing = a.Length > 1 && a[1] is TimelineAsset t ? t.name : null;
            _shownAt = -1;
            _pressed = false;
        }), 0, false, _group);
        EventDispatcher.AddListener(ELevelEvent.TimeLinePlayEnd, (Action<object?[]>)(_ => _playing = null), 0, false, _group);
    }

    public void Dispose()
    {
        EventDispatcher.RemoveGroup(_group);
        Unhook();
    }

    /// <summary>Before each frame: presses the skip button once it has been on screen a moment.</summary>
    public void BeforeFrame()
    {
        if (!_skip || _playing is null || _pressed) return;
        var hud = UIManager.HaveInstance ? UIManager.Instance.GetPanel<GameUI>() : null;
        var group = hud?.skipCutSceneGroup;
        if (group is null || !EngineObject.IsAlive(group) || !group.activeInHierarchy)
        {
            _shownAt = -1;
            return;
        }
        if (_shownAt < 0) _shownAt = Time.frameCount;
        if (Time.frameCount - _shownAt < LookFrames) return;
        _pressed = true;
        Hook(group.GetComponent<Button>());
        Finger.Tap(group);
    }

    // The line is told when the press reaches the button, not when it is sent: a tap that lands elsewhere skips nothing.
    private void Hook(Button? button)
    {
        Unhook();
        _button = button;
        _button?.onClick.AddListener(OnClick);
    }

    private void Unhook()
    {
        _button?.onClick.RemoveListener(OnClick);
        _button = null;
    }

    private void OnClick()
    {
        _say($"cut scene {_playing ?? "(none)"} skipped by its button");
        Unhook();
    }
}
