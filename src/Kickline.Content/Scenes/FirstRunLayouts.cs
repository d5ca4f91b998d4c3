using System.Numerics;
using Kickline.Game;
using Kickline.Content.UI;
using Kickline.Platform;
using static Kickline.Content.UI.UILayouts;

namespace Kickline.Content;

/// <summary>
/// The layouts of the first-run panels (role choice, country list), the keyboard and the two name screens,
/// the profile card and the settings screen.
/// </summary>
public static class FirstRunLayouts
{
    public static readonly Color KeyColor = new(0.92f, 0.93f, 0.96f);
    public static readonly Color KeyTextColor = new(0.1f, 0.1f, 0.14f);
    public static readonly Color SpecialKeyColor = new(0.62f, 0.66f, 0.74f);
    public static readonly Color EnterGray = new(0.55f, 0.55f, 0.58f);
    public static readonly Color EnterOrange = new(1f, 0.55f, 0.12f);
    public static readonly Color SelectedColor = new(1f, 0.8f, 0.2f);
    public static readonly Color FieldColor = new(0.95f, 0.95f, 0.98f);
    public static readonly Color HintTextColor = new(1f, 0.55f, 0.5f);

    /// <summary>
    /// The keyboard's pages, in the page key's order: plain Latin; the accented letters of the other Latin-script
    /// languages the game is translated into (French, German, Spanish, Portuguese); Arabic. Each page has the
    /// digits over its letters and the space bar under them; the Latin pages have caps lock and "-'.".
    /// </summary>
    public const string DigitRow = "1234567890";
    public static readonly string[] LatinRows = { "qwertyuiop", "asdfghjkl", "zxcvbnm" };
    public static readonly string[] AccentRows = { "àáâãäæçèéê", "ëíîïñóôõö", "œùúûüÿß" };
    public static readonly string[] ArabicRows = { "ضصثقفغعهخح", "شسيبلاتنمك", "ءئؤرىةوزظطذدجأإآ" };
    public const string NamePunctuation = "-'.";

    /// <summary>Every character key of every page, the space bar included (each key once, as its own code: caps lock is not applied).</summary>
    public static string KeyboardCharacters =>
        DigitRow + string.Concat(LatinRows) + string.Concat(AccentRows) + string.Concat(ArabicRows) + NamePunctuation + " ";

    /// <summary>
    /// The first character of the text that no key types, with caps lock on or off; none when every one has a
    /// key. The text is taken as typed, composed (an e and its separate accent are the é key).
    /// </summary>
    public static System.Text.Rune? FirstWithoutKey(string text)
    {
        var keys = KeyboardCharacters;
        foreach (var rune in text.Normalize(System.Text.NormalizationForm.FormC).EnumerateRunes())
        {
            bool found = false;
            foreach (char key in keys)
                if (UKeyboard.CharacterOf(key, false) == rune.Value || UKeyboard.CharacterOf(key, true) == rune.Value)
                {
                    found = true;
                    break;
                }
            if (!found) return rune;
        }
        return null;
    }

    public const float FingerClickLength = 0.6f;
    public const float FingerEndLength = 0.4f;

    public static void Register()
    {
        Resources.RegisterPrefab(PathOf<SelectInitRoleView>(), BuildSelectInitRoleView);
        Resources.RegisterPrefab(PathOf<SelectCountryView>(), BuildSelectCountryView);
        Resources.RegisterPrefab(PathOf<KeyboardView>(), BuildKeyboardView);
        Resources.RegisterPrefab(PathOf<SetPlayerNameView>(), BuildSetPlayerNameView);
        Resources.RegisterPrefab(PathOf<PlayerInfoView>(), BuildPlayerInfoView);
        Resources.RegisterPrefab(PathOf<SettingView>(), BuildSettingView);
        Resources.RegisterPrefab(PathOf<SelectRoleRenderView>(), BuildSelectRoleRenderView);
        Resources.RegisterPrefab(SelectRoleViewModelRenderInfo.prefabPath, FirstRunScenes.BuildDressUpRig);
    }

