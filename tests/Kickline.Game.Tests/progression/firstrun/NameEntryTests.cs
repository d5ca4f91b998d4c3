/*
 * Checks how a player name is judged, typed, stored and shown. NameEntryTests takes PlayerNameRule
 * by itself, through the profile and through the key codes of the on-screen keyboard, which
 * OpenKeyboard opens for it. NameScreenTests covers the first-run name screen and the profile
 * card, whose editing opens the same keyboard; there Type sends a text and the enter key. A home
 * scene registered by its constructor counts its loads, which shows whether and how often the
 * player was sent home. For failed saves, FailingWrites blocks writing and the name is compared in
 * memory and on disk.
 */
using System.Globalization;
using System.Text;
using Kickline.Content;
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.framework.ui;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.progression.firstrun;

/// <summary>The name rule through the keyboard and the profile, the keyboard's keys and caret, and the name screens.</summary>
public sealed class NameEntryTests : UIFixture
{
    public NameEntryTests()
    {
        FirstRunLayouts.Register();
    }

    /// <summary>
    /// Each repeat is a letter followed by its combining mark, which makes 20 chars but 10 letters
    /// as a reader counts them, exactly the longest name that is kept whole.
    /// </summary>
    private static readonly string TenArabicWithHarakat = string.Concat(Enumerable.Repeat("بَ", 10));

    /// <summary>
    /// The kept rows cover trimming of outer spaces, the cut at ten letters ("Abcdefghijk" loses
    /// its k), and composing, where e and U+0301 are stored as one é. The refused rows give the key
    /// for the reason, and the stored text is then null.
    /// </summary>
    public static TheoryData<string, string?, string?> Names => new()
    {
        // input, stored text (none when refused), refusal key
        { "Ana", "Ana", null },
        { "  Ana  ", "Ana", null },
        { "     ", null, PlayerNameRule.EmptyKey },
        { "Abcdefghijk", "Abcdefghij", null },
        { "José", "José", null },
        { "Jose\u0301", "José", null },
        { "محمد 10", "محمد 10", null },
        { "สมศักดิ์", "สมศักดิ์", null },
        { "李小龙", "李小龙", null },
        { TenArabicWithHarakat, TenArabicWithHarakat, null },
        { "A|B", null, PlayerNameRule.SeparatorKey },
        { "<b>", null, PlayerNameRule.TagKey },
        { "A\u202EB", null, PlayerNameRule.ControlKey },
        { "A\nB", null, PlayerNameRule.ControlKey },
        { "⚽", null, PlayerNameRule.SymbolKey },
    };

    /// <summary>
    /// Without a start text the keyboard opens empty. The done action receives the text when enter
    /// closes the keyboard; a test that does not care for it may leave it out.
    /// </summary>
    private UKeyboard OpenKeyboard(string? start = null, Action<string>? done = null)
    {
        var view = (KeyboardView)Manager.Open<KeyboardView>(start ?? string.Empty, done ?? (_ => { }))!;
        Frames(1);
        return view.keyboard!;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_kept_or_refused_alike_through_the_profile_and_the_keyboard(string input, string? stored, string? refusal)
    {
        var profile = PlayerManager.Instance;
        // A known earlier name makes a refusal visible: the profile must still hold "Old"
        // afterwards.
        profile.playerName = "Old";
        var check = profile.SetPlayerName(input);
        Assert.Equal(refusal, check.refusalKey);
        Assert.Equal(stored ?? "Old", profile.playerName);
        if (stored is not null)
        {
            Assert.Equal(stored.Normalize(NormalizationForm.FormC), profile.playerName);
            // The rule's length is the number of text elements, so a letter with its mark counts
            // once and not as two chars.
            Assert.Equal(PlayerNameRule.LengthOf(stored), new StringInfo(profile.playerName!).LengthInTextElements);
        }

        // Key by key on the keyboard: a refused character appends nothing and says why; one without a code is ignored.
        var keyboard = OpenKeyboard();
        var hints = new List<string>();
        for (int i = 0; i < input.Length;)
        {
            // A surrogate pair is sent as one key code, and the index then moves on by 2 instead
            // of 1.
            int code = char.IsSurrogatePair(input, i) ? char.ConvertToUtf32(input, i) : input[i];
            keyboard.OnKeyClicked(code);
            // The hint is collected after each key, because the keyboard shows a single one and a
            // later key may replace it.
            if (keyboard.hint.Length > 0) hints.Add(keyboard.hint);
            i += code > 0xFFFF ? 2 : 1;
        }
        // What the keyboard let through is handed to the profile, so both ways end in the same
        // rule.
        var typed = profile.SetPlayerName(keyboard.text);
        if (stored is not null)
        {
            Assert.Equal(stored.Normalize(NormalizationForm.FormC), typed.text);
            Assert.Empty(hints);
        }
        else if (refusal is PlayerNameRule.SeparatorKey or PlayerNameRule.TagKey or PlayerNameRule.SymbolKey
                 || input == "A\u202EB")
        {
            // The check names one refused character, and that must be the first the keyboard
            // complained of; "<b>" may bring a further hint for its closing bracket.
            var expected = PlayerNameRule.Hint(refusal!, check.refused);
            Assert.Equal(expected, hints[0]);
            // With the refused keys left out, the rest is either a valid name, as "AB" from "A|B",
            // or nothing at all, as with the football sign.
            Assert.True(typed.allowed || typed.refusalKey == PlayerNameRule.EmptyKey, "the keyboard left out the refused keys");
        }
        else if (refusal != PlayerNameRule.EmptyKey)
        {
            // This branch is reached by "A\nB": code 10 is not a character the keyboard can type,
            // so the key is ignored with a warning in the log.
            Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("stands for no character"));
        }
    }

