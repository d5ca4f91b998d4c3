using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Kickline.Cli;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// "play --map": the career through the level map, all by injected taps and drags as a user's finger would
/// give them. The map is reached through the start view's button when the app starts there; its glide onto a
/// new piece, the dialogs in the order they come, the scroll offset, the locate button and the nodes on
/// screen are printed, frame-stamped. The career's answers serve the map's dialogs (the club, the number, the
/// rate-us prompt, the name typed from --name; without it the run stops at "name due"); a treasure box is
/// tapped open and its reward printed, the rest closed by their button. The career loop starts each level from
/// its node and the detail dialog's start button; the run ends on the map, the next level unstarted, where
/// --drag and --tap act.
/// </summary>
internal sealed class MapPlay
{
    // Frames the map's opening may take: a glide (3 s and its effect) and every dialog with its clips.
    private const int MaxFollowFrames = 3600;

    // Frames a dialog may stay open before its button is tried again (some come in with a clip, some wait for one).
    private const int RetryFrames = 20;

    // Frames of a drag gesture, and the bound on the coast after it.
    private const int DragFrames = 10;
    private const int MaxCoastFrames = 600;

    public static readonly Option<bool> MapOption = new("--map")
    {
        Description = "go through the level map: print its glide, its dialogs and the nodes on screen; "
                      + "with --level N start that level from its node, else stop at the map, the next level unstarted",
    };

    /// <summary>The longest drag taken, in screen pixels either way: far past any map's end, yet a finger's sum.</summary>
    public const float MaxDrag = 100_000f;