    private static Button TextButton(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, string key, EngineObject target, string method)
    {
        return LabelButton(parent, name, pos, size, color, key, 32, target, method);
    }

    /// <summary>
    /// The role choice: transparent over the 3D scene (a press anywhere reaches the panel), the title at the
    /// top, the switch button at the bottom, and the finger anchored at the lower left corner.
    /// </summary>
    public static SceneObject BuildSelectInitRoleView()
    {
        var root = UIBuild.Root("SelectInitRoleView");
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<SelectInitRoleView>();
        view.panelGroup = UIPanelGroup.Scene;
        view.backHandleMode = UIPanelBackHandle.Trigger;
        UIBuild.Stretch("Press", root).AddImage(new Color(0, 0, 0, 0));
        var title = UIBuild.Node("Title", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(640, 90));
        title.AddImage(new Color(0.08f, 0.1f, 0.15f), raycastTarget: false);
        LocalText(title, "Text", Vector2.Zero, new Vector2(620, 80), "ui_select_role", 48, TitleColor);
        var change = UIBuild.Node("ChangeRoleButton", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(300, 96));
        change.AddImage(ConfirmColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        view.changeRoleBtn = change.AddButton(ConfirmColor);
        view.changeRoleBtn.onClick.AddPersistentListener(view, nameof(SelectInitRoleView.OnButtonSwitch));
        LocalText(change, "Label", Vector2.Zero, new Vector2(280, 80), "ui_change_role", 38, Color.white);
        var finger = FingerArt.Draw(UIBuild.Node("Finger", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero));
        var ani = finger.AddComponent<Animation>();
        ani.playAutomatically = false;
        ani.AddClip(new AnimationClip(view.clickAniName, FingerClickLength));
        ani.AddClip(new AnimationClip(view.endAniName, FingerEndLength));
        view.fingerAni = ani;
        return root;
    }

    /// <summary>The country list: a grid of flags with their names, the confirm button under it.</summary>
    public static SceneObject BuildSelectCountryView()
    {
        var (root, window) = DialogFrame<SelectCountryView>("SelectCountryView", new Vector2(640, 520));
        var view = root.GetComponent<SelectCountryView>()!;
        // Low on the screen, so that the chosen player stands in view above it.
        window.Rect().anchoredPosition = new Vector2(0, -340);
        root.transform.FindDeep("Dimmer")!.sceneObject.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.15f);
        LocalText(window, "Title", new Vector2(0, 205), new Vector2(580, 70), "ui_select_country", 44, TitleColor);
        var listObj = UIBuild.Box("CountryList", window, new Vector2(0, 10), new Vector2(580, 300));
        listObj.SetActive(false);
        listObj.AddComponent<ScrollRect>(s => s.inertia = false);
        var cell = UIBuild.Box("CountryItem", listObj, Vector2.Zero, new Vector2(260, 140));
        cell.AddImage(new Color(0.25f, 0.3f, 0.42f));
        var item = cell.AddComponent<SelectCountryListItem>();
        var selected = UIBuild.Stretch("Selected", cell);
        selected.AddImage(SelectedColor, raycastTarget: false);
        UIBuild.Stretch("Inner", selected, 6).AddImage(new Color(0.25f, 0.3f, 0.42f), raycastTarget: false);
        item.selectionBox = selected;
        item.unselectionBox = UIBuild.Stretch("Unselected", cell);
        item.flag = UIBuild.Box("Flag", cell, new Vector2(0, 22), new Vector2(96, 64)).AddImage(Color.white, raycastTarget: false);
        item.countryName2 = LocalText(cell, "NameShadow", new Vector2(2, -44), new Vector2(240, 44), string.Empty, 30, new Color(0, 0, 0, 0.6f));
        item.countryName = LocalText(cell, "Name", new Vector2(0, -42), new Vector2(240, 44), string.Empty, 30, Color.white);
        var list = listObj.AddComponent<ListViewGrid>(g =>
        {
            g.itemPrefab = cell;
            g.layout = ListViewBase.Layout.Vertical;
            g.spacing = new Vector2(20, 20);
            g.padding = new Vector2(10, 10);
        });
        listObj.SetActive(true);
        view.countryList = list;
        view.ConfirmBtn = DialogButton(window, "ConfirmButton", new Vector2(0, -195), ConfirmColor, "ui_confirm", view, nameof(SelectCountryView.OnCountrySelectConfirm));
        return root;
    }