    [Fact]
    public void A_lone_surrogate_is_refused_as_broken_and_set_text_drops_it()
    {
        // Half of a surrogate pair is not valid text on its own, so the name is refused as broken
        // and the half is reported by its code.
        var check = PlayerNameRule.Check("A\uD800");
        Assert.Equal(PlayerNameRule.BrokenKey, check.refusalKey);
        Assert.Equal("U+D800", check.refused);
        Assert.Equal("AB", PlayerNameRule.Clean("A\uD800B", out var removed));
        // Clean reports the removed half as six plain characters, a backslash, u and four digits,
        // and not in the U+ form that Check uses.
        Assert.Equal("\\uD800", removed);
        var keyboard = OpenKeyboard();
        keyboard.OnKeyClicked(0xD800);
        Assert.Equal(string.Empty, keyboard.text);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("stands for no character"));
    }

    /// <summary>
    /// The same broken name is sent through the check, the name property, SetPlayerName and Clean,
    /// so that no way into the profile lets it past.
    /// </summary>
    [Theory]
    // Noncharacters, which the runtime will not compose: at the end, at the start, in the middle, and past the first plane.
    [InlineData("Zo\uFFFE", "U+FFFE")]
    [InlineData("\uFFFFZo", "U+FFFF")]
    [InlineData("Jo\uFDD0se\u0301", "U+FDD0")]
    [InlineData("Zo\uFDEF", "U+FDEF")]
    [InlineData("Zo\U0001FFFE", "U+1FFFE")]
    [InlineData("Zo\U0010FFFF", "U+10FFFF")]
    public void A_name_with_a_noncharacter_is_refused_as_broken_wherever_it_comes_from(string input, string shown)
    {
        var check = PlayerNameRule.Check(input);
        Assert.Equal(PlayerNameRule.BrokenKey, check.refusalKey);
        Assert.Equal(shown, check.refused);

        var profile = PlayerManager.Instance;
        profile.playerName = "Old";
        // The property has no result to return, so its refusal shows only in the unchanged name
        // and in the warning; SetPlayerName below reports it to its caller.
        profile.playerName = input;
        Assert.Equal("Old", profile.playerName);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains($"the name is refused ({PlayerNameRule.BrokenKey} at {shown})"));
        Assert.False(profile.SetPlayerName(input).allowed);
        Assert.Equal("Old", profile.playerName);

        // Taken out whole, a pair of surrogates too, and the rest composed.
        string noncharacter = char.ConvertFromUtf32(int.Parse(shown[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        // Composing comes after the removal, since normalizing a text that still holds a
        // noncharacter fails. "Jo", U+FDD0, "se" and U+0301 thus become "José" with a single é.
        Assert.Equal(input.Replace(noncharacter, "", StringComparison.Ordinal).Normalize(NormalizationForm.FormC), PlayerNameRule.Clean(input, out string removed));
        Assert.Equal(shown, removed);
    }

    [Fact]
    public void Seven_units_of_an_Arabic_name_with_digits_stay_in_logical_order_and_twenty_units_of_harakat_count_as_ten()
    {
        // Four letters, a space and two digits make the seven; the digits count like letters.
        Assert.Equal(7, PlayerNameRule.LengthOf("محمد 10"));
        Assert.Equal(20, TenArabicWithHarakat.Length);
        Assert.Equal(10, PlayerNameRule.LengthOf(TenArabicWithHarakat));
        // Cut by letters: eleven Arabic letters with harakat keep ten whole ones, never a letter without its mark.
        var cut = PlayerNameRule.Check(TenArabicWithHarakat + "تَ").text;
        // The input has eleven letters in 22 chars. A cut after ten chars would keep five letters,
        // whereas the cut by letters falls after char 20.
        Assert.Equal(TenArabicWithHarakat, cut);
    }

    /// <summary>
    /// Most codes are the characters' own numbers; 301 switches caps lock, 8 deletes and 271 is
    /// enter. So 301, 97, 49 gives "A1", the digit unchanged, and a second 8 on empty text does
    /// nothing. The last column chooses the check in the switch at the end.
    /// </summary>
    [Theory]
    [InlineData(new[] { 97 }, false, "a", "")]
    [InlineData(new[] { 301, 97, 49 }, true, "A1", "")]
    [InlineData(new[] { 97, 8, 8 }, false, "", "")]
    [InlineData(new[] { 97, 271 }, false, "a", "closed")]
    [InlineData(new[] { 124 }, false, "", "hint")]
    [InlineData(new[] { 0 }, false, "", "warned")]
    [InlineData(new[] { 273 }, false, "", "warned")]
    [InlineData(new[] { 1575, 1604 }, false, "ال", "")]
    [InlineData(new[] { 301, 233, 223, 1575, 50 }, true, "Éßا2", "")]
    public void Keys_type_drop_shift_close_refuse_or_are_ignored(int[] codes, bool capsAfter, string text, string what)
    {
        string? handed = null;
        var keyboard = OpenKeyboard(done: s => handed = s);
        foreach (var code in codes) keyboard.OnKeyClicked(code);
        // Enter closes the view, and the frames let that finish before the panel is looked up.
        Frames(2);
        // The keyboard is read through the reference taken at the opening, since after enter there
        // is no panel left to fetch it from.
        Assert.Equal(capsAfter, keyboard.capslockOn);
        Assert.Equal(text, keyboard.text);
        switch (what)
        {
            case "closed":
                Assert.Null(Manager.GetPanel<KeyboardView>());
                // Null would mean that the done action was never called, so this also shows that
                // enter handed the text over.
                Assert.Equal(text, handed);
                break;
            case "hint":
                Assert.NotEqual(string.Empty, keyboard.hint);
                break;
            case "warned":
                Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("stands for no character"));
                break;
            default:
                Assert.Equal(string.Empty, keyboard.hint);
                break;
        }
    }

    /// <summary>The letters of the languages the game is translated into, beyond a … z (Arabic's have no case).</summary>
    public static TheoryData<string, string> Alphabets => new()
    {
        { "Arabic", "ابتثجحخدذرزسشصضطظعغفقكلمنهويءآأؤإئىة" },
        { "German", "äöüß" },
        { "French", "àâæçéèêëîïôœùûüÿ" },
        { "Spanish", "áéíñóúü" },
        { "Portuguese", "áâãàçéêíóôõú" },
    };

    [Theory]
    [MemberData(nameof(Alphabets))]
    public void Each_letter_of_a_translated_language_has_a_key_whose_caps_lock_gives_its_upper_case_but_sharp_s_stays(string language, string letters)
    {
        var keyboard = OpenKeyboard();
        // Inactive keys are included because the letters of the pages not shown at the moment are
        // inactive.
        var keys = keyboard.sceneObject.GetComponentsInChildren<UKeyboardKey>(includeInactive: true);
        foreach (char letter in letters)
        {
            // The search fails when no key types the letter and also when two keys do.
            var key = Assert.Single(keys, k => k.typed == letter);
            var button = key.GetComponent<Button>()!;
            // A finger reaches it through the page key.
            for (int turn = 0; turn < keyboard.pages.Count && !key.sceneObject.activeInHierarchy; turn++) keyboard.OnKeyClicked(UKeyboardKey.PageKey);
            // Turning stops as soon as the key is visible. After one turn per page without
            // success, no page shows it.
            Assert.True(key.sceneObject.activeInHierarchy, $"{language}: the {letter} key is on no page the page key shows");
            string upper = letter == 'ß' ? "ß" : char.ToUpperInvariant(letter).ToString();
            keyboard.SetText(string.Empty);
            // The button is invoked directly, so this concerns what the key types and not whether
            // a press at its place would reach it.
            button.onClick.Invoke();
            Assert.Equal(letter.ToString(), key.text!.text);
            keyboard.OnKeyClicked(UKeyboardKey.CapsLock);
            Assert.Equal(upper, key.text.text);
            button.onClick.Invoke();
            keyboard.OnKeyClicked(UKeyboardKey.CapsLock);
            // Caps lock was switched off again, so the next letter starts in lower case. The two
            // presses leave "äÄ" for ä, "ßß" for ß, and the same letter twice for Arabic.
            Assert.Equal(letter + upper, keyboard.text);
        }
        // What the host checks a name against before it plays: the same keys.
        Assert.Null(FirstRunLayouts.FirstWithoutKey(letters + letters.ToUpperInvariant()));
        // The first character without a key is returned, so the answer Ł also shows that J, ö, r,
        // g and the space were found on keys.
        Assert.Equal(new Rune('Ł'), FirstRunLayouts.FirstWithoutKey("Jörg Łukasz"));
    }

    [Fact]
    public void A_press_at_the_middle_of_every_character_key_of_every_page_types_its_character()
    {
        var keyboard = OpenKeyboard();
        // The keys of all pages are collected once, and a typed value of 0 or more marks those
        // that stand for a character. The filter in the loop picks out the ones the current page
        // shows.
        var keys = keyboard.sceneObject.GetComponentsInChildren<UKeyboardKey>(includeInactive: true).Where(k => k.typed >= 0).ToList();
        var missed = new List<string>();
        for (int page = 0; page < keyboard.pages.Count; page++)
        {
            foreach (var key in keys.Where(k => k.sceneObject.activeInHierarchy))
            {
                // The text is emptied before each press, so it must afterwards be exactly the one
                // character of this key.
                keyboard.SetText(string.Empty);
                ClickOn(key.sceneObject);
                // Misses are gathered and reported together, so one run names all the keys that a
                // press in the middle does not reach.
                if (keyboard.text != char.ConvertFromUtf32(key.typed)) missed.Add($"{char.ConvertFromUtf32(key.typed)} typed \"{keyboard.text}\"");
            }
            // The page key is pressed once per page, which leads round to the first one again; the
            // last assertion relies on this.
            ClickOn(keyboard.sceneObject.GetComponentsInChildren<UKeyboardKey>().First(k => k.KeyCode == UKeyboardKey.PageKey).sceneObject);
        }
        Assert.Empty(missed);
        Assert.Equal(0, keyboard.pageIndex);
    }

    [Fact]
    public void Every_key_of_every_page_shows_a_label_with_caps_lock_off_and_on()
    {
        var keyboard = OpenKeyboard();
        var pageKey = keyboard.sceneObject.GetComponentsInChildren<UKeyboardKey>().First(k => k.KeyCode == UKeyboardKey.PageKey).sceneObject;
        var unlabelled = new List<string>();
        // The pages are walked twice, without and with caps lock. As the inner loop returns to its
        // first page, both walks see the same pages.
        foreach (bool caps in new[] { false, true })
        {
            if (caps) keyboard.OnKeyClicked(UKeyboardKey.CapsLock);
            for (int page = 0; page < keyboard.pages.Count; page++)
            {
                foreach (var key in keyboard.sceneObject.GetComponentsInChildren<UKeyboardKey>().Where(k => k.sceneObject.activeInHierarchy))
                {
                    // One active label with more than white space is enough; a hidden label does
                    // not count, since the player cannot see it.
                    bool labelled = key.sceneObject.GetComponentsInChildren<Text>().Any(t => t.sceneObject.activeInHierarchy && t.text.Trim().Length > 0);
                    if (!labelled) unlabelled.Add($"page {page}{(caps ? " caps" : "")}: {key.sceneObject.name}");
                }
                ClickOn(pageKey);
            }
        }
        Assert.Empty(unlabelled);
    }

    [Fact]
    public void Caps_lock_relabels_the_letters_and_eleven_letters_keep_ten_and_enter_on_empty_hands_back_empty()
    {
        string? handed = null;
        var keyboard = OpenKeyboard(done: s => handed = s);
        var a = keyboard.sceneObject.transform.FindDeep("Keya")!.sceneObject.GetComponent<UKeyboardKey>()!;
        Assert.Equal("a", a.text!.text);
        keyboard.OnKeyClicked(UKeyboardKey.CapsLock);
        Assert.Equal("A", a.text.text);
        // Caps lock changes letters only, so the digit keeps its label while the lock is on.
        Assert.Equal("1", keyboard.sceneObject.transform.FindDeep("Key1")!.sceneObject.GetComponent<UKeyboardKey>()!.text!.text);
        keyboard.OnKeyClicked(UKeyboardKey.CapsLock);
        // The separator that the rule refuses has no key to begin with.
        Assert.Null(keyboard.sceneObject.transform.FindDeep("Key|"));
        // The codes run from a to k, and the eleventh letter is dropped because the text already
        // has ten.
        for (int i = 0; i < 11; i++) keyboard.OnKeyClicked('a' + i);
        Assert.Equal("abcdefghij", keyboard.text);
        // The enter key has two looks: the orange one while there is text, the gray one after ten
        // deletions have emptied it.
        Assert.True(keyboard.KeyEnterOrange!.activeSelf);
        for (int i = 0; i < 10; i++) keyboard.OnKeyClicked(UKeyboardKey.Backspace);
        Assert.True(keyboard.KeyEnterGray!.activeSelf);
        // Enter works on an empty text too and hands back an empty string; had the action not been
        // called, the variable would still be null.
        keyboard.OnKeyClicked(UKeyboardKey.KeypadEnter);
        Frames(2);
        Assert.Equal(string.Empty, handed);
    }

    /// <summary>
    /// With a blink time of 1 the caret is shown in the first second, hidden in the second and
    /// shown again in the third, hence 0.5, 1.5 and 2.05. A time of 0 or less turns blinking off
    /// and the caret stays.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, true)]
    [InlineData(1f, 1.5f, false)]
    [InlineData(1f, 2.05f, true)]
    [InlineData(0f, 1.5f, true)]
    [InlineData(-1f, 1.5f, true)]
    public void The_caret_blinks_by_the_blink_time_and_stays_with_none(float blink, float after, bool shown)
    {
        var keyboard = OpenKeyboard();
        keyboard.curseBlinkTime = blink;
        keyboard.OnKeyClicked('a');
        // The clock is set after the key press, and the one frame that follows decides the caret
        // from it.
        keyboard.curBlinkTime = after;
        Frames(1);
        Assert.Equal(shown, keyboard.caretShown);
        Assert.Equal(shown ? "a|" : "a", keyboard.displayLabel!.text);
    }

    [Fact]
    public void Set_text_takes_out_what_the_rule_refuses_and_says_so()
    {
        // The start text goes through the same cleaning as set text: the separator and the
        // invisible U+200B are both taken out, and the rest stays in order.
        var keyboard = OpenKeyboard("Jo|e\u200B");
        Assert.Equal("Joe", keyboard.text);
        Assert.Contains("|", keyboard.hint);
    }

    [Fact]
    public void An_open_keyboard_allocates_nothing_per_frame()
    {
        var keyboard = OpenKeyboard("Ana");
        // These frames run before the measurement, so that what is allocated once at the start is
        // not counted.
        Frames(120);
        var label = keyboard.displayLabel!;
        // Index 0 notes a frame with the caret and index 1 one without. Both must occur, or the
        // measured time would not include a change of the label.
        var seen = new bool[2];
        var allocated = Allocations.Measure(() =>
        {
            for (int i = 0; i < 150; i++) // 2.5 s: the caret goes off and on again
            {
                Frames(1);
                seen[label.text.EndsWith('|') ? 0 : 1] = true;
            }
        });
        Assert.True(seen[0] && seen[1], "the caret blinked");
        // The limit spread over 150 frames is less than 7 for each, so an allocation in every
        // frame could not stay below it.
        Assert.True(allocated.Fewest < 1024, $"150 frames: {allocated}");
    }
}

