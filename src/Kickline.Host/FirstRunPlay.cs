using System.CommandLine;
using System.Globalization;
using Kickline.Cli;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// "play" through the first-run character creation as a person does: presses at the screen point of the
/// switch button (G times), at the projection of seat S's finger mark through the live camera, at the
/// chosen country's list item and at confirm, waiting for the blends and the group switches between. It
/// never calls a view's method. Without an answer it prints the offer and leaves the choice open; an answer
/// that is not offered is a usage error. With a pictures folder each screen is written (the camera's render
/// under the canvas).
/// </summary>
public sealed class FirstRunPlay
{
    public static readonly Option<string> LookOption = new("--look")
    {
        Description = "the first-run look: switch the preset group G times, then tap seat S (for example 1:3)",
        HelpName = "G:S",
    };

    public static readonly Option<string> CountryOption = new("--country")
    {
        Description = "the country confirmed in the first run's list, by its id",
        HelpName = "ID",
    };

    public static readonly Option<string> NameOption = new("--name")
    {
        Description = "the player's name, typed key by key on the game's keyboard when the name screen asks for it",
        HelpName = "TEXT",
    };

    public static readonly Option<string> ScriptOption = new("--script")
    {
        Description = "a file of steps played on the home screens instead of a level, one a line: settings, sound, music, "
            + "close, start, profile, rename TEXT, dress MENU ITEM, press NAME, picture NAME, back",
        HelpName = "FILE",
    };

    public static readonly Option<string> ChooseOption = new("--choose")
    {
        Description = "\"first\": answer every choice with its first offer (look 0:0, the top country)",
        HelpName = "first",
    };

    /// <summary>Whether the run answers the name screen: --name gives the name, --choose first the default one.</summary>
    public static bool NameAnswered(ParseResult parsed) => parsed.GetValue(NameOption) is not null || parsed.GetValue(ChooseOption) == "first";

    private readonly TextWriter _out;
    private readonly string? _pictures;
    private readonly Action _frame;
    private readonly Finger _finger;
    private readonly int? _groups;
    private readonly int? _slot;
    private readonly string? _country;
    private readonly bool _first;
    private readonly string? _name;
    private List<string[]>? _script;
    private int _picture;

    /// <summary>Whether a script of home-screen steps was given.</summary>
    public bool hasScript => _script is not null;

    private FirstRunPlay(TextWriter output, string? pictures, Action frame, int? groups, int? slot, string? country, bool first, string? name)
    {
        _name = name;
        _out = output;
        _pictures = pictures;
        _frame = frame;
        _finger = new Finger(frame);
        _groups = groups;
        _slot = slot;
        _country = country;
        _first = first;
    }

    public static void AddOptions(Command command)
    {
        command.Options.Add(LookOption);
        command.Options.Add(CountryOption);
        command.Options.Add(ChooseOption);
        command.Options.Add(NameOption);
        command.Options.Add(ScriptOption);
    }