    /// <summary>
    /// The game's keyboard over the lower half of the screen: the text with its caret, a hint line, and three
    /// pages of keys (Latin with digits, caps lock and - ' .; the accented Latin letters, likewise; Arabic), a
    /// page key stepping from one to the next. There is no '|' key: it separates the fields of a player's
    /// avatar string.
    /// </summary>
    public static SceneObject BuildKeyboardView()
    {
        var root = UIBuild.Root("KeyboardView");
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<KeyboardView>();
        view.panelGroup = UIPanelGroup.TopDialog;
        view.backHandleMode = UIPanelBackHandle.Trigger;
        UIBuild.Stretch("Dimmer", root).AddImage(new Color(0, 0, 0, 0.35f));
        var board = UIBuild.Node("Board", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(720, 660));
        board.AddImage(new Color(0.2f, 0.22f, 0.27f));
        var display = UIBuild.Box("Display", board, new Vector2(0, 270), new Vector2(660, 80));
        display.AddImage(FieldColor, raycastTarget: false);
        var keyboard = board.AddComponent<UKeyboard>();
        keyboard.displayLabel = UIBuild.Box("Text", display, Vector2.Zero, new Vector2(640, 70)).AddText(string.Empty, 44, TextAnchor.MiddleCenter, KeyTextColor);
        keyboard.hintLabel = Fit(UIBuild.Box("Hint", board, new Vector2(0, 205), new Vector2(680, 40)).AddText(string.Empty, 26, TextAnchor.MiddleCenter, HintTextColor));

        var latin = CasedPage(board, "LatinPage", LatinRows, "abc", "àé");
        var accents = CasedPage(board, "AccentPage", AccentRows, "àé", "ع");

        var arabic = UIBuild.Box("ArabicPage", board, new Vector2(0, -60), new Vector2(720, 480));
        Row(arabic, DigitRow, 180);
        Row(arabic, ArabicRows[0], 90);
        Row(arabic, ArabicRows[1], 0);
        // Narrower keys from the left edge, so that the eleventh stays clear of backspace.
        Row(arabic, ArabicRows[2][..11], -90, width: 50f, startX: -300f);
        Key(arabic, "Backspace", new Vector2(320, -90), new Vector2(70, 80), UKeyboardKey.Backspace, "<-", SpecialKeyColor);
        BottomRow(arabic, "ABC", ArabicRows[2][11..]);
        EnterKey(board, keyboard);
        accents.SetActive(false);
        arabic.SetActive(false);
        keyboard.pages = new List<SceneObject> { latin, accents, arabic };
        view.keyboard = keyboard;
        return root;
    }