/// <summary>The one-time name screen over the name scene, and the profile card's name editing.</summary>
public sealed class NameScreenTests : UIFixture
{
    /// <summary>
    /// Counts how often the home scene was loaded; the tests use it to show that the player goes
    /// home once and not twice.
    /// </summary>
    private int _homeLoads;

    public NameScreenTests()
    {
        FirstRunLayouts.Register();
        FirstRunScenes.Register();
        // The registered action runs at each load of the home scene and leaves just an empty
        // object in it, so no real home screen is needed.
        Scenes.Register(HomeScene.SceneName, () => { _homeLoads++; _ = new SceneObject(HomeScene.SceneName); });
        // The boot type is static and could carry over from another test. Starting from HomeBoot
        // also proves that a later LastestLevelReturn was set by the name flow.
        HomeScene.bootType = HomeScene.BootType.HomeBoot;
    }

    private SetPlayerNameView Open()
    {
        var view = (SetPlayerNameView)Manager.Open<SetPlayerNameView>()!;
        Frames(2);
        return view;
    }

    /// <summary>
    /// The text is sent by runes, so a character beyond the first plane is one key. Enter then
    /// closes the keyboard, and the two frames let the text reach the field or card that opened it.
    /// </summary>
    private void Type(UKeyboard keyboard, string text)
    {
        foreach (var r in text.EnumerateRunes()) keyboard.OnKeyClicked(r.Value);
        keyboard.OnKeyClicked(UKeyboardKey.KeypadEnter);
        Frames(2);
    }

