using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Kickline.Cli;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn.Sdk;

namespace Kickline.Host;

/// <summary>
/// "play" along the career: back on the home scene the host answers what the level map asks as a player
/// would — the country while the first-run scene is still missing, the club, the shirt number and the
/// rate-us prompt, in the order the map's dialogs come — and then starts the newest open level, as many
/// levels in a row as asked. The club and number dialogs are answered by presses at the screen points of
/// their items, cards and confirm buttons, and close themselves. A choice that is due without its switch
/// prints what the dialog offers and ends the run unplayed; a value that is not on offer is a wrong command
/// line.
/// </summary>
internal static class CareerPlay
{
    /// <summary>Frames the level map is given to bring and answer its dialogs (a glide onto a new map piece takes some seconds).</summary>
    public const int DialogFrames = 3600;

    private const string ChooseFirst = "first";
    private const string Agree = "agree";
    private const string Decline = "decline";

    private static readonly Option<int> LevelsOption = Count(new Option<int>("--levels")
    {
        Description = "levels to play in a row, each the newest open one after the first (default 1)",
        HelpName = "N",
        DefaultValueFactory = _ => 1,
    });

    private static readonly Option<string> ClubOption = new("--club")
    {
        Description = "the club to accept at the first club choice of the run, by its team id among the invitations",
        HelpName = "ID",
    };

    private static readonly Option<int?> NumberOption = new("--number")
    {
        Description = "the shirt number to take at the first number choice of the run; it must be open",
        HelpName = "N",
    };

    private static readonly Option<string> RateOption = OneOf(new Option<string>("--rate")
    {
        Description = "answer a due rate-us prompt on its dialog (without it the prompt is left unanswered and play goes on)",
        HelpName = Agree + "|" + Decline,
    }, Agree, Decline);

    private static readonly Option<bool> EventsOption = new("--events")
    {
        Description = "print each analytics event as the SDK gets it, with its frame",
    };

    private sealed record Switches(int Levels, string? Country, string? Club, int? Number, bool ChooseFirst, string? Rate, bool Events);

    private static Switches _switches = new(1, null, null, null, false, null, false);

    // Levels the run has still to play, and whether a stop for want of an answer has named them all.
    private static int _levelsLeft = 1;
    private static bool _answersSaid, _nameGiven;

    // A run ends at home without playing (the offers were printed), or on a wrong value, or goes on.
    private enum Step { Go, Stop }

    private static Option<string> OneOf(Option<string> option, params string[] values)
    {
        option.AcceptOnlyFromAmong(values);
        return option;
    }