    /// <summary>The answers given on the command line; none (with the reason written) when one is malformed.</summary>
    public static FirstRunPlay? Read(ParseResult parsed, TextWriter output, TextWriter error, string? pictures, Action frame)
    {
        int? groups = null, slot = null;
        if (parsed.GetValue(LookOption) is { } look)
        {
            var parts = look.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int g)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int s))
            {
                error.WriteLine($"play: --look \"{look}\": give G:S, two whole numbers (switch G times, tap seat S)");
                return null;
            }
            groups = g;
            slot = s;
        }
        bool first = false;
        if (parsed.GetValue(ChooseOption) is { } choose)
        {
            if (choose != "first")
            {
                error.WriteLine($"play: --choose \"{choose}\": the only answer is \"first\"");
                return null;
            }
            first = true;
        }
        var name = parsed.GetValue(NameOption);
        if (name is not null && TypingRefusal(name) is { } refusal)
        {
            error.WriteLine($"play: --name: {refusal}");
            return null;
        }
        var play = new FirstRunPlay(output, pictures, frame, groups, slot, parsed.GetValue(CountryOption), first, name);
        if (parsed.GetValue(ScriptOption) is { } file)
        {
            if (SafeFile.TryReadAllText(file, out string text, out string failure, 1L << 20) != SafeFileStatus.Ok)
            {
                error.WriteLine($"play: --script {file}: {failure}");
                return null;
            }
            play._script = new List<string[]>();
            int lineNo = 0;
            foreach (var raw in text.Split('\n'))
            {
                lineNo++;
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var words = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                int want = words[0] switch
                {
                    "settings" or "sound" or "music" or "close" or "start" or "profile" or "back" => 1,
                    "rename" or "press" or "picture" => 2,
                    "dress" => 3,
                    _ => -1,
                };
                if (want < 0 || words.Length != want && !(words[0] == "rename" && words.Length >= 2))
                {
                    error.WriteLine($"play: --script {file} line {lineNo}: \"{line}\" is no step (settings, sound, music, close, start, profile, rename TEXT, dress MENU ITEM, press NAME, picture NAME, back)");
                    return null;
                }
                if (words[0] == "dress" && Array.IndexOf(DressMenus, words[1]) < 0)
                {
                    error.WriteLine($"play: --script {file} line {lineNo}: no menu \"{PlayTrace.Escape(words[1])}\" (the menus are {string.Join(' ', DressMenus)})");
                    return null;
                }
                if (words[0] == "rename")
                {
                    words = new[] { "rename", line["rename".Length..].Trim() };
                    if (TypingRefusal(words[1]) is { } why)
                    {
                        error.WriteLine($"play: --script {file} line {lineNo}: {PlayTrace.Escape(why)}");
                        return null;
                    }
                }
                play._script.Add(words);
            }
        }
        return play;
    }

    /// <summary>
    /// Why a name given to be typed cannot be: the name rule refuses it, or the keyboard has no key for one of
    /// its characters. None when it can be typed. Asked while the options are read, so that a name the run
    /// could never type stops it before anything of the save is changed.
    /// </summary>
    public static string? TypingRefusal(string name)
    {
        var check = PlayerNameRule.Check(name);
        if (!check.allowed) return $"the name rule refuses it ({check.refusalKey}{(check.refused.Length > 0 ? ": " + check.refused : "")})";
        if (Kickline.Content.FirstRunLayouts.FirstWithoutKey(check.text) is { } missing)
            return $"the keyboard has no key for \"{PlayTrace.Escape(missing.ToString())}\"";
        return null;
    }

    /// <summary>
    /// What the name rule's cut leaves of a name it allows, said so that a long name is not taken for kept whole
    /// ("cut to 10 letters: Abcdefghij"); none when it is kept as typed.
    /// </summary>
    public static string? CutNote(string name)
    {
        var check = PlayerNameRule.Check(name);
        if (!check.allowed || check.text == name.Normalize(System.Text.NormalizationForm.FormC).Trim()) return null;
        return $"cut to {PlayerNameRule.LengthOf(check.text)} letters: {PlayTrace.Escape(check.text)}";
    }

    /// <summary>Whether the home scene has sent the player to the character creation.</summary>
    public static bool Due() => Scenes.GetSceneByName(LevelManager.SelectInitRoleSceneName) is not null || SelectInitRoleScene.HaveInstance;

    // The role choice was left open for want of an answer: the run ends there.
    private bool _roleLeftOpen;

    /// <summary>Whether the last <see cref="Play"/> made the choice (and so started level 2).</summary>
    public bool chosen { get; private set; }

    /// <summary>Plays the role and country choice; the exit code (0 also when it is left open for want of an answer).</summary>
    public int Play(TextWriter error)
    {
        chosen = false;
        // Asked again on the way out of the run: the offer was printed, and the run ends there.
        if (_roleLeftOpen) return CliRunner.Ok;
        var choice = default(SelectInitRoleScene.FirstRunChoice?);
        Action<SelectInitRoleScene.FirstRunChoice> heard = c => choice = c;
        SelectInitRoleScene.Chosen += heard;
        try
        {
            if (!_finger.Until(() => SelectInitRoleScene.HaveInstance && SelectInitRoleScene.Instance.step == SelectInitRoleScene.Step.RoleWait
                    && UIManager.Instance.GetPanel<LoadingView>() is null))
            {
                error.WriteLine("play: the role choice did not open");
                return CliRunner.Failed;
            }
            var scene = SelectInitRoleScene.Instance;
            int seats = scene.players.Length;
            Say($"role choice: {scene.playerGroupCount} group(s) of {seats} seated preset(s), group {scene.roleGroupIndex} shown; the finger taps each seat");
            var countries = CountryIds();
            int? groups = _groups ?? (_first ? 0 : null);
            int? slot = _slot ?? (_first ? 0 : null);
            string? country = _country ?? (_first ? countries.FirstOrDefault() : null);
            if (groups is null || slot is null || country is null)
            {
                PrintOffer(scene, countries);
                _roleLeftOpen = true;
                return CliRunner.Ok;
            }
            if (groups >= scene.playerGroupCount * 100 || slot >= seats)
            {
                error.WriteLine($"play: --look {groups}:{slot}: there are {seats} seats (0 to {seats - 1})");
                return CliRunner.Failed;
            }
            if (!countries.Contains(country))
            {
                error.WriteLine($"play: --country \"{country}\" is not offered; the countries are {string.Join(", ", countries)}");
                return CliRunner.Failed;
            }
            // The finger's first tap shows a few frames in.
            for (int i = 0; i < 10; i++) _frame();
            Picture("role-choice");

            var view = UIManager.Instance.GetPanel<SelectInitRoleView>()!;
            for (int i = 0; i < groups; i++)
            {
                _finger.Press(view.changeRoleBtn!);
                if (i == 0 && _pictures is not null && scene.players[0]?.GetComponent<PlayerRenderer>()?.bodyMat is { } body)
                {
                    // Half-way out of the first switch: the row is half dissolved.
                    _finger.Until(() => body.GetFloat(Material.ClipProgressProperty) >= 0.5f);
                    Picture("role-switching");
                }
                _finger.Until(() => !scene.isFadding);
                Say($"switched to group {scene.roleGroupIndex}");
            }
            var mark = scene.players[slot.Value]!.transform.FindDeep(SelectInitRoleScene.FingerLocationName)!;
            var at = Finger.PointOf(scene.outputCamera!, mark.position);
            _finger.Press(at);
            if (scene.roleIndex != slot)
            {
                error.WriteLine($"play: the press at seat {slot} ({at.X:0}, {at.Y:0}) picked no preset");
                return CliRunner.Failed;
            }
            Say($"tapped seat {slot} at ({at.X:0}, {at.Y:0}): {scene.PresetId(scene.roleGroupIndex, slot.Value)} stands up");
            if (!_finger.Until(() => scene.step == SelectInitRoleScene.Step.CountryWait && !scene.selectCamera!.isBlending))
            {
                error.WriteLine("play: the country list did not open");
                return CliRunner.Failed;
            }
            Picture("role-chosen");
            var list = UIManager.Instance.GetPanel<SelectCountryView>()!;
            var item = FindItem(list, country);
            if (item is null)
            {
                error.WriteLine($"play: the country \"{country}\" is not on the list's screen");
                return CliRunner.Failed;
            }
            _finger.Press(item);
            Say($"selected {country}");
            Picture("country-selected");
            _finger.Press(list.ConfirmBtn!);
            if (choice is not { } done)
            {
                // A choice the save did not take is said on the screen, which opens the country list again.
                if (_finger.Until(() => UIManager.Instance.GetPanel<TipConfirmPanel>() is not null) && UIManager.Instance.GetPanel<TipConfirmPanel>() is { } tip)
                {
                    string key = tip.messageText?.key ?? string.Empty;
                    Say($"first run not saved: the screen says \"{LanauageManager.Instance.GetString(key)}\" (the tip \"{key}\"), and the country list opens again");
                    Picture("first-run-not-saved");
                    error.WriteLine("play: the first run's choice could not be saved (see the errors above); nothing of it is kept");
                    return CliRunner.Failed;
                }
                error.WriteLine("play: the country confirm stored nothing");
                return CliRunner.Failed;
            }
            chosen = true;
            Say($"first run done: country {done.country}, look {done.presetId}, +1 {done.hair}, shoe {done.shoeItem} ({done.shoe}); level {SelectInitRoleScene.NextLevelId} starting");
            return CliRunner.Ok;
        }
        finally
        {
            SelectInitRoleScene.Chosen -= heard;
        }
    }

    /// <summary>
    /// Plays the script's steps on the home screens, each by presses at the screen points of the widgets it
    /// names (the title screen's buttons, the settings switches, the profile card's, the keyboard's keys, the
    /// dress-up menus and items), printing each step and what it led to.
    /// </summary>
    public int RunScript(TextWriter error)
    {
        int n = 0;
        foreach (var words in _script!)
        {
            n++;
            string line = string.Join(' ', words);
            string? result;
            int code;
            try
            {
                result = Step(words, error, out code);
            }
            catch (Covered covered)
            {
                result = Fail(covered.Message, out code);
            }
            if (result is null)
            {
                error.WriteLine($"play: script step {n} \"{line}\": {error_}");
                return code;
            }
            Say($"step {n}: {line} -> {result}");
        }
        return CliRunner.Ok;
    }

    private string error_ = string.Empty;

    // The dress-up screen's menus, by the ids their buttons carry: a script naming another is refused before the run.
    private static readonly string[] DressMenus = ["-1", "-2", "102", "103", "104"];

    // A step that does not fit the screen it meets is found mid-run: the run stops there (exit 1), what came
    // before it kept; what a command line can be told wrong by is refused before anything runs.
    private string? Fail(string why, out int code)
    {
        error_ = why;
        code = CliRunner.Failed;
        return null;
    }

    private string? Step(string[] words, TextWriter error, out int code)
    {
        code = CliRunner.Ok;
        var ui = UIManager.Instance;
        switch (words[0])
        {
            case "settings":
                switch (PressNamed("SettingsButton", "PlayerSettingButton"))
                {
                    case "SettingsButton":
                        return $"{Top()} open";
                    case "PlayerSettingButton":
                        // On the map the button drops its menu or shuts it.
                        return EngineObject.FindObjectOfType<PlayerSettingButton>()?.open == true ? "the map's settings menu open" : "the map's settings menu shut";
                    default:
                        return Fail("no settings button on screen", out code);
                }
            case "sound":
            case "music":
            {
                var name = words[0] == "sound" ? "SoundButton" : "MusicButton";
                if (PressNamed(name) is null) return Fail($"no {name} on screen", out code);
                float v = words[0] == "sound" ? GameVolumnManager.Instance.volumnSound : GameVolumnManager.Instance.volumnMusic;
                return $"{words[0]} volume {v.ToString("0.##", CultureInfo.InvariantCulture)}";
            }
            case "close":
                return PressNamed("CloseButton", "CloseDefault") is not null ? $"top now {Top()}" : Fail("no close button on screen", out code);
            case "start":
                return PressNamed("StartButton") is not null ? $"{Top()} open" : Fail("no start button on screen", out code);
            case "profile":
            {
                // The map's own profile button belongs to the map; where it is missing the card opens as it would.
                if (PressNamed("ProfileButton") is null) ui.Open<PlayerInfoView>();
                _frame();
                var card = ui.GetPanel<PlayerInfoView>();
                if (card is null) return Fail("the profile card did not open", out code);
                return $"profile card: name \"{card.nameTxt?.text}\", club \"{card.clubTxt?.GetComponent<RichText>()?.text}\", number {card.numberTxt?.text}, goals {card.goalTxt?.text}, stars {card.starTxt?.text}, assists {card.assistTxt?.text}";
            }
            case "rename":
            {
                var check = PlayerNameRule.Check(words[1]);
                if (!check.allowed) return Fail($"the name rule refuses it ({check.refusalKey})", out code);
                if (PressNamed("EditButton") is null) return Fail("no edit button on screen (open the profile first)", out code);
                var keyboard = ui.GetPanel<KeyboardView>()?.keyboard;
                if (keyboard is null) return Fail("the edit button opened no keyboard", out code);
                _frame();
                while (keyboard.text.Length > 0) PressReached(Key(keyboard, UKeyboardKey.Backspace)!, "the backspace key");
                foreach (var rune in words[1].Normalize(System.Text.NormalizationForm.FormC).EnumerateRunes())
                    if (!PressRune(keyboard, rune.Value, k => PressReached(k, $"the key \"{k.sceneObject.name}\""))) return Fail($"the keyboard has no key for \"{rune}\"", out code);
                Picture("rename-typed");
                PressReached(Key(keyboard, UKeyboardKey.KeypadEnter)!, "the enter key");
                _frame();
                return $"name now \"{PlayerManager.Instance.playerName}\"{(CutNote(words[1]) is { } cut ? " (" + cut + ")" : "")}";
            }
            case "dress":
            {
                if (ui.GetPanel<SelectRoleRenderView>() is null && PressNamed("DressButton") is null) ui.Open<SelectRoleRenderView>();
                _frame();
                var view = ui.GetPanel<SelectRoleRenderView>();
                if (view?.menuGroup is null) return Fail("the dress-up screen did not open", out code);
                if (PressNamed("Menu" + words[1]) is null) return Fail($"no menu \"{words[1]}\" on the dress-up screen", out code);
                _finger.Until(() => SelectRoleViewModelRenderInfo.Instance.prefabInstance?.gliding != true);
                var listed = string.Join(", ", view.listed.Select(r => r.id));
                if (words[2] != "-")
                {
                    var cell = view.itemList?.activeItemCells.FirstOrDefault(c => c is SelectRoleRenderListItem { itemConfigsData: { } row } && row.id == words[2]);
                    if (cell is null) return Fail($"\"{words[2]}\" is not listed; the menu lists {(listed.Length == 0 ? "nothing" : listed)}", out code);
                    PressReached(cell, $"the item \"{words[2]}\"");
                    _frame();
                }
                Picture("dress" + words[1]);
                var p = PlayerManager.Instance;
                return $"menu {words[1]} lists {(listed.Length == 0 ? "nothing" : listed)}; wearing hair {p.playerHair}, shoe {p.playerShoe}, ball {p.playerBall ?? "none"}, trail {p.playerBallTrail ?? "none"}";
            }
            case "press":
                return PressNamed(words[1]) is not null ? $"top now {Top()}" : Fail($"no \"{words[1]}\" on screen", out code);
            case "picture":
                Picture(words[1]);
                return "written";
            case "back":
                Input.InjectBack();
                _frame();
                _frame();
                return $"top now {Top()}";
        }
        return Fail("unknown step", out code);
    }

    private static string Top()
    {
        var ui = UIManager.Instance;
        foreach (var g in new[] { UIPanelGroup.TopDialog, UIPanelGroup.Dialog, UIPanelGroup.TopScene, UIPanelGroup.Scene })
        {
            var list = ui.GetGroupPanelList(g);
            if (list.Count > 0) return list[^1].Name;
        }
        return "nothing";
    }

    // Presses the first of these names that a finger can reach: of the active widgets that bear it, the topmost
    // in the panels' order that no other target covers. The name pressed; null when none of them is on screen. One
    // that is on screen but covered (a dialog over the map) ends the script, as a finger could not press it.
    private string? PressNamed(params string[] names)
    {
        var found = new List<SceneObject>();
        foreach (var t in EngineObject.FindObjectsOfType<RectTransform>())
            if (Array.IndexOf(names, t.sceneObject.name) >= 0 && t.sceneObject.activeInHierarchy) found.Add(t.sceneObject);
        if (found.Count == 0) return null;
        Covered? covered = null;
        foreach (string name in names)
        {
            for (int i = found.Count - 1; i >= 0; i--)
            {
                if (found[i].name != name) continue;
                string? over = Finger.CoveredAt(found[i]);
                if (over is null)
                {
                    _finger.Press(found[i]);
                    _frame();
                    return name;
                }
                covered ??= new Covered(name, over);
            }
        }
        throw covered!;
    }

    // A script step's press of a widget it found (a listed item, a key), only where a finger reaches it.
    private void PressReached(Component widget, string what)
    {
        if (Finger.CoveredAt(widget.sceneObject) is { } over) throw new Covered(what, over);
        _finger.Press(widget);
    }

    /// <summary>A script step's press that a finger could not give: the script ends there.</summary>
    private sealed class Covered(string what, string over) : Exception($"{what} is on screen but a finger cannot press it: {over}");

    private bool _nameTyped;

    /// <summary>At the end of a run: a --name that no name screen asked for is said to be unused, so nobody takes it for saved.</summary>
    public void SayIfNameUnused()
    {
        if (_name is not null && !_nameTyped)
            _out.WriteLine($"--name \"{PlayTrace.Escape(_name)}\" was not used: the name screen did not come in this run (the level map asks for a name once level 8 is passed, while the player has none)");
    }

    // The name screen was left open for want of a name: the run ends there.
    private bool _nameLeftOpen;

    /// <summary>Whether the one-time name screen is open.</summary>
    public static bool NameDue() => UIManager.HaveInstance && UIManager.Instance.GetPanel<SetPlayerNameView>() is not null;

    /// <summary>
    /// Types the name on the game's keyboard as a finger would: a press on the name field opens it, each letter
    /// is a press on its key (caps lock around upper-case letters, the page key to reach the accented and the
    /// Arabic pages), then
    /// enter and the confirm button; it waits for the name scene's sequence to send the player home.
    /// </summary>
    public int TypeName(TextWriter error)
    {
        var view = UIManager.Instance.GetPanel<SetPlayerNameView>();
        if (view is null) return CliRunner.Ok;
        if (_name is null && !_first)
        {
            // Asked again on the way out of the run (the map, then the end of the run): said once.
            if (_nameLeftOpen) return CliRunner.Ok;
            _nameLeftOpen = true;
            _out.WriteLine("the name screen waits for an answer (--name TEXT); the run ends here");
            CareerPlay.SayAnswersNeeded(_out, "the player's name now (--name TEXT)", CareerPlay.MapChoice.Name);
            return CliRunner.Ok;
        }
        string name = _name ?? "Player";
        string? saved = null;
        var boot = HomeScene.bootType;
        // The boot type as the name sends the player home: the home scene consumes it on arrival.
        Action<string> heard = n =>
        {
            saved = n;
            boot = HomeScene.bootType;
        };
        SetPlayerNameView.NameSaved += heard;
        try
        {
            _finger.Until(() => view.nameInput is not null && view.nameInput.sceneObject.activeInHierarchy);
            Picture("name-screen");
            _finger.Press(view.nameInput!);
            var keyboardView = UIManager.Instance.GetPanel<KeyboardView>();
            if (keyboardView?.keyboard is not { } keyboard)
            {
                error.WriteLine("play: a press on the name field opened no keyboard");
                return CliRunner.Failed;
            }
            _frame();
            if (CutNote(name) is { } cut) Say($"--name \"{PlayTrace.Escape(name)}\": {cut}");
            foreach (var rune in name.Normalize(System.Text.NormalizationForm.FormC).EnumerateRunes())
            {
                if (!PressRune(keyboard, rune.Value, k => _finger.Press(k)))
                {
                    error.WriteLine($"play: --name: the keyboard has no key for \"{rune}\"");
                    return CliRunner.Failed;
                }
            }
            Picture("name-typed");
            _finger.Press(Key(keyboard, UKeyboardKey.KeypadEnter)!);
            _finger.Until(() => UIManager.Instance.GetPanel<KeyboardView>() is null);
            // While typing, the keyboard's own line shows the text; the name field takes it as the keyboard
            // closes, and confirm shows: that is the name screen the confirm is pressed on.
            _finger.Until(() => view.confirmButton is { sceneObject.activeInHierarchy: true }, 5);
            Picture("name-entered");
            _finger.Press(view.confirmButton!);
            if (!_finger.Until(() => saved is not null && Scenes.GetSceneByName(HomeScene.SceneName) is not null))
            {
                error.WriteLine("play: the name was not saved");
                return CliRunner.Failed;
            }
            Say($"name \"{saved}\" typed and saved; home with {boot}");
            _nameTyped = true;
            return CliRunner.Ok;
        }
        finally
        {
            SetPlayerNameView.NameSaved -= heard;
        }
    }

    // Presses the key of one character, turning the page or caps lock first when it needs them: a key of the
    // page shown that types it as caps lock stands, else one that types it with caps lock pressed, else the
    // next page.
    private bool PressRune(UKeyboard keyboard, int code, Action<Component> press)
    {
        for (int turn = 0; turn <= keyboard.pages.Count; turn++)
        {
            foreach (bool caps in new[] { keyboard.capslockOn, !keyboard.capslockOn })
            {
                var key = TypingKey(keyboard, code, caps);
                if (key is null) continue;
                if (caps != keyboard.capslockOn)
                {
                    if (Key(keyboard, UKeyboardKey.CapsLock) is not { } capsKey) continue;
                    press(capsKey);
                }
                press(key);
                return true;
            }
            if (Key(keyboard, UKeyboardKey.PageKey) is not { } page) return false;
            press(page);
        }
        return false;
    }

    private static UKeyboardKey? TypingKey(UKeyboard keyboard, int character, bool caps)
    {
        foreach (var key in keyboard.sceneObject.GetComponentsInChildren<UKeyboardKey>())
            if (key.sceneObject.activeInHierarchy && key.typed >= 0 && UKeyboard.CharacterOf(key.typed, caps) == character)
                return key;
        return null;
    }

    private static UKeyboardKey? Key(UKeyboard keyboard, int code)
    {
        foreach (var key in keyboard.sceneObject.GetComponentsInChildren<UKeyboardKey>())
            if (key.KeyCode == code && key.sceneObject.activeInHierarchy) return key;
        return null;
    }

    private void PrintOffer(SelectInitRoleScene scene, List<string> countries)
    {
        var members = ConfigManager.Instance.GetConfigs<TeamMemberConfigs>();
        _out.WriteLine("the role choice waits for an answer (--look G:S --country ID, or --choose first):");
        for (int g = 0; g < scene.playerGroupCount; g++)
        {
            var row = new List<string>();
            for (int s = 0; s < scene.players.Length; s++)
            {
                var id = scene.PresetId(g, s);
                var m = members?.id.GetValueOrDefault(id);
                row.Add(m is null ? $"{g}:{s} {id} (missing)" : $"{g}:{s} {id} ({m.skin}, {m.hair})");
            }
            _out.WriteLine("  presets  " + string.Join("; ", row));
        }
        _out.WriteLine("  countries " + string.Join(", ", countries));
        _out.WriteLine("first run left open: nothing was chosen");
        CareerPlay.SayAnswersNeeded(_out, "the look and country now (--look G:S --country ID)");
    }

    private static List<string> CountryIds()
    {
        // In the order the list shows them: higher show priority first.
        var rows = ConfigManager.Instance.GetConfigs<CountryConfigs>()?.dataArray ?? Array.Empty<CountryConfigsData>();
        var language = LanauageManager.Instance;
        return rows.OrderByDescending(r => r.showPiority).ThenBy(r => language.GetString(r.country), StringComparer.CurrentCulture)
            .Select(r => r.id).ToList();
    }

    private static SelectCountryListItem? FindItem(SelectCountryView list, string country)
    {
        foreach (var cell in list.countryList!.activeItemCells)
            if (cell is SelectCountryListItem item && item.data is CountryConfigsData row && row.id == country && item.sceneObject.activeInHierarchy)
                return item;
        return null;
    }

    // Outside text (names, a script's lines) is escaped here, once for every line.
    private void Say(string line) => _out.WriteLine($"[frame {Time.frameCount,5}] {PlayTrace.Escape(line)}");

    /// <summary>
    /// With a pictures folder, the screen as it shows (the output camera's render under the canvases) as the
    /// next numbered picture of the run; the career's dialogs are pictured through it too.
    /// </summary>
    public void Picture(string name)
    {
        if (_pictures is null) return;
        var camera = SelectInitRoleScene.HaveInstance ? SelectInitRoleScene.Instance.outputCamera : FirstEnabledCamera();
        string path = Path.Combine(_pictures, $"{++_picture:00}-{name}.png");
        // The camera's view (when there is one) with the canvases over it.
        if (PictureFiles.Write(path, camera is null ? CanvasPicture.Draw(null) : ScreenPicture.Shot(camera), Say)) Say($"picture {path}");
    }

    private static Camera? FirstEnabledCamera()
    {
        foreach (var c in EngineObject.FindObjectsOfType<Camera>())
            if (c.isActiveAndEnabled && c.sceneObject.tag == Camera.MainCameraTag) return c;
        return null;
    }
}