    [Fact]
    public void A_name_of_spaces_hides_confirm_and_a_name_confirmed_is_saved_played_and_goes_home_with_the_newest_level()
    {
        var view = Open();
        Assert.Equal(SetPlayerNameView.SceneName, Scenes.ActiveScene.name);
        Assert.False(view.confirmButton!.sceneObject.activeSelf);
        view.OnButtonBackClicked(); // blocked: the player would be stranded in the name scene
        Assert.NotNull(Manager.GetPanel<SetPlayerNameView>());

        // Activating the field is what opens the keyboard, which can be fetched one frame later.
        view.nameInput!.ActivateInputField();
        Frames(1);
        Type(Manager.GetPanel<KeyboardView>()!.keyboard!, "   ");
        // The spaces are trimmed to nothing, so the field stays empty and there is no name to
        // confirm.
        Assert.Equal(string.Empty, view.nameInput.text);
        Assert.False(view.confirmButton.sceneObject.activeSelf);

        view.nameInput.ActivateInputField();
        Frames(1);
        Type(Manager.GetPanel<KeyboardView>()!.keyboard!, " Ana ");
        Assert.Equal("Ana", view.nameInput.text);
        Assert.True(view.confirmButton.sceneObject.activeSelf && view.confirmButton.interactable);
        var director = SetInitNameScene.Instance.playableDirector!;
        view.OnConfirmClicked();
        // The name is stored at the confirm, while the sequence has only begun; the load of the
        // home scene follows later.
        Assert.Equal("Ana", PlayerManager.Instance.playerName);
        Assert.Equal(PlayState.Playing, director.state);
        FramesUntil(() => _homeLoads == 1, 400);
        Assert.Equal(HomeScene.BootType.LastestLevelReturn, HomeScene.bootType);
    }