    private static Option<int> Count(Option<int> option)
    {
        option.CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0) return value;
            result.AddError($"{option.Name} needs a positive whole number, not \"{text}\"");
            return 0;
        };
        return option;
    }

    /// <summary>Adds the career's switches to "play".</summary>
    public static void AddOptions(Command command)
    {
        // --country and --choose are the first run's switches, read here too.
        foreach (var option in new Option[] { LevelsOption, ClubOption, NumberOption, RateOption, EventsOption })
            command.Options.Add(option);
    }

    /// <summary>Whether --levels was given on the command line (not only its default).</summary>
    public static bool LevelsGiven(ParseResult parsed) => parsed.GetResult(LevelsOption) is { Implicit: false };

    /// <summary>Takes this run's switches from the command line.</summary>
    public static void Begin(ParseResult parsed)
    {
        _switches = new Switches(parsed.GetValue(LevelsOption), parsed.GetValue(FirstRunPlay.CountryOption),
            parsed.GetValue(ClubOption), parsed.GetValue(NumberOption), parsed.GetValue(FirstRunPlay.ChooseOption) == ChooseFirst, parsed.GetValue(RateOption),
            parsed.GetValue(EventsOption));
        _levelsLeft = _switches.Levels;
        _nameGiven = parsed.GetValue(FirstRunPlay.NameOption) is not null;
        _answersSaid = false;
    }

    /// <summary>The choices the level map asks for at one level index, in the order it asks them.</summary>
    public enum MapChoice { None = -1, Club, Number, Name }

    /// <summary>
    /// Said where a run stops for want of an answer, once a run: every answer the rest of the run will ask for
    /// that its command line lacks, so that one more run gets through. <paramref name="now"/> is the answer the
    /// stop waits for, and <paramref name="stoppedAt"/> the map's choice it is (none for the first run's): the
    /// map's choices after it at this level index and at each index the run's remaining levels open the map at
    /// are read from the career as it stands.
    /// </summary>
    public static void SayAnswersNeeded(TextWriter output, string now, MapChoice stoppedAt = MapChoice.None)
    {
        if (_answersSaid || _switches.ChooseFirst) return;
        _answersSaid = true;
        var needed = new List<string> { now };
        int from = LevelManager.Instance.GetLatestedLevelIndex();
        int club = -1, number = -1, name = -1;
        for (int i = from; i < from + _levelsLeft; i++)
        {
            // At the stop's own index the map has asked its earlier choices already; the stop's own choice is
            // named as now (a switch answers the run's first choice of its kind only).
            bool after(MapChoice c) => c != stoppedAt && (i > from || c > stoppedAt);
            if (club < 0 && _switches.Club is null && after(MapChoice.Club) && LevelView.ClubDueAt(i)) club = i;
            if (number < 0 && _switches.Number is null && after(MapChoice.Number) && LevelView.NumberDueAt(i)) number = i;
            if (name < 0 && !_nameGiven && after(MapChoice.Name) && LevelView.NameDueAt(i)) name = i;
        }
        if (club >= 0) needed.Add($"a club at level {club + 1} (--club ID)");
        if (number >= 0) needed.Add($"a shirt number at level {number + 1} (--number N)");
        if (name >= 0) needed.Add($"the player's name at level {name + 1} (--name TEXT)");
        string levels = _levelsLeft switch { 0 => "to go on", 1 => "to play the level left", _ => $"to play the {_levelsLeft} levels left" };
        output.WriteLine($"{levels}, this run needs {needed.Count} answer(s) it was not given: {string.Join("; ", needed)}. "
            + "Give them all in one run, or --choose first to take the first offer of each");
    }

    /// <summary>
    /// Plays the career from the home scene just entered: at each entry the due choices, then a level through
    /// <paramref name="playLevel"/> (which starts it unless the home scene did, and comes back once home again),
    /// then the level's line; as many times as --levels says. <paramref name="level"/> is the first level asked
    /// for (none: the newest open one); a career level that is still locked is unlocked up to it first.
    /// </summary>
    /// <param name="firstRun">Plays the first-run character creation when its scene is up: the exit code and whether the choice was made.</param>
    /// <param name="typeName">Types the name on the name dialog when it is up: the exit code (0 also when it is left open for want of --name).</param>
    /// <param name="map">With --map: each level is started from its node on the map, whose dialogs this run answers; the run ends on the map.</param>
    /// <param name="levels">Levels to play instead of --levels (0: only the map's opening).</param>
    /// <param name="picture">Pictures the screen under a name (with --pictures): the choice dialogs as they are pressed.</param>
    public static int Play(HomeScene home, string? level, Func<HomeScene, string?, bool, int> playLevel, Action runFrame, TextWriter output, TextWriter error,
        Func<(int code, bool chosen)>? firstRun = null, Func<int>? typeName = null, MapPlay? map = null, int? levels = null, Action<string>? picture = null)
    {
        var run = new Run(levels is { } n ? _switches with { Levels = n } : _switches, runFrame, output, error)
        {
            firstRun = firstRun,
            typeName = typeName,
            map = map,
            picture = picture ?? (_ => { }),
        };
        return run.Play(home, level, playLevel);
    }

    private sealed class Run(Switches switches, Action runFrame, TextWriter output, TextWriter error)
    {
        private readonly object _group = new();
        private readonly Finger _finger = new(runFrame);
        private HomeScene? _entered;
        private object?[]? _success;
        private bool _clubAsked, _numberAsked;

        public Func<(int code, bool chosen)>? firstRun;
        public Func<int>? typeName;
        public MapPlay? map;
        public Action<string> picture = _ => { };

        private static string Frame => $"[frame {Time.frameCount,5}]";

        public int Play(HomeScene home, string? level, Func<HomeScene, string?, bool, int> playLevel)
        {
            Action<SdkCall> onCall = OnSdkCall;
            if (switches.Events) StandInSdk.Calls.Called += onCall;
            EventDispatcher.AddListener(ELevelEvent.LevelSuccess, (Action<object?[]>)(args => _success = args), 0, false, _group);
            // The home scene of this entry, read as the way home ends: it may move on to another scene at once.
            EventDispatcher.AddListener(ELevelEvent.LevelQuit, (Action<object?[]>)(_ => _entered = EngineObject.FindObjectOfType<HomeScene>()), 0, false, _group);
            try
            {
                var entry = home;
                for (int k = 0; k < switches.Levels; k++)
                {
                    _levelsLeft = switches.Levels - k;
                    int code;
                    bool byMap = false;
                    string? id = k == 0 ? level : null;
                    // On the map a level is started from its node: a locked one is not unlocked on the way.
                    if (id is not null && map is null) UnlockUpTo(id);
                    if (firstRun is not null && FirstRunPlay.Due())
                    {
                        // The character creation is up (after the first level, or at the start of a save without
                        // a country): it ends by starting the next level itself.
                        (code, bool chosen) = firstRun();
                        if (code != CliRunner.Ok || !chosen) return code;
                    }
                    else if (map is not null && entry.entryChoice is HomeScene.EntryChoice.StartView or HomeScene.EntryChoice.LevelView)
                    {
                        code = ThroughMap(entry, id, out var step);
                        if (step == Step.Stop) return code;
                        byMap = true;
                    }
                    else
                    {
                        code = AtHome(entry, out var step);
                        if (step == Step.Stop) return code;
                    }
                    _success = null;
                    _entered = null;
                    int itemsBefore = ItemManager.Instance.GetItemCount(ItemKey.Star);
                    code = playLevel(entry, id, byMap);
                    if (code != CliRunner.Ok) return code;
                    if (_success is null)
                    {
                        output.WriteLine("no level was passed, so the career stops here");
                        return CliRunner.Ok;
                    }
                    entry = _entered ?? entry;
                    _levelsLeft = switches.Levels - k - 1;
                    PrintPassed(_success, itemsBefore, entry);
                }
                return map is null ? CliRunner.Ok : map.AfterLevel(AnswerOnMap);
            }
            finally
            {
                EventDispatcher.RemoveGroup(_group);
                StandInSdk.Calls.Called -= onCall;
            }
        }

        private void OnSdkCall(SdkCall call)
        {
            if (call.Method != "trackEventToConversion") return;
            output.WriteLine($"{Frame} analytics {PlayTrace.Escape(call.Text(0) ?? "(no category)")} {PlayTrace.Escape(call.Text(1) ?? "(no value)")}");
        }

        // ---------------- at home ----------------

        private int AtHome(HomeScene home, out Step step)
        {
            step = Step.Go;
            var ui = UIManager.Instance;
            switch (home.entryChoice)
            {
                case HomeScene.EntryChoice.ChooseRole:
                    return ChooseCountry(out step);
                case HomeScene.EntryChoice.StartView:
                    output.WriteLine($"{Frame} start view: its start button opens the level map");
                    // What the start view's button does.
                    ui.Close<StartView>();
                    ui.Open<LevelView>(HomeScene.BootType.HomeBoot);
                    return AnswerMap(out step);
                case HomeScene.EntryChoice.LevelView:
                    return AnswerMap(out step);
                default:
                    return CliRunner.Ok;
            }
        }

        // The map's way to a level: reached, its glide and dialogs followed (the choices answered here), the level's
        // node and the detail dialog's start button tapped. The name dialog sends the player through the name scene
        // and home again, so the map is reached and followed anew after it.
        private int ThroughMap(HomeScene home, string? level, out Step step)
        {
            step = Step.Stop;
            var levels = LevelManager.Instance;
            for (int entry = 0; entry < 4; entry++)
            {
                var view = map!.Reach(home);
                if (view is null && !MapPlay.NameUp) return CliRunner.Failed;
                int id = level is null ? levels.GetLatestedLevelIndex() + 1 : int.Parse(level, NumberStyles.None, CultureInfo.InvariantCulture);
                var outcome = map.Follow(view, id, AnswerOnMap);
                switch (outcome)
                {
                    case MapPlay.Outcome.Stopped:
                        return map.stopCode;
                    case MapPlay.Outcome.NameDue:
                        return CliRunner.Ok;
                    case MapPlay.Outcome.NoMap:
                        return CliRunner.Failed;
                    case MapPlay.Outcome.Home:
                        home = EngineObject.FindObjectOfType<HomeScene>() ?? home;
                        continue;
                }
                if (StillDue() is var due && due != CliRunner.Ok) return due;
                if (view is null || !map.StartLevel(view, id)) return CliRunner.Failed;
                step = Step.Go;
                return CliRunner.Ok;
            }
            error.WriteLine("play: the map's name dialog kept sending the player home");
            return CliRunner.Failed;
        }

        /// <summary>The map's answer to a dialog the career's switches answer; null for one it leaves to the map.</summary>
        private MapPlay.Answer? AnswerOnMap(UIPanel dialog)
        {
            switch (dialog)
            {
                case SelectClubView or SelectNumberView or RateUsPanel or DisplayPlayerNumberView or TrophyPrepareView or TrophyActivityPanel:
                {
                    int code = Answer(dialog, out var step);
                    return new MapPlay.Answer(code, step == Step.Stop);
                }
                case SetPlayerNameView when typeName is not null:
                {
                    int code = typeName();
                    // Left open for want of a name (the reason printed), typed and home again, or failed.
                    return new MapPlay.Answer(code, code != CliRunner.Ok || FirstRunPlay.NameDue(), home: true);
                }
                default:
                    return null;
            }
        }

        private int ChooseCountry(out Step step)
        {
            step = Step.Go;
            var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>();
            var offered = new List<CountryConfigsData>();
            if (countries is not null)
                foreach (var row in countries.dataArray)
                    if (row is not null && !string.IsNullOrEmpty(row.id)) offered.Add(row);
            // Highest priority first; equal ones keep the table's order.
            var byPriority = offered.Select((row, i) => (row, i)).OrderByDescending(p => p.row.showPiority).ThenBy(p => p.i).Select(p => p.row).ToList();
            string list = string.Join(", ", byPriority.Select(c => $"{c.id} (priority {c.showPiority})"));
            string? id = switches.Country ?? (switches.ChooseFirst && byPriority.Count > 0 ? byPriority[0].id : null);
            if (id is null)
            {
                output.WriteLine($"{Frame} country choice due (a level is passed and the save has no country); the countries: {list}");
                output.WriteLine("give --country ID or --choose first to choose one; nothing is played");
                SayAnswersNeeded(output, "the country now (--country ID)");
                step = Step.Stop;
                return CliRunner.Ok;
            }
            if (!byPriority.Any(c => c.id == id))
            {
                error.WriteLine($"play: --country {id}: not a country of the country table; the countries: {list}");
                step = Step.Stop;
                return CliRunner.Failed;
            }
            PlayerManager.Instance.playerCountry = id;
            output.WriteLine($"{Frame} country {id} chosen ({(switches.Country is null ? "--choose first" : "--country")}) of {list}; "
                + "the first-run role choice ends by starting the newest level");
            return CliRunner.Ok;
        }

        /// <summary>Waits for the level map's dialogs and answers each as it opens, until none is open or queued.</summary>
        private int AnswerMap(out Step step)
        {
            step = Step.Go;
            var ui = UIManager.Instance;
            UIPanel? answered = null;
            int quiet = 0;
            for (int f = 0; f < DialogFrames; f++)
            {
                var map = ui.GetPanel<LevelView>();
                var dialog = TopDialog(ui);
                if (dialog is SetPlayerNameView && typeName is not null)
                {
                    // The name dialog closes the map and is typed on the game's keyboard; the name scene then sends
                    // the player home, to a new map and the rest of its dialogs.
                    int code = typeName();
                    if (code != CliRunner.Ok || FirstRunPlay.NameDue())
                    {
                        step = Step.Stop;
                        return code;
                    }
                    for (int i = 0; i < Finger.StepFrames && ui.GetPanel<LevelView>() is null; i++) runFrame();
                    answered = null;
                    quiet = 0;
                    continue;
                }
                if (map is null) return CliRunner.Ok;
                if (map.dialogSequenceStarted)
                {
                    // The queue opens its next dialog a frame or two after the last one closed.
                    if (dialog is null && !ui.AnyDialogQueued() && ++quiet >= 5)
                    {
                        // The level is started as the detail dialog's start button starts it: off the map.
                        ui.Close<LevelView>();
                        return StillDue();
                    }
                    if (dialog is not null) quiet = 0;
                    if (dialog is not null && !ReferenceEquals(dialog, answered))
                    {
                        answered = dialog;
                        int code = Answer(dialog, out step);
                        if (step == Step.Stop) return code;
                    }
                }
                runFrame();
            }
            error.WriteLine($"play: the level map's dialogs did not end within {DialogFrames} frames");
            step = Step.Stop;
            return CliRunner.Failed;
        }

        private static UIPanel? TopDialog(UIManager ui)
        {
            foreach (var group in new[] { UIPanelGroup.TopDialog, UIPanelGroup.Dialog })
            {
                var list = ui.GetGroupPanelList(group);
                for (int i = list.Count - 1; i >= 0; i--)
                    if (ui.GetPanel(list[i]) is { } panel) return panel;
            }
            return null;
        }

        private int Answer(UIPanel dialog, out Step step)
        {
            step = Step.Go;
            var levels = LevelManager.Instance;
            int index = levels.GetLatestedLevelIndex();
            switch (dialog)
            {
                case SelectClubView club:
                    return ChooseClub(club, out step);
                case SelectNumberView numbers:
                    return ChooseNumber(numbers, index, out step);
                case DisplayPlayerNumberView:
                    output.WriteLine($"{Frame} number display: number {levels.GetPlayerNumberAtIndex(index)} in the kit of the coming level (it closes by itself)");
                    return CliRunner.Ok;
                case RateUsPanel rate:
                    AnswerRate(rate, index);
                    return CliRunner.Ok;
                case TrophyPrepareView or TrophyActivityPanel:
                {
                    int code = EventScreens.Answer(dialog, runFrame, output, error) ?? CliRunner.Ok;
                    if (code != CliRunner.Ok) step = Step.Stop;
                    return code;
                }
                case LevelDetailView detail:
                    output.WriteLine($"{Frame} level detail of level {detail.levelConfig?.id.ToString(CultureInfo.InvariantCulture) ?? "?"}: its start button");
                    detail.ClosePanel();
                    return CliRunner.Ok;
                default:
                    output.WriteLine($"{Frame} {dialog.GetType().Name}: closed unanswered (the host answers only the career choices and the rate-us prompt)");
                    dialog.ClosePanel();
                    return CliRunner.Ok;
            }
        }

        private static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0})");

        private int Stop(out Step step, int code)
        {
            step = Step.Stop;
            return code;
        }

        // The club dialog as a player answers it: the invitation's item pressed (unless the dialog opened with it
        // selected), then confirm; the dialog stores the club and closes itself.
        private int ChooseClub(SelectClubView view, out Step step)
        {
            step = Step.Go;
            int index = view.levelIndex;
            int season = LevelManager.LevelIndexToPlayerClubStageIndex(index);
            string what = $"club choice due at level {index + 1} (season {season})";
            // A press counts once the dialog takes input and its list has laid out its items; the selected one is
            // given its time to grow, as a player takes in the offers.
            _finger.Until(() => view.takesInput && (view.listInfo.Count == 0 || view.ShownItem(0) is not null));
            _finger.Until(() => Grown(view), GrowFrames);
            var offers = view.listInfo.ToArray();
            string list = string.Join(", ", offers.Select(Describe));
            if (offers.Length == 0)
            {
                error.WriteLine($"play: {what}, but the dialog shows no invitation (see the errors above)");
                return Stop(out step, CliRunner.Failed);
            }
            picture("club-dialog");
            bool bySwitch = !_clubAsked && switches.Club is not null;
            string? club = bySwitch ? switches.Club : switches.ChooseFirst ? offers[0].id : null;
            if (club is null)
            {
                output.WriteLine($"{Frame} {what}; the invitations: {list}");
                output.WriteLine("give --club ID or --choose first to accept one; nothing is played");
                SayAnswersNeeded(output, "a club now (--club ID)", MapChoice.Club);
                return Stop(out step, CliRunner.Ok);
            }
            _clubAsked |= bySwitch;
            int at = Array.FindIndex(offers, o => o.id == club);
            if (at < 0)
            {
                error.WriteLine($"play: --club {club}: not among the invitations at level {index + 1}; the invitations: {list}");
                return Stop(out step, CliRunner.Failed);
            }
            if (view.ShownItem(at) is not { } item)
            {
                error.WriteLine($"play: the invitation {club} is not on the club dialog's screen");
                return Stop(out step, CliRunner.Failed);
            }
            var ui = UIManager.Instance;
            // A club that shows the offline marker is pressed too: the player learns why from the tip it opens.
            string tapped = "";
            if (view.selectedId != club || item.internectNode is { activeSelf: true })
            {
                tapped = $"tapped {club} at {At(_finger.Press(item))}, ";
                if (_finger.Until(() => ui.GetPanel<TipConfirmPanel>() is not null, 5))
                {
                    string offline = string.Join(", ", offers.Where(o => !o.needInternect).Select(o => o.id));
                    error.WriteLine($"play: --club {club}: this invitation needs the network, and the phone is offline (the press opened the \"network_error\" tip); "
                        + $"the invitations open offline: {(offline.Length == 0 ? "none" : offline)}");
                    return Stop(out step, CliRunner.Failed);
                }
                if (view.selectedId != club)
                {
                    error.WriteLine($"play: the press on the invitation {club} selected {(view.selectedId.Length == 0 ? "nothing" : view.selectedId)}");
                    return Stop(out step, CliRunner.Failed);
                }
                _finger.Until(() => Grown(view), GrowFrames);
                picture("club-" + club + "-selected");
            }
            if (view.confirmButton is not { } confirm || !confirm.interactable)
            {
                error.WriteLine("play: the club dialog has no confirm button to press");
                return Stop(out step, CliRunner.Failed);
            }
            tapped += $"confirm at {At(_finger.Press(confirm))}";
            if (!_finger.Until(() => ui.GetPanel<SelectClubView>() is null))
            {
                error.WriteLine($"play: the club dialog did not close after its confirm ({tapped})");
                return Stop(out step, CliRunner.Failed);
            }
            if (LevelManager.Instance.GetPlayerClubIdAtLevelIndex(index) != club)
            {
                error.WriteLine($"play: the club dialog closed, but {club} was not stored at level {index + 1} (see the errors above)");
                return Stop(out step, CliRunner.Failed);
            }
            output.WriteLine($"{Frame} club dialog: {tapped}; it closed itself");
            output.WriteLine($"{Frame} {what}: {club} chosen ({(bySwitch ? "--club" : "--choose first")}) of {list}");
            return CliRunner.Ok;
        }

        // The longest wait for a selected invitation to grow (its tween takes a second).
        private const int GrowFrames = 120;

        private static bool Grown(SelectClubView view) =>
            view.ShownItem(view.LastScaledIndex) is { itemRoot: { } root } item && Vector3.Distance(root.localScale, item.itemScale) < 1e-3f;

        private static List<SelectNumberListItem> Cards(SelectNumberView view)
        {
            var cards = new List<SelectNumberListItem>();
            if (view.numberList is { } list)
                foreach (var cell in list.activeItemCells)
                    if (cell is SelectNumberListItem card) cards.Add(card);
            cards.Sort((x, y) => x.index.CompareTo(y.index));
            return cards;
        }

        // The number dialog as a player answers it: once the open cards have flipped, the card pressed, then
        // confirm; the dialog stores the number, brings the card forward and closes itself at the tween's end.
        private int ChooseNumber(SelectNumberView view, int index, out Step step)
        {
            step = Step.Go;
            int stage = LevelManager.LevelIndexToPlayerNumberIndex(index);
            string what = $"number choice due at level {index + 1} (stage {stage})";
            // The kit the dialog shows: the coming level's own side.
            string team = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.id.GetValueOrDefault(index + 1)?.GetTeamLeft() ?? "?";
            // Cards take no press while they flip open.
            _finger.Until(() => view.takesInput && Cards(view) is { Count: > 0 } shown && shown.All(c => c.selectAble));
            var cards = Cards(view);
            if (cards.Count != LevelManager.SelectionNumberCount || view.unlockStates.Count != LevelManager.SelectionNumberCount)
            {
                error.WriteLine($"play: {what}, but the dialog shows {cards.Count} card(s) of team {team}, not nine (see the errors above)");
                return Stop(out step, CliRunner.Failed);
            }
            picture("number-dialog");
            string list = string.Join(", ", cards.Select(c => $"{c.number} {(c.number == view.captinNumber ? "captain " : "")}{(c.isOpen ? "open" : "closed")}"));
            bool bySwitch = !_numberAsked && switches.Number is not null;
            int? number = bySwitch ? switches.Number : switches.ChooseFirst ? cards.FirstOrDefault(c => c.isOpen)?.number : null;
            if (number is null)
            {
                output.WriteLine($"{Frame} {what}, team {team}; the numbers: {list}");
                output.WriteLine("give --number N or --choose first to take an open one; nothing is played");
                SayAnswersNeeded(output, "a shirt number now (--number N)", MapChoice.Number);
                return Stop(out step, CliRunner.Ok);
            }
            _numberAsked |= bySwitch;
            var card = cards.FirstOrDefault(c => c.number == number);
            if (card is null || !card.isOpen)
            {
                string open = string.Join(", ", cards.Where(c => c.isOpen).Select(c => c.number));
                error.WriteLine($"play: --number {number}: not an open number at level {index + 1}; the open numbers: {(open.Length == 0 ? "none" : open)}");
                return Stop(out step, CliRunner.Failed);
            }
            string tapped = $"tapped {number} at {At(_finger.Press(card))}";
            if (view.selectedNumber != number)
            {
                error.WriteLine($"play: the press on the card {number} selected {(view.selectedNumber == -1 ? "nothing" : view.selectedNumber)}");
                return Stop(out step, CliRunner.Failed);
            }
            // The card's selection clip, then confirm shows.
            _finger.Until(() => card.selectAble && view.confirmButton is { activeInHierarchy: true });
            picture($"number-{number}-selected");
            if (view.confirmButton is not { activeInHierarchy: true } confirm)
            {
                error.WriteLine("play: the number dialog shows no confirm button after the selection");
                return Stop(out step, CliRunner.Failed);
            }
            tapped += $", confirm at {At(_finger.Press(confirm))}";
            var ui = UIManager.Instance;
            if (view.animatedCard is not null)
            {
                // Once the chosen card has come to the front and rests there, before the dialog closes.
                var chosen = view.animatedCard.GetComponent<SelectNumberChosenTween>();
                _finger.Until(() => ui.GetPanel<SelectNumberView>() is null || chosen?.settled != false);
                if (ui.GetPanel<SelectNumberView>() is not null) picture($"number-{number}-chosen");
            }
            if (!_finger.Until(() => ui.GetPanel<SelectNumberView>() is null))
            {
                error.WriteLine($"play: the number dialog did not close after its confirm ({tapped})");
                return Stop(out step, CliRunner.Failed);
            }
            if (LevelManager.Instance.GetPlayerNumberAtIndex(index) != number)
            {
                error.WriteLine($"play: the number dialog closed, but {number} was not stored at level {index + 1} (see the errors above)");
                return Stop(out step, CliRunner.Failed);
            }
            output.WriteLine($"{Frame} number dialog: {tapped}; it closed itself after the card's tween");
            output.WriteLine($"{Frame} {what}: {number} chosen ({(bySwitch ? "--number" : "--choose first")}) of team {team}'s {list}");
            return CliRunner.Ok;
        }

        private void AnswerRate(RateUsPanel panel, int index)
        {
            string head = $"{Frame} rate-us prompt due at level {index + 1}";
            switch (switches.Rate)
            {
                case Agree:
                    output.WriteLine($"{head}: agreed (--rate agree)");
                    panel.OnButtonConfirmClicked();
                    break;
                case Decline:
                    output.WriteLine($"{head}: declined (--rate decline)");
                    panel.OnButtonCancleClicked();
                    break;
                default:
                    // As the back key leaves it: no answer, and not asked again at this index.
                    output.WriteLine($"{head}: left unanswered (no --rate); play goes on");
                    panel.OnButtonBackClicked();
                    break;
            }
        }

        // A choice whose dialog never came (its layout missing) would be played through without its club or number.
        private int StillDue()
        {
            var levels = LevelManager.Instance;
            int index = levels.GetLatestedLevelIndex();
            string? missing = index >= LevelManager.FirstCareerStageIndex && levels.GetPlayerClubIdAtLevelIndex(index).Length == 0 ? "club"
                : levels.GetPlayerNumberAtIndex(index) == -1 ? "shirt number" : null;
            if (missing is null) return CliRunner.Ok;
            error.WriteLine($"play: the {missing} choice at level {index + 1} is due, but its dialog never opened (see the errors above)");
            return CliRunner.Failed;
        }

        // ---------------- the level ----------------

        private void UnlockUpTo(string id)
        {
            var levels = LevelManager.Instance;
            int n = int.Parse(id, NumberStyles.None, CultureInfo.InvariantCulture);
            var row = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.id.GetValueOrDefault(n);
            int newest = levels.GetLatestedLevelIndex() + 1;
            if (row is null || PlayTrace.TrophyLevel(row) || n <= newest) return;
            if (n - 1 < 2)
            {
                // The debug unlock never marks level 1, which the first run plays.
                output.WriteLine($"{Frame} level {n} is locked (newest open level {newest}), and the debug unlock has no level before it to mark; it is played as it is");
                return;
            }
            // The debug unlock marks levels 2 to n − 1 passed with at least two stars each, counted with their star items.
            if (!levels.UnlockToLevelId(n - 1))
            {
                output.WriteLine($"{Frame} level {n} is locked (newest open level {newest}), and the debug unlock of levels 2 to {n - 1} could not be saved (see the errors above): nothing of it is kept; it is played as it is");
                return;
            }
            output.WriteLine($"{Frame} level {n} was locked (newest open level {newest}): levels 2 to {n - 1} unlocked through the debug unlock, "
                + $"at least {LevelManager.UnlockedLevelStars} stars each (a level that holds more keeps them), counted with their star items; newest open level now {levels.GetLatestedLevelIndex() + 1}");
        }

        private void PrintPassed(object?[] success, int itemsBefore, HomeScene entry)
        {
            var levels = LevelManager.Instance;
            string id = success.Length > 0 ? success[0] as string ?? "?" : "?";
            int stars = Arg(success, 1), goals = Arg(success, 2), assists = Arg(success, 3);
            int gained = ItemManager.Instance.GetItemCount(ItemKey.Star) - itemsBefore;
            string result = PlayTrace.TrophyLevel(success.Length > 4 ? success[4] as LevelConfigsData : null)
                ? $"match score {Arg(success, 5)} (a trophy level keeps no stars)"
                : $"stars {stars} (best {levels.GetLevelStarCount(id)}, +{PlayTrace.Count(gained, "star item")})";
            // A result the save did not take is not held by the career either: the level is won, not passed.
            bool trophy = PlayTrace.TrophyLevel(success.Length > 4 ? success[4] as LevelConfigsData : null);
            string outcome = trophy || levels.passedLevelIds.Contains(id) ? "passed" : "won, not passed (its result is not saved)";
            output.WriteLine($"level {id} {outcome}: {result}, {PlayTrace.Count(goals, "goal")}, {PlayTrace.Count(assists, "assist")}; "
                + $"total {levels.GetLevelStarTotal()} stars; newest open level {NewestLevel()}");
            output.WriteLine($"boot type {entry.entryBootType}; the home scene {Entered(entry)}");
        }

        private static int Arg(object?[] args, int i) => i < args.Length && args[i] is int v ? v : 0;

        private static string Entered(HomeScene home) => home.entryChoice switch
        {
            HomeScene.EntryChoice.LevelView => "opened the level map",
            HomeScene.EntryChoice.ChooseRole => "started the first-run role choice (no country yet)",
            HomeScene.EntryChoice.StartView => "opened the start view",
            _ => "chose " + home.entryChoice,
        };
    }

    /// <summary>An invitation as the club dialog shows it: the club, its country, the offer, the network mark.</summary>
    public static string Describe(InviteClubInfo offer)
    {
        var team = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.id.GetValueOrDefault(offer.id);
        string country = team?.GetClubCountry()?.id ?? "no country";
        return $"{offer.id} ({country}, offer {offer.offerFactoryPercent}% and {offer.offerItemCount} item(s){(offer.needInternect ? ", needs the network" : "")})";
    }

    /// <summary>"M (type, left v right)" for the newest open career level.</summary>
    public static string NewestLevel()
    {
        var levels = LevelManager.Instance;
        int index = levels.GetLatestedLevelIndex();
        int id = index + 1;
        var row = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.id.GetValueOrDefault(id);
        string text = id.ToString(CultureInfo.InvariantCulture);
        if (row is null) return text + " (not in the level table)";
        // A club match before its season's club is chosen has no side yet (asking would log a stand-in club).
        if (row.matchType == 1 && levels.GetPlayerClubIdAtLevelIndex(index).Length == 0)
            return $"{text} ({MatchTypeName(row.matchType)}, the season's club still to be chosen)";
        return $"{text} ({MatchTypeName(row.matchType)}, {row.GetTeamLeft()} v {row.GetTeamRight()})";
    }

    public static string MatchTypeName(int type) => type switch
    {
        0 => "youth training",
        1 => "club match",
        2 => "country match, own continent",
        3 => "country match, any continent",
        4 => "trophy collect-all",
        5 => "trophy continuous shot",
        6 => "trophy pass to point",
        _ => "match type " + type.ToString(CultureInfo.InvariantCulture),
    };
}