    // A page of letters with case: digits, three rows of letters, caps lock (its label the page's own letters)
    // and backspace beside the third row, then the page key (labelled with the next page's letters), - ' . and space.
    private static SceneObject CasedPage(SceneObject board, string name, string[] rows, string capsLabel, string nextPageLabel)
    {
        var page = UIBuild.Box(name, board, new Vector2(0, -60), new Vector2(720, 480));
        Row(page, DigitRow, 180);
        Row(page, rows[0], 90);
        Row(page, rows[1], 0);
        Row(page, rows[2], -90);
        var caps = Key(page, "CapsLock", new Vector2(-300, -90), new Vector2(96, 80), UKeyboardKey.CapsLock, null, SpecialKeyColor);
        caps.nodeCapsLockOff = UIBuild.Box("Off", caps.sceneObject, Vector2.Zero, new Vector2(90, 70));
        caps.nodeCapsLockOff.AddText(capsLabel, 28, TextAnchor.MiddleCenter, KeyTextColor);
        caps.nodeCapsLockOn = UIBuild.Box("On", caps.sceneObject, Vector2.Zero, new Vector2(90, 70));
        caps.nodeCapsLockOn.AddImage(EnterOrange, raycastTarget: false);
        caps.nodeCapsLockOn.AddText(capsLabel.ToUpperInvariant(), 28, TextAnchor.MiddleCenter, KeyTextColor);
        Key(page, "Backspace", new Vector2(300, -90), new Vector2(96, 80), UKeyboardKey.Backspace, "<-", SpecialKeyColor);
        BottomRow(page, nextPageLabel, NamePunctuation);
        return page;
    }

    // The page key, the row's last characters and the space bar; the enter key beside them serves every page.
    private static void BottomRow(SceneObject page, string pageLabel, string characters)
    {
        const float y = -180;
        Key(page, "PageKey", new Vector2(-300, y), new Vector2(96, 80), UKeyboardKey.PageKey, pageLabel, SpecialKeyColor);
        for (int i = 0; i < characters.Length; i++)
            Key(page, "Key" + characters[i], new Vector2(-200 + 70 * i, y), new Vector2(64, 80), characters[i], null, KeyColor);
        float left = -200 + 70 * characters.Length - 35;
        const float right = 215;
        // The keyboard writes a key's own label with the character it types, a blank for this one: the bar's
        // word is a label of the layout's, which the keyboard leaves alone.
        var space = Key(page, "Space", new Vector2((left + right) / 2, y), new Vector2(right - left - 6, 80), ' ', null, KeyColor);
        space.text!.text = "space";
        space.text = null;
    }

    private static void EnterKey(SceneObject board, UKeyboard keyboard)
    {
        var enter = Key(board, "Enter", new Vector2(290, -240), new Vector2(130, 80), UKeyboardKey.KeypadEnter, null, EnterGray);
        var gray = UIBuild.Stretch("Gray", enter.sceneObject);
        gray.AddImage(EnterGray, raycastTarget: false);
        gray.AddText("OK", 32, TextAnchor.MiddleCenter, Color.white);
        var orange = UIBuild.Stretch("Orange", enter.sceneObject);
        orange.AddImage(EnterOrange, raycastTarget: false);
        orange.AddText("OK", 32, TextAnchor.MiddleCenter, Color.white);
        keyboard.KeyEnterGray = gray;
        keyboard.KeyEnterOrange = orange;
    }

    private static void Row(SceneObject page, string keys, float y, float width = 64f, float? startX = null)
    {
        float step = width + 6f;
        float x0 = startX ?? -(keys.Length - 1) * step / 2f;
        for (int i = 0; i < keys.Length; i++)
            Key(page, "Key" + keys[i], new Vector2(x0 + i * step, y), new Vector2(width, 80), keys[i], null, KeyColor);
    }

    private static UKeyboardKey Key(SceneObject page, string name, Vector2 at, Vector2 size, int code, string? label, Color color)
    {
        var o = UIBuild.Box(name, page, at, size);
        o.AddImage(color);
        o.AddButton(color);
        var key = o.AddComponent<UKeyboardKey>();
        if (code is UKeyboardKey.CapsLock or UKeyboardKey.KeypadEnter or UKeyboardKey.Backspace or UKeyboardKey.PageKey) key.KeyCode = code;
        else key.SetCharacter(code);
        if (code != UKeyboardKey.CapsLock && code != UKeyboardKey.KeypadEnter)
            key.text = Fit(UIBuild.Box("Label", o, Vector2.Zero, size).AddText(label ?? string.Empty, 34, TextAnchor.MiddleCenter, KeyTextColor));
        return key;
    }