    [Fact]
    public void The_name_scene_shows_the_player_in_the_coming_kit_with_its_number_and_hair_from_its_first_picture()
    {
        PlayerManager.Instance.playerHair = "hair_short_black";
        // The view is opened directly because the Open helper runs two frames, which could hide a
        // figure dressed too late. The hair is set beforehand for the same reason.
        Manager.Open<SetPlayerNameView>();
        // No frame has run yet: this is the screen's first picture.
        var scene = SetInitNameScene.Instance;
        var look = scene.player!.GetComponent<PlayerRenderer>()!;
        Assert.True(look.nodeHair!.childCount > 0, "the head is bald");
        var camera = scene.transform.FindDeep("NameCamera")!.sceneObject.GetComponent<Camera>()!;
        var model = look.transform;
        var dressed = FigurePicture.Take(camera);
        var shirt = dressed.Box(model.TransformPoint(PlayerFigure.TorsoCentre + new System.Numerics.Vector3(-0.24f, -0.3f, 0.16f)), model.TransformPoint(PlayerFigure.TorsoCentre + new System.Numerics.Vector3(0.24f, 0.3f, 0.16f))).ToList();
        // The coming kit is that of the left team in the level after the latest one, found through
        // its team's uniform.
        var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(LevelManager.Instance.GetLatestedLevelIndex() + 1)!;
        var suit = LookTables.Suit(ConfigManager.Instance.GetConfigs<TeamConfigs>()!.GetById(level.GetTeamLeft())!.uniform)!;
        Assert.True(dressed.Near(suit.SuitHueColorA, shirt) > shirt.Count / 3, "too little of the coming kit's colour on the shirt");
        Assert.True(dressed.Near(suit.textNumberCoatColor, shirt) > 30, "no number on the shirt");

        // The number is the one on the shirt: without it the shirt's middle changes.
        look.playerRenderData.numberText = string.Empty;
        // No frame runs in this test, so the figure is refreshed by hand before the second picture
        // is taken.
        look.RefreshRender();
        var plain = FigurePicture.Take(camera);
        Assert.True(plain.Changed(dressed, shirt) > 30, "the shirt shows no number");
        // The pixels lost must be of the number's own colour, which rules out that the shirt
        // changed in some other way.
        Assert.True(plain.Near(suit.textNumberCoatColor, shirt) < dressed.Near(suit.textNumberCoatColor, shirt));
    }