    // Custom parsers rather than validators, as for the level: a word that is no number, NaN, an infinity or
    // a number out of range is then one and the same one-line error.
    public static readonly Option<float[]> DragOption = new("--drag")
    {
        Description = $"with --map, at the end: drag the map by DY screen pixels (positive: the finger moves up; at most {MaxDrag:0} either way), let it coast, print it again (repeatable)",
        HelpName = "DY",
        AllowMultipleArgumentsPerToken = false,
        CustomParser = result =>
        {
            var values = new float[result.Tokens.Count];
            for (int i = 0; i < values.Length; i++)
            {
                string text = result.Tokens[i].Value;
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]) || MathF.Abs(values[i]) > MaxDrag)
                {
                    result.AddError($"--drag needs a number of screen pixels from -{MaxDrag:0} to {MaxDrag:0}, not \"{PlayTrace.Escape(text)}\"");
                    return [];
                }
            }
            return values;
        },
    };

    public static readonly Option<int[]> TapOption = new("--tap")
    {
        Description = "with --map, at the end: tap the node of this level id and name the dialog that opens, then close it (repeatable)",
        HelpName = "LEVEL",
        AllowMultipleArgumentsPerToken = false,
        CustomParser = result =>
        {
            var values = new int[result.Tokens.Count];
            for (int i = 0; i < values.Length; i++)
            {
                string text = result.Tokens[i].Value;
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] <= 0)
                {
                    result.AddError($"--tap \"{PlayTrace.Escape(text)}\": a level id is a positive whole number");
                    return [];
                }
            }
            return values;
        },
    };

    public static void AddTo(Command command)
    {
        command.Options.Add(MapOption);
        command.Options.Add(DragOption);
        command.Options.Add(TapOption);
        command.Validators.Add(result =>
        {
            if (result.GetValue(MapOption)) return;
            if (result.GetValue(DragOption) is { Length: > 0 }) result.AddError("--drag acts on the map: it needs --map");
            if (result.GetValue(TapOption) is { Length: > 0 }) result.AddError("--tap acts on the map: it needs --map");
        });
    }

    /// <summary>The map run the switches ask for; none without --map.</summary>
    public static MapPlay? From(ParseResult parsed, string? pictures, Action frame)
    {
        if (!parsed.GetValue(MapOption)) return null;
        var (output, error) = CliRunner.Writers(parsed);
        return new MapPlay(output, error, pictures, frame, FirstRunPlay.NameAnswered(parsed), MapActions(parsed));
    }

    /// <summary>A --drag (by <c>Dy</c>) or a --tap (of <c>Level</c>), in the order the command line gives them.</summary>
    public readonly record struct MapAction(bool IsDrag, float Dy, int Level);

    /// <summary>The --drag and --tap values interleaved as they stand on the command line.</summary>
    public static List<MapAction> MapActions(ParseResult parsed)
    {
        var drags = parsed.GetValue(DragOption) ?? [];
        var taps = parsed.GetValue(TapOption) ?? [];
        var actions = new List<MapAction>(drags.Length + taps.Length);
        int d = 0, t = 0;
        var tokens = parsed.Tokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Type != System.CommandLine.Parsing.TokenType.Option) continue;
            bool drag = DragOption.Name == tokens[i].Value || DragOption.Aliases.Contains(tokens[i].Value);
            bool tap = !drag && (TapOption.Name == tokens[i].Value || TapOption.Aliases.Contains(tokens[i].Value));
            if (!drag && !tap) continue;
            // Each occurrence carries its own values (one a token).
            for (int j = i + 1; j < tokens.Count && tokens[j].Type == System.CommandLine.Parsing.TokenType.Argument; j++)
            {
                if (drag && d < drags.Length) actions.Add(new MapAction(true, drags[d++], 0));
                else if (tap && t < taps.Length) actions.Add(new MapAction(false, 0f, taps[t++]));
            }
        }
        // Whatever the tokens did not account for keeps its option's order.
        while (d < drags.Length) actions.Add(new MapAction(true, drags[d++], 0));
        while (t < taps.Length) actions.Add(new MapAction(false, 0f, taps[t++]));
        return actions;
    }

    /// <summary>How the map's opening ended.</summary>
    public enum Outcome
    {
        /// <summary>Every dialog answered; the map waits.</summary>
        Ready,

        /// <summary>The name dialog asks for a name that no --name gave.</summary>
        NameDue,

        /// <summary>No map was reached (or it did not settle): the reason is printed.</summary>
        NoMap,

        /// <summary>An answer ended the run (a choice without its switch, or a wrong one): <see cref="stopCode"/> is its exit code.</summary>
        Stopped,

        /// <summary>An answer sent the player through another scene and home again (the name): the map is to be reached anew.</summary>
        Home,
    }

    /// <summary>
    /// What the career made of a dialog it answers: the exit code, whether the run ends there, whether the
    /// player was sent home on the way (the old map is gone).
    /// </summary>
    public readonly record struct Answer(int Code, bool Stop, bool home = false);

    /// <summary>The exit code of the answer that ended the last <see cref="Follow"/> with <see cref="Outcome.Stopped"/>.</summary>
    public int stopCode { get; private set; }

    private readonly TextWriter _out;
    private readonly TextWriter _error;
    private readonly string? _pictures;
    private readonly Action _frame;
    private readonly bool _nameAnswered;
    private readonly List<MapAction> _actions;
    private int _pictureCount;
    private readonly HashSet<int> _uniformRevealed = new();

    public MapPlay(TextWriter output, TextWriter error, string? pictures, Action frame, bool nameAnswered, List<MapAction> actions)
    {
        _out = output;
        _error = error;
        _pictures = pictures;
        _frame = frame;
        _nameAnswered = nameAnswered;
        _actions = actions;
    }

    /// <summary>A picture could not be written; the run goes on without more.</summary>
    public bool picturesFailed => PictureFiles.Failed;

    // A map run that cannot go on: said in the trace and as the run's error line.
    private void Fail(string line)
    {
        Say(line);
        _error.WriteLine("play: " + line);
    }

    private void Say(string line) => _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[frame {Time.frameCount,5}] {line}"));

    private static UIManager? Ui => UIManager.HaveInstance ? UIManager.Instance : null;

    private static LevelView? View => Ui?.GetPanel<LevelView>();

    /// <summary>Whether the name dialog is up (it closes the map as it opens).</summary>
    public static bool NameUp => TopDialog() is SetPlayerNameView;

    /// <summary>
    /// The end of a map run, on the home scene (after the levels played, or at once when none is asked): the map
    /// reached (through the start view's button when the app is there), followed with the dialogs
    /// <paramref name="answer"/> takes answered by it, printed; then the drags and taps. The exit code.
    /// </summary>
    public int AfterLevel(Func<UIPanel, Answer?>? answer = null)
    {
        var outcome = Outcome.Home;
        LevelView? view = null;
        // The name dialog sends the player through the name scene and home again: the new map is followed too.
        for (int entry = 0; entry < 4 && outcome == Outcome.Home; entry++)
        {
            for (int i = 0; i < 120 && View is null && Ui?.GetPanel<StartView>() is null; i++) _frame();
            var home = EngineObject.FindObjectOfType<HomeScene>();
            view = View ?? (home is not null && Ui?.GetPanel<StartView>() is not null ? Reach(home) : null);
            if (view is null && !NameUp)
            {
                Say(home?.entryChoice == HomeScene.EntryChoice.ChooseRole
                    ? "map: not reached: the home scene went to the first-run character creation (no country chosen)"
                    : "map: the home scene opened no map");
                return CliRunner.Ok;
            }
            outcome = Follow(view, null, answer);
        }
        if (outcome == Outcome.Stopped) return stopCode;
        if (outcome == Outcome.NameDue) return CliRunner.Ok;
        if (outcome != Outcome.Ready) return CliRunner.Failed;
        Say("map: the run stops at the map, the next level unstarted");
        if ((view = View) is null) return CliRunner.Failed;
        Act(view);
        // A picture that could not be written does not stop the run: the verb's end tells of it.
        return CliRunner.Ok;
    }

    /// <summary>
    /// From the home scene's first frame: the map, through the start view's button when the app starts there.
    /// None when the home scene went elsewhere (a level of its own, the character creation).
    /// </summary>
    public LevelView? Reach(HomeScene home)
    {
        if (home.entryChoice == HomeScene.EntryChoice.StartView)
        {
            var button = Ui?.GetPanel<StartView>()?.GetComponentInChildren<StartStartButton>();
            if (button is null)
            {
                Fail("map: the start view has no start button");
                return null;
            }
            Tap(button.sceneObject, "the start view's start button");
        }
        for (int i = 0; i < 10 && View is null && !NameUp; i++) _frame();
        var view = View;
        if (view is null && NameUp) Say("map: opened and closed at once by the name dialog, its first");
        else if (view is null)
            Say(home.entryChoice == HomeScene.EntryChoice.ChooseRole
                ? "map: not reached: the home scene went to the first-run character creation (no country chosen), which this build does not have"
                : $"map: not reached: {home.entryChoice} opens no map");
        return view;
    }

    /// <summary>
    /// Follows the map from its opening: the glide, then the dialogs one by one as they come, each answered; the
    /// next level's detail dialog is named and closed unless it is the level to start. Then prints the map.
    /// </summary>
    /// <param name="answer">The career's answer to a dialog it answers (the choices, the rate-us prompt, the name); null leaves it to the map.</param>
    /// <param name="view">The map; none when the name dialog closed it as it opened (its first dialog).</param>
    public Outcome Follow(LevelView? view, int? levelToStart = null, Func<UIPanel, Answer?>? answer = null)
    {
        var levels = LevelManager.Instance;
        int newest = levels.GetLatestedLevelIndex();
        int piece = view is null ? 0 : Math.Max(0, newest) / view.mapLevelCount;
        if (view is not null)
            Say(string.Create(CultureInfo.InvariantCulture,
                $"map: opened (boot type {view.openBootType}), newest level {newest + 1} on piece {piece + 1}, content {view.mapRoot?.sizeDelta.Y ?? 0:0} high"));
        bool glideDue = view is not null && levels.showedMapIndex < piece, gliding = false, effect = false;
        if (glideDue && view is not null) Say(string.Create(CultureInfo.InvariantCulture, $"map: the glide onto piece {piece + 1} begins on level {piece * view.mapLevelCount} at offset {Px(view.scrollOffset)}"));
        Type? current = null;
        int openedAt = 0, triedAt = -RetryFrames, quiet = 0;
        bool rewardSaid = false, answered = false;
        var granted = new List<string>();
        Action<object?[]> onTreasure = _ =>
        {
            if (Ui?.GetPanel<LevelTreasureBoxView>() is { item: { } item }) granted.Add(item.id);
        };
        EventDispatcher.AddListener(ItemEvent.TreasureOpen, onTreasure, 0, false, this);
        try
        {
            for (int f = 0; f < MaxFollowFrames; f++)
            {
                _frame();
                // The name dialog closes the map as it opens; it is answered like the others.
                if (!EngineObject.IsAlive(view) && !(answer is not null && TopDialog() is SetPlayerNameView))
                {
                    Fail("map: the level map closed while its opening was followed");
                    return Outcome.NoMap;
                }
                if (glideDue && view is not null)
                {
                    if (!gliding && view.isGliding) gliding = true;
                    if (!effect && view.unlockShow is not null)
                    {
                        effect = true;
                        Say(string.Create(CultureInfo.InvariantCulture, $"map: the unlock effect shows at the border of piece {piece + 1} (height {view.mapInfo.GetTotalHeight(piece - 1):0})"));
                    }
                    if (gliding && !view.isGliding)
                    {
                        gliding = false;
                        Say(string.Create(CultureInfo.InvariantCulture, $"map: the glide ends on level {newest + 1} at offset {Px(view.scrollOffset)}"));
                    }
                    if (levels.showedMapIndex >= piece)
                    {
                        glideDue = false;
                        Say($"map: the unlock effect is over; piece {piece + 1} is shown from now on (showedMapIndex {levels.showedMapIndex})");
                    }
                    continue;
                }
                var top = TopDialog();
                if (top is null)
                {
                    current = null;
                    // The queue opens its next dialog a frame or two after the last one closed.
                    if (Ui!.AnyDialogQueued() || ++quiet < 5) continue;
                    Print("opened");
                    return Outcome.Ready;
                }
                quiet = 0;
                if (top.GetType() != current)
                {
                    current = top.GetType();
                    openedAt = Time.frameCount;
                    triedAt = -RetryFrames;
                    rewardSaid = false;
                    answered = false;
                    granted.Clear();
                    Say("dialog " + Describe(top));
                    Picture("dialog-" + current.Name);
                    if (top is SetPlayerNameView && !_nameAnswered)
                    {
                        Say("name due: the name dialog waits for a name (--name TEXT); the run stops here, the next level unplayed");
                        return Outcome.NameDue;
                    }
                }
                // A dialog comes in with its clip; a user taps once it is there.
                if (Time.frameCount - openedAt < 15 || Time.frameCount - triedAt < RetryFrames) continue;
                triedAt = Time.frameCount;
                if (!answered && answer?.Invoke(top) is { } given)
                {
                    // Answered once per opening; a dialog that stays waits for its own close (the number display's tween).
                    answered = true;
                    if (given.Stop)
                    {
                        stopCode = given.Code;
                        return Outcome.Stopped;
                    }
                    if (given.home) return Outcome.Home;
                    continue;
                }
                if (answered && top is SelectClubView or SelectNumberView or RateUsPanel or DisplayPlayerNumberView) continue;
                switch (top)
                {
                    case LevelTreasureBoxView box:
                        if (granted.Count == 0 && box.boxAnimator is { } ani && !ani.isPlaying && box.item is not null)
                        {
                            if (Find(box, "Box") is { } chest) Tap(chest, $"the treasure box of level {box.levelId}");
                            break;
                        }
                        if (granted.Count > 0 && !rewardSaid)
                        {
                            rewardSaid = true;
                            Say($"box of level {box.levelId}: {string.Join(", ", granted)} granted");
                        }
                        if (box.closeTreasureButton is { activeInHierarchy: true } close && (granted.Count > 0 || box.item is null))
                            Tap(close, "the box's close button");
                        break;
                    case TipConfirmPanel { messageText.key: LevelTreasureBoxView.NotSavedTextKey }:
                        // The box would open again for a reward that the same save cannot hold either: tapping it
                        // again and again would only end in the frame bound.
                        Fail("map: the reward of the treasure box could not be saved (see the errors above); the box is left unopened");
                        return Outcome.NoMap;
                    case LevelDetailView detail when levelToStart is { } start && detail.levelConfig?.id == start:
                        return Outcome.Ready;
                    default:
                        Close(top);
                        break;
                }
            }
        }
        finally
        {
            EventDispatcher.RemoveGroup(this);
        }
        Fail($"map: did not settle within {MaxFollowFrames} frames (a dialog that does not close?)");
        return Outcome.NoMap;
    }

    /// <summary>
    /// Starts a level from the map: its node tapped (the map centred on it first when it is off screen), the detail
    /// dialog's start button tapped. False, with a line, when the level cannot be started so.
    /// </summary>
    public bool StartLevel(LevelView view, int id)
    {
        var detail = Ui?.GetPanel<LevelDetailView>();
        if (detail?.levelConfig?.id != id)
        {
            if (detail is not null) Close(detail);
            for (int i = 0; i < 30 && TopDialog() is not null; i++) _frame();
            var node = NodeOf(view, id);
            if (node is null || !OnScreen(node.sceneObject))
            {
                view.InitDefaultLevelMap(id - 1);
                _frame();
                node = NodeOf(view, id);
            }
            if (node is null || !node.unlocked)
            {
                Fail($"map: level {id} has no unlocked node to tap");
                return false;
            }
            Tap(node.sceneObject, $"the node of level {id}");
            for (int i = 0; i < 30 && (detail = Ui?.GetPanel<LevelDetailView>()) is null; i++) _frame();
            if (detail is null)
            {
                Fail($"map: the tap on level {id} opened {(TopDialog() is { } other ? other.GetType().Name : "nothing")}, not its detail dialog");
                return false;
            }
            for (int i = 0; i < 20; i++) _frame();
        }
        if (Find(detail, "StartButton") is not { } startButton)
        {
            Fail("map: the detail dialog has no start button");
            return false;
        }
        Tap(startButton, $"the detail dialog's start button (level {id})");
        for (int i = 0; i < 10 && !LevelManager.Instance.isChangingScene; i++) _frame();
        if (LevelManager.Instance.isChangingScene) return true;
        Fail($"map: the start button did not start level {id} (see the errors above)");
        return false;
    }

    /// <summary>After the map's opening: each --drag and --tap in the command line's order, the map printed after each.</summary>
    public void Act(LevelView view)
    {
        foreach (var action in _actions)
        {
            if (action.IsDrag) Drag(view, action.Dy);
            else TapNode(view, action.Level);
        }
    }

    private void Drag(LevelView view, float dy)
    {
        // Left of the path and of the kits, on the map itself.
        var from = new Vector2(140, Screen.height * 0.45f);
        Say(string.Create(CultureInfo.InvariantCulture, $"drag: {dy:0} px from ({from.X:0}, {from.Y:0}) over {DragFrames} frames"));
        float before = view.scrollOffset;
        Input.InjectPointerDown(from);
        _frame();
        for (int i = 1; i <= DragFrames; i++)
        {
            Input.InjectPointerMove(from + new Vector2(0, dy * i / DragFrames));
            _frame();
        }
        Input.InjectPointerUp(from + new Vector2(0, dy));
        _frame();
        float last = float.NaN;
        for (int i = 0; i < MaxCoastFrames; i++)
        {
            _frame();
            float s = view.scrollOffset;
            if (MathF.Abs(s - last) < 0.01f) break;
            last = s;
        }
        // A finger moving up shows the levels below, down the levels above; at the map's end it moves nothing.
        float shown = view.mapRootParent?.rect.height ?? Screen.height;
        float top = Math.Max(0f, (view.mapRoot?.sizeDelta.Y ?? 0f) - shown);
        if (dy != 0f && MathF.Abs(view.scrollOffset - before) < 0.5f)
        {
            bool atBottom = dy > 0f && before <= 0.5f, atTop = dy < 0f && before >= top - 0.5f;
            if (atBottom || atTop)
                Say(atBottom
                    ? "drag: the map is already at its bottom end (level 1); it does not move"
                    : string.Create(CultureInfo.InvariantCulture, $"drag: the map is already at its top end (offset {Px(top)}, the newest piece's top); it does not move"));
        }
        Print(DragMoment(dy));
    }

    /// <summary>The map's moment after a drag, as the trace and the picture's name give it: "drag up 300" for a finger moving up by 300 px.</summary>
    public static string DragMoment(float dy) =>
        string.Create(CultureInfo.InvariantCulture, $"drag {(dy < 0f ? "down" : "up")} {MathF.Abs(MathF.Round(dy)):0}");

    private void TapNode(LevelView view, int id)
    {
        var node = NodeOf(view, id);
        if (node is null || !OnScreen(node.sceneObject))
        {
            Say($"tap: level {id} is not on screen; nothing tapped");
            return;
        }
        Tap(node.sceneObject, $"the node of level {id}");
        for (int i = 0; i < 20; i++) _frame();
        var top = TopDialog();
        Say($"tap on level {id}: {(top is null ? "nothing opens" : Describe(top) + " opens")}");
        Picture("tap-" + id.ToString(CultureInfo.InvariantCulture));
        if (top is null) return;
        Close(top);
        for (int i = 0; i < 30 && TopDialog() is not null; i++) _frame();
    }

    /// <summary>The map as it stands: offset, locate button, the nodes and kits on screen from the top down; then a picture.</summary>
    public void Print(string moment)
    {
        var view = View;
        if (view is null) return;
        float height = view.mapRoot?.sizeDelta.Y ?? 0f;
        // The map scrolls in its viewport, the screen below the top bar.
        float shown = view.mapRootParent?.rect.height ?? Screen.height;
        bool locate = view.quickLocateObject?.activeSelf == true;
        Say(string.Create(CultureInfo.InvariantCulture,
            $"map ({moment}): offset {Px(view.scrollOffset)} of 0 to {Math.Max(0f, height - shown):0}, locate button {(locate ? "shown" : "hidden")}"));
        var rows = new List<(float Y, string Line)>();
        foreach (var piece in view.mapRef)
        {
            if (piece is null || !piece.sceneObject.activeInHierarchy) continue;
            foreach (var node in piece.sceneObject.GetComponentsInChildren<LevelNodeItem>())
                if (node.levelData is { } row && OnScreen(node.sceneObject))
                    rows.Add((CentreOf(node.sceneObject).Y, NodeLine(node, row.id)));
            if (piece.uniformNodes is null) continue;
            var offsets = LevelMapView.suitLevelOffset[piece.mapIndex == 0 ? 0 : 1];
            for (int k = 0; k < piece.uniformNodes.childCount && k < 2; k++)
            {
                var anchor = piece.uniformNodes.GetChild(k);
                if (anchor.childCount == 0) continue;
                var kit = anchor.GetChild(0).sceneObject.GetComponent<LevelUnifromItem>();
                if (kit is null || !OnScreen(kit.sceneObject)) continue;
                int index = offsets[k] + piece.mapIndex * view.mapLevelCount;
                rows.Add((CentreOf(kit.sceneObject).Y, UniformLine(kit, index)));
            }
        }
        rows.Sort((a, b) => b.Y.CompareTo(a.Y));
        foreach (var (_, line) in rows) _out.WriteLine("  " + line);
        Picture("map-" + moment.Replace(' ', '-'));
    }

    private static string NodeLine(LevelNodeItem node, int id)
    {
        string look = node.passedNode?.activeSelf == true ? "passed" : node.latestedNode?.activeSelf == true ? "newest" : "locked";
        string text = string.Create(CultureInfo.InvariantCulture, $"level {id,-3} {look}");
        if (look == "passed")
        {
            int stars = 0;
            foreach (var s in node.passedNodeStars) stars += s?.activeSelf == true ? 1 : 0;
            text += string.Create(CultureInfo.InvariantCulture, $"  stars {stars}");
        }
        if (node.TrasureBox?.activeSelf == true) text += node.ClickTrasureTip?.activeSelf == true ? "  chest (tap hint)" : "  chest";
        if (look == "locked" && node.previewIcon?.sceneObject.activeSelf == true) text += "  preview";
        return text;
    }

    private string UniformLine(LevelUnifromItem kit, int index)
    {
        // Named by the level it stands beside, as the nodes are: the level index is 0-based, the ids from 1.
        int level = index + 1;
        if (!kit.isShowed) return string.Create(CultureInfo.InvariantCulture, $"kit of level {level,-3} not set");
        string number = kit.numberText?.text ?? "?";
        // Revealed once it has shown its chosen look in this run; kept, set before this run.
        bool revealed = kit.ani is { } ani && ani.IsPlaying(kit.showAniName) || _uniformRevealed.Contains(index);
        if (revealed) _uniformRevealed.Add(index);
        return string.Create(CultureInfo.InvariantCulture, $"kit of level {level,-3} #{number} {(revealed ? "revealed" : "set")}");
    }

    // Whole pixels, never "-0".
    private static string Px(float v) => (MathF.Round(v) + 0f).ToString("0", CultureInfo.InvariantCulture);

    private static string Describe(UIPanel panel) => panel switch
    {
        LevelTreasureBoxView box => $"LevelTreasureBoxView (level {box.levelId})",
        LevelDetailView detail => $"LevelDetailView (level {detail.levelConfig?.id.ToString(CultureInfo.InvariantCulture) ?? "?"})",
        _ => panel.GetType().Name,
    };

    // The dialog on top: the last opened of the dialog groups.
    private static UIPanel? TopDialog()
    {
        var ui = Ui;
        if (ui is null) return null;
        foreach (var group in new[] { UIPanelGroup.TopDialog, UIPanelGroup.Dialog })
        {
            if (!ui.panelGroupList.TryGetValue(group, out var open)) continue;
            for (int i = open.Count - 1; i >= 0; i--)
                if (ui.GetPanel(open[i]) is { } panel) return panel;
        }
        return null;
    }

    // As a user closes a dialog: its close or OK button when it shows one, else the back key.
    private void Close(UIPanel panel)
    {
        foreach (string name in new[] { "CloseButton", "OkButton", "CancelButton", "ConfirmButton" })
            if (Find(panel, name) is { activeInHierarchy: true } button)
            {
                Tap(button, $"{panel.GetType().Name}'s {name}");
                return;
            }
        Say($"the back key on {panel.GetType().Name}");
        Input.InjectBack();
        _frame();
    }

    private static SceneObject? Find(Component panel, string name) => panel.transform.FindDeep(name)?.sceneObject;

    private void Tap(SceneObject target, string what)
    {
        var at = CentreOf(target);
        Say(string.Create(CultureInfo.InvariantCulture, $"tap on {what} at ({at.X:0}, {at.Y:0})"));
        Input.InjectClick(at);
        _frame();
    }

    private static LevelNodeItem? NodeOf(LevelView view, int id)
    {
        foreach (var piece in view.mapRef)
        {
            if (piece is null) continue;
            foreach (var node in piece.sceneObject.GetComponentsInChildren<LevelNodeItem>(true))
                if (node.levelData?.id == id) return node;
        }
        return null;
    }

    private static Vector2 CentreOf(SceneObject o)
    {
        var c = new Vector3[4];
        o.Rect().GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private static bool OnScreen(SceneObject o)
    {
        if (!o.activeInHierarchy) return false;
        var p = CentreOf(o);
        return p.X >= 0 && p.X < Screen.width && p.Y >= 0 && p.Y < Screen.height;
    }

    private void Picture(string what)
    {
        if (_pictures is null || picturesFailed) return;
        string name = string.Create(CultureInfo.InvariantCulture, $"frame-{Time.frameCount:D6}-{++_pictureCount:D2}-{what}.png");
        string path = Path.Combine(_pictures, name);
        if (PictureFiles.Write(path, CanvasPicture.Draw(null), Say)) Say("picture " + path);
    }
}