    /// <summary>The name entry: the input field (a press opens the keyboard), the hint line, confirm, and the finger.</summary>
    public static SceneObject BuildSetPlayerNameView()
    {
        var root = Map.MapLayouts.BuildTitledDialog<SetPlayerNameView>("SetPlayerNameView", "ui_enter_name");
        var view = root.GetComponent<SetPlayerNameView>()!;
        view.backHandleMode = UIPanelBackHandle.Trigger;
        var window = root.transform.FindDeep("Window")!.sceneObject;
        // A short window at the top: the player in the coming kit stays in view between it and the keyboard.
        window.Rect().anchoredPosition = new Vector2(0, 450);
        window.Rect().sizeDelta = new Vector2(600, 340);
        root.transform.FindDeep("Title")!.sceneObject.Rect().anchoredPosition = new Vector2(0, 120);
        // The dim would hide the player in the name scene: this screen keeps it clear.
        root.transform.FindDeep("Dimmer")!.sceneObject.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        Object(root.transform.FindDeep("CloseButton"))?.SetActive(false);
        view.nameInput = InputBox(window, "NameInput", new Vector2(0, 30));
        view.hintLabel = Fit(UIBuild.Box("Hint", window, new Vector2(0, -45), new Vector2(560, 40)).AddText(string.Empty, 26, TextAnchor.MiddleCenter, HintTextColor));
        view.confirmButton = TextButton(window, "ConfirmButton", new Vector2(0, -115), new Vector2(240, 80), ConfirmColor, "ui_confirm", view, nameof(SetPlayerNameView.OnConfirmClicked));
        var finger = FingerArt.Draw(UIBuild.Box("Finger", window, Vector2.Zero, Vector2.Zero));
        var ani = finger.AddComponent<Animation>();
        ani.playAutomatically = false;
        ani.clip = new AnimationClip("GuideTap", 0.8f, WrapMode.Loop);
        ani.AddClip(ani.clip);
        finger.SetActive(false);
        view.guideAnimation = window.AddComponent<GuideAnimation>(g =>
        {
            g.guideAnimation = ani;
            g.locationList = new List<Transform> { view.nameInput.transform, view.confirmButton.transform };
        });
        return root;
    }

    private static SceneObject? Object(Transform? t) => t?.sceneObject;

    private static InputField InputBox(SceneObject parent, string name, Vector2 at)
    {
        var box = UIBuild.Box(name, parent, at, new Vector2(460, 90));
        box.AddImage(FieldColor);
        var hint = UIBuild.Box("Placeholder", box, Vector2.Zero, new Vector2(440, 70)).AddImage(new Color(0.85f, 0.85f, 0.9f), raycastTarget: false);
        var text = Fit(UIBuild.Box("Text", box, Vector2.Zero, new Vector2(440, 80)).AddText(string.Empty, 44, TextAnchor.MiddleCenter, KeyTextColor));
        return box.AddComponent<InputField>(f =>
        {
            f.textComponent = text;
            f.placeholder = hint;
        });
    }