    [Fact]
    public void Without_a_sequence_the_name_still_goes_home()
    {
        var view = Open();
        // With no director there is nothing to wait for, so home must come within 30 frames
        // instead of the 400 allowed where a sequence plays.
        SetInitNameScene.Instance.playableDirector = null;
        view.nameInput!.text = "Bo";
        view.OnConfirmClicked();
        FramesUntil(() => _homeLoads == 1, 30);
        Assert.Equal("Bo", PlayerManager.Instance.playerName);
        Assert.Equal(HomeScene.BootType.LastestLevelReturn, HomeScene.bootType);
    }

    [Fact]
    public void A_sequence_that_never_stops_sends_the_player_home_once_after_its_length_and_the_margin()
    {
        var view = Open();
        var director = SetInitNameScene.Instance.playableDirector!;
        director.extrapolationMode = DirectorWrapMode.Hold; // holds its last pose and plays on: it never stops by itself
        // The scene waits for the length of the sequence plus its margin before it sends the
        // player home by itself.
        double limit = director.duration + SetInitNameScene.StopMargin;
        view.nameInput!.text = "Bo";
        view.OnConfirmClicked();
        Assert.Equal(PlayState.Playing, director.state);
        // The frames up to a tenth of a second before the limit, rounded down. With a limit of 5
        // seconds and frames of 0.02 this is about 245.
        int before = (int)((limit - 0.1) / Time.deltaTime);
        Frames(before);
        Assert.Equal(0, _homeLoads);
        Assert.Equal(PlayState.Playing, director.state);
        // Another 0.2 seconds leads past the limit, and the 2 extra frames make up for the
        // rounding down in both counts.
        Frames((int)(0.2 / Time.deltaTime) + 2);
        Assert.Equal(1, _homeLoads);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("did not stop in time"));
        Assert.Equal("Bo", PlayerManager.Instance.playerName);
        Assert.Equal(HomeScene.BootType.LastestLevelReturn, HomeScene.bootType);
        // A late stop sends no one home a second time.
        if (EngineObject.IsAlive(director)) director.Stop();
        // Further frames give a second trip home the time to happen, if the stop had caused one.
        Frames(30);
        Assert.Equal(1, _homeLoads);
    }

    /// <summary>
    /// Reads the name from the saved profile and not from the manager in memory, so the two can
    /// differ when a save fails.
    /// </summary>
    private static string? SavedName() => FailingWrites.Saved<PlayerData>(PlayerManager.SaveKey).name;

    [Theory]
    [InlineData(true)]  // the name scene plays its sequence
    [InlineData(false)] // a build without the name scene
    public void A_name_the_save_cannot_take_keeps_the_player_on_the_screen_told_why_and_confirm_works_once_it_can(bool withScene)
    {
        var view = Open();
        // Destroying the scene's object leaves the view without a sequence to play, so the same
        // failure is tested on the direct way home too.
        if (!withScene) EngineObject.Destroy(SetInitNameScene.Instance.sceneObject);
        Frames(1);
        view.nameInput!.text = "Bo";
        // Saving stays blocked for the 400 frames as well, as long as the other tests allow for
        // the way home, so a late store or a late departure would be noticed.
        using (new FailingWrites())
        {
            view.confirmButton!.onClick.Invoke();
            Frames(400);
        }

        // Nothing stored, in memory as on disk; nothing played; still on the name screen, told why.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
        // No name was set before, so null means that the attempted one was taken back or never
        // entered.
        Assert.Null(PlayerManager.Instance.playerName);
        Assert.Null(SavedName());
        Assert.Equal(0, _homeLoads);
        Assert.Same(view, Manager.GetPanel<SetPlayerNameView>());
        Assert.Equal(PlayerNameRule.Hint(PlayerNameRule.NotSavedKey, string.Empty), view.hintLabel!.text);
        // The hint must be a readable text; a key without a text of its own would show up as the
        // bare key.
        Assert.NotEqual(PlayerNameRule.NotSavedKey, view.hintLabel.text);
        if (withScene) Assert.NotEqual(PlayState.Playing, SetInitNameScene.Instance.playableDirector!.state);

        // Once the save can take it, the same confirm stores the name and goes home, once.
        view.confirmButton.onClick.Invoke();
        // The failed attempt must not have used up the button or the sequence: the same view and
        // the same press now lead home.
        FramesUntil(() => _homeLoads == 1, 400);
        Assert.Equal("Bo", PlayerManager.Instance.playerName);
        Assert.Equal("Bo", SavedName());
        Assert.Equal(HomeScene.BootType.LastestLevelReturn, HomeScene.bootType);
        Frames(30);
        Assert.Equal(1, _homeLoads);
    }

    [Fact]
    public void The_profile_card_keeps_showing_the_stored_name_when_a_new_one_cannot_be_saved()
    {
        PlayerManager.Instance.playerName = "Old";
        var card = (PlayerInfoView)Manager.Open<PlayerInfoView>()!;
        Frames(2);
        card.OnNameEditClick();
        Frames(1);
        var keyboard = Manager.GetPanel<KeyboardView>()!.keyboard!;
        // The keyboard is emptied first, so that what is typed replaces the stored name instead of
        // being added to it.
        keyboard.SetText(string.Empty);
        // The block covers the typing and the enter key, which is where the card tries to store
        // the name.
        using (new FailingWrites()) Type(keyboard, "Neu");
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
        Assert.Equal("Old", PlayerManager.Instance.playerName);
        Assert.Equal("Old", SavedName());
        Assert.Equal("Old", card.nameTxt!.text);
        // A later save of the profile writes nothing that was not stored.
        PlayerManager.Instance.SaveData();
        Assert.Equal("Old", SavedName());
    }

    [Fact]
    public void The_profile_card_keeps_the_old_name_for_spaces_and_stores_a_new_one_and_shows_an_empty_club_line_without_a_club()
    {
        PlayerManager.Instance.playerName = "Old";
        var card = (PlayerInfoView)Manager.Open<PlayerInfoView>()!;
        Frames(2);
        Assert.Equal("Old", card.nameTxt!.text);
        Assert.Equal(string.Empty, card.clubTxt!.GetComponent<RichText>()!.text);
        Assert.False(card.countryIcon!.enabled);
        card.OnNameEditClick();
        Frames(1);
        // The three \b are backspaces, code 8, and remove the three letters of "Old" from the
        // opened keyboard. The spaces left over are trimmed to an empty name, which the card does
        // not store.
        Type(Manager.GetPanel<KeyboardView>()!.keyboard!, "\b\b\b   ");
        Assert.Equal("Old", PlayerManager.Instance.playerName);
        card.OnNameEditClick();
        Frames(1);
        // Enter closed the first keyboard, so the second edit has one of its own that must be
        // fetched again.
        var keyboard = Manager.GetPanel<KeyboardView>()!.keyboard!;
        keyboard.SetText(string.Empty);
        Type(keyboard, "ليلى");
        Assert.Equal("ليلى", PlayerManager.Instance.playerName);
        // The card shows the new name without being reopened.
        Assert.Equal("ليلى", card.nameTxt.text);
    }
}