    /// <summary>The profile card: the flag and name (with its edit button and editor), the club line, and the career numbers.</summary>
    public static SceneObject BuildPlayerInfoView()
    {
        var root = Map.MapLayouts.BuildTitledDialog<PlayerInfoView>("PlayerInfoView", "ui_profile");
        var view = root.GetComponent<PlayerInfoView>()!;
        var window = root.transform.FindDeep("Window")!.sceneObject;
        window.Rect().sizeDelta = new Vector2(620, 760);
        root.transform.FindDeep("Title")!.sceneObject.Rect().anchoredPosition = new Vector2(0, 320);
        root.transform.FindDeep("CloseButton")!.sceneObject.Rect().anchoredPosition = new Vector2(0, -310);
        view.countryIcon = UIBuild.Box("Flag", window, new Vector2(-220, 220), new Vector2(96, 64)).AddImage(Color.white, raycastTarget: false);
        var nameNode = UIBuild.Box("NameLine", window, new Vector2(40, 220), new Vector2(420, 80));
        view.nameTxt = Fit(UIBuild.Box("Name", nameNode, new Vector2(-40, 0), new Vector2(340, 70)).AddText(string.Empty, 44, TextAnchor.MiddleCenter, Color.white));
        TextButton(nameNode, "EditButton", new Vector2(170, 0), new Vector2(90, 64), SpecialKeyColor, "ui_edit", view, nameof(PlayerInfoView.OnNameEditClick));
        view.nameNode = nameNode;
        var editNode = UIBuild.Box("NameEditor", window, new Vector2(40, 220), new Vector2(460, 90));
        view.nameTxtEdit = InputBox(editNode, "NameInput", Vector2.Zero);
        editNode.SetActive(false);
        view.nameEditNode = editNode;
        view.hintLabel = Fit(UIBuild.Box("Hint", window, new Vector2(0, 160), new Vector2(580, 36)).AddText(string.Empty, 24, TextAnchor.MiddleCenter, HintTextColor));
        LocalText(window, "ClubLabel", new Vector2(-170, 90), new Vector2(220, 60), "ui_club", 32, TitleColor);
        view.clubTxt = LocalText(window, "Club", new Vector2(110, 90), new Vector2(340, 60), string.Empty, 34, Color.white);
        view.numberTxt = StatLine(window, "Number", 10, "ui_number");
        view.goalTxt = StatLine(window, "Goals", -70, "ui_goals");
        view.starTxt = StatLine(window, "Stars", -150, "ui_stars");
        view.assistTxt = StatLine(window, "Assists", -230, "ui_assists");
        TextButton(window, "DressButton", new Vector2(200, -310), new Vector2(180, 80), SpecialKeyColor, "ui_dress_up", view, nameof(PlayerInfoView.OnDressClick));
        root.transform.FindDeep("CloseButton")!.sceneObject.Rect().anchoredPosition = new Vector2(-120, -310);
        return root;
    }

    private static Text StatLine(SceneObject window, string name, float y, string key)
    {
        LocalText(window, name + "Label", new Vector2(-170, y), new Vector2(220, 60), key, 32, TitleColor);
        return UIBuild.Box(name, window, new Vector2(110, y), new Vector2(340, 60)).AddText("0", 36, TextAnchor.MiddleCenter, Color.white);
    }

    /// <summary>The settings screen: sound and music switches with their on and off icons, rate, close.</summary>
    public static SceneObject BuildSettingView()
    {
        var (root, window) = DialogFrame<SettingView>("SettingView", new Vector2(600, 620));
        var view = root.GetComponent<SettingView>()!;
        LocalText(window, "Title", new Vector2(0, 250), new Vector2(540, 70), "ui_settings", 44, TitleColor);
        Switch<SoundButton>(window, "SoundButton", 130, "ui_sound");
        Switch<MusicButton>(window, "MusicButton", 20, "ui_music");
        DialogButton(window, "RateButton", new Vector2(0, -100), SpecialKeyColor, "ui_rate", view, nameof(SettingView.OnRateClick));
        DialogButton(window, "CloseButton", new Vector2(0, -230), CancelColor, "ui_close", view, nameof(SettingView.OnCloseClick));
        return root;
    }

    /// <summary>The dress-up menus, in the order of the preview's camera places: parameter and label key.</summary>
    public static readonly (string Param, string Label)[] DressMenus =
    {
        ("-1", "ui_hair"), ("-2", "ui_hair_color"), ("102", "ui_shoes"), ("103", "ui_ball"), ("104", "ui_ball_trail"),
    };

    /// <summary>The menu row's two clips: it steps up out of the list's way when a menu opens, and back down into its place when the row is all there is.</summary>
    public const string DressMenuHideClip = "SelectRoleMenuHide";
    public const string DressMenuShowClip = "SelectRoleMenuShow";
    public const float DressMenuClipLength = 0.25f;

    /// <summary>The menu row's place on its own (no menu open: in the middle of the bottom bar) and over the list (a menu open).</summary>
    public static readonly Vector2 DressMenuShownPlace = new(0, 210);
    public static readonly Vector2 DressMenuHiddenPlace = new(0, 340);

    /// <summary>A clip that moves the menu row from one place to the other, easing out.</summary>
    private static AnimationClip DressMenuClip(string name, Vector2 from, Vector2 to) =>
        new(name, DressMenuClipLength)
        {
            sample = (menus, t) =>
                menus.Rect().anchoredPosition = Vector2.Lerp(from, to, Easing.Evaluate(Ease.OutCubic, Math.Clamp(t / DressMenuClipLength, 0f, 1f))),
        };

    /// <summary>
    /// The dress-up screen: the preview (the rig camera's picture) over most of the screen, the menu row, the
    /// list of owned items of the menu chosen, and two close buttons (the menu row's and a menu's).
    /// </summary>
    public static SceneObject BuildSelectRoleRenderView()
    {
        var root = UIBuild.Root("SelectRoleRenderView");
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<SelectRoleRenderView>();
        view.panelGroup = UIPanelGroup.Dialog;
        view.backHandleMode = UIPanelBackHandle.Trigger;
        UIBuild.Stretch("Backdrop", root).AddImage(new Color(0.1f, 0.12f, 0.18f));
        // The rig's picture is the screen's size, so it covers the screen without being squeezed; the menus lie over its lower part.
        UIBuild.Stretch("Preview", root).AddComponent<PreviewImage>();
        UIBuild.Node("BottomBar", root, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 150), new Vector2(0, 300)).AddImage(new Color(0.1f, 0.12f, 0.18f));
        var menus = UIBuild.Node("Menus", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), DressMenuShownPlace, new Vector2(700, 90));
        for (int i = 0; i < DressMenus.Length; i++)
        {
            var (param, label) = DressMenus[i];
            var o = UIBuild.Box("Menu" + param, menus, new Vector2(-280 + 140 * i, 0), new Vector2(130, 80));
            o.AddImage(SpecialKeyColor);
            var on = UIBuild.Stretch("On", o);
            on.AddImage(SelectedColor, raycastTarget: false);
            on.SetActive(false);
            LocalText(o, "Label", Vector2.Zero, new Vector2(124, 76), label, 26, KeyTextColor);
            o.AddComponent<RadioButton>(r => { r.param = param; r.nodeActive = on; });
        }
        var group = menus.AddComponent<RadioButtonGroup>();
        view.menuGroup = group;
        var ani = menus.AddComponent<Animation>();
        ani.playAutomatically = false;
        ani.AddClip(DressMenuClip(DressMenuHideClip, DressMenuShownPlace, DressMenuHiddenPlace));
        ani.AddClip(DressMenuClip(DressMenuShowClip, DressMenuHiddenPlace, DressMenuShownPlace));
        view.hideMenuAniName = DressMenuHideClip;
        view.showMenuAniName = DressMenuShowClip;
        var itemView = UIBuild.Node("ItemView", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(700, 260));
        itemView.AddImage(new Color(0.2f, 0.24f, 0.32f));
        var listObj = UIBuild.Box("ItemList", itemView, Vector2.Zero, new Vector2(680, 240));
        listObj.SetActive(false);
        listObj.AddComponent<ScrollRect>(sr => sr.inertia = false);
        var cell = UIBuild.Box("Item", listObj, Vector2.Zero, new Vector2(120, 110));
        cell.AddImage(new Color(0.3f, 0.34f, 0.44f));
        var item = cell.AddComponent<SelectRoleRenderListItem>();
        var selected = UIBuild.Stretch("Selected", cell);
        selected.AddImage(SelectedColor, raycastTarget: false);
        UIBuild.Stretch("Inner", selected, 6).AddImage(new Color(0.3f, 0.34f, 0.44f), raycastTarget: false);
        item.selectionBox = selected;
        item.selectionMark = UIBuild.Box("Mark", cell, new Vector2(42, 38), new Vector2(24, 24));
        item.selectionMark.AddImage(ConfirmColor, raycastTarget: false);
        item.unselectedBox = UIBuild.Stretch("Unselected", cell);
        item.icon = UIBuild.Box("Icon", cell, Vector2.Zero, new Vector2(80, 80)).AddImage(Color.white, raycastTarget: false);
        item.unlockBox = UIBuild.Stretch("Unlocked", cell);
        item.lockBox = UIBuild.Stretch("Locked", cell);
        view.itemList = listObj.AddComponent<ListViewGrid>(g =>
        {
            g.itemPrefab = cell;
            g.layout = ListViewBase.Layout.Vertical;
            g.spacing = new Vector2(12, 12);
            g.padding = new Vector2(8, 8);
        });
        listObj.SetActive(true);
        view.itemView = itemView;
        view.closeBtnDefault = TextButton(root, "CloseDefault", new Vector2(0, -560), new Vector2(240, 80), CancelColor, "ui_close", view, nameof(UIPanel.OnButtonBackClicked)).sceneObject;
        view.closeBtnSub = TextButton(root, "CloseSub", new Vector2(0, -560), new Vector2(240, 80), SpecialKeyColor, "ui_close", view, nameof(UIPanel.OnButtonBackClicked)).sceneObject;
        return root;
    }

    private static void Switch<T>(SceneObject window, string name, float y, string key) where T : VolumeButton, new()
    {
        LocalText(window, name + "Label", new Vector2(-120, y), new Vector2(260, 70), key, 36, Color.white);
        var o = UIBuild.Box(name, window, new Vector2(150, y), new Vector2(160, 80));
        o.AddImage(SpecialKeyColor);
        VolumeSwitch<T>(o, o);
    }

    /// <summary>
    /// Makes <paramref name="button"/> a volume switch whose ON and OFF icons fill <paramref name="icons"/>
    /// (the button itself, or a part of it), each shown while its volume is on or off.
    /// </summary>
    public static T VolumeSwitch<T>(SceneObject button, SceneObject icons) where T : VolumeButton, new()
    {
        var on = UIBuild.Stretch("Open", icons, 6);
        on.AddImage(ConfirmColor, raycastTarget: false);
        on.AddText("ON", 32, TextAnchor.MiddleCenter, Color.white);
        var off = UIBuild.Stretch("Close", icons, 6);
        off.AddImage(CancelColor, raycastTarget: false);
        off.AddText("OFF", 32, TextAnchor.MiddleCenter, Color.white);
        return button.AddComponent<T>(b =>
        {
            b.open = on;
            b.close = off;
        });
    }
}

/// <summary>Shows the dress-up preview's camera picture, drawn again each frame while the screen is open.</summary>
public sealed class PreviewImage : Behaviour
{
    private RawImage? _image;

    protected override void OnStart() => _image = GetComponent<RawImage>() ?? sceneObject.AddComponent<RawImage>();

    protected override void OnLateUpdate()
    {
        if (_image is null || !SelectRoleViewModelRenderInfo.HaveInstance) return;
        var camera = SelectRoleViewModelRenderInfo.Instance.prefabInstance?.bodyCamera;
        if (camera is null || !camera.enabled || camera.targetTexture is null) return;
        camera.Render();
        _image.texture = camera.targetTexture;
    }
}
