using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>The canvas root, the framework's dialogs and the shared sprite atlases.</summary>
public static class UILayouts
{
    public static readonly Color DialogBackground = new(0.16f, 0.2f, 0.3f);
    public static readonly Color Dimmer = new(0, 0, 0, 0.6f);
    public static readonly Color ConfirmColor = new(0.2f, 0.7f, 0.3f);
    public static readonly Color CancelColor = new(0.75f, 0.25f, 0.25f);
    public static readonly Color TitleColor = new(1f, 0.85f, 0.3f);

    public static void Register()
    {
        RegisterAtlases();
        Resources.RegisterPrefab(UIManager.canvasRootPath, BuildCanvasRoot);
        Resources.RegisterPrefab(PathOf<TipConfirmPanel>(), BuildTipConfirmPanel);
        Resources.RegisterPrefab(PathOf<RateUsPanel>(), BuildRateUsPanel);
        Resources.RegisterPrefab(PathOf<LoadingView>(), BuildLoadingView);
        MatchHudLayout.Register();
        GuideLayouts.Register();
    }

    /// <summary>The resource path of a panel class's layout, from its <see cref="UIPanelAttribute"/>.</summary>
    internal static string PathOf<T>() where T : UIPanel =>
        ((UIPanelAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(UIPanelAttribute), false)!).fullPath;

    private static void RegisterAtlases()
    {
        new SpriteAtlas("DefaultAtlas")
            .Add("white", 4, 4, Color.white)
            .Add("round_button", 240, 96, new Color(0.95f, 0.95f, 0.95f))
            .Add("dialog_frame", 600, 420, new Color(0.9f, 0.92f, 1f))
            .Register();
        new SpriteAtlas("icons")
            .Add("ball", 128, 128, IconArt.Ball(), new Color(0.95f, 0.95f, 0.95f))
            .Add("star", 96, 96, IconArt.Star(), new Color(1f, 0.85f, 0.2f))
            .Add("target", 128, 128, IconArt.Target(), new Color(0.3f, 0.9f, 0.4f))
            .Add("video", 96, 72, IconArt.Video(), new Color(0.9f, 0.3f, 0.3f))
            .Add("trophy", 160, 200, IconArt.Trophy(), new Color(1f, 0.75f, 0.1f))
            .Register();
    }

    /// <summary>
    /// The root of the user interface: a screen canvas scaled to 720 x 1280 with its height fixed, the
    /// nine layer nodes from the bottom (Scene) to the top (TopSDK), the canvas camera and the event system.
    /// </summary>
    public static SceneObject BuildCanvasRoot()
    {
        var root = UIBuild.Root("Canvas");
        ScreenCanvas(root);
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<AudioSource>();
        foreach (var g in Enum.GetValues<UIPanelGroup>()) UIBuild.Stretch(g + "Panel", root);
        new SceneObject("Camera", root.transform);
        new SceneObject("EventSystem", root.transform).AddComponent<EventSystem>();
        return root;
    }

    /// <summary>Makes <paramref name="root"/> a screen canvas scaled to 720 x 1280 with its height fixed.</summary>
    internal static Canvas ScreenCanvas(SceneObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = 1f;
        return canvas;
    }

    /// <summary>A dialog's frame: the panel on a stretched root with a canvas group, a dimmer that catches touches, and a window.</summary>
    internal static (SceneObject Root, SceneObject Window) DialogFrame<T>(string name, Vector2 windowSize) where T : UIPanel, new()
    {
        var root = UIBuild.Root(name);
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<T>();
        panel.panelGroup = UIPanelGroup.Dialog;
        panel.backHandleMode = UIPanelBackHandle.Trigger;
        panel.sendOpenEvent = true;
        UIBuild.Stretch("Dimmer", root).AddImage(Dimmer);
        var window = UIBuild.Box("Window", root, Vector2.Zero, windowSize);
        window.AddImage(DialogBackground, OrrinExten.GetSprite("dialog_frame", "DefaultAtlas"));
        return (root, window);
    }

    /// <summary>
    /// A localised text. Any translation may run longer than the English one the box was drawn for, so the text
    /// shrinks from its size until it fits its rectangle (one that fits keeps its size).
    /// </summary>
    internal static TextMultipleLanguages LocalText(SceneObject parent, string name, Vector2 pos, Vector2 size, string key, float fontSize, Color color)
    {
        var o = UIBuild.Box(name, parent, pos, size);
        Fit(o.AddRichText(string.Empty, fontSize, TextAnchor.MiddleCenter, color));
        var t = o.AddComponent<TextMultipleLanguages>();
        t.key = key;
        return t;
    }

    internal static Button DialogButton(SceneObject parent, string name, Vector2 pos, Color color, string labelKey, EngineObject target, string method) =>
        LabelButton(parent, name, pos, new Vector2(220, 88), color, labelKey, 36, target, method, new Vector2(200, 70));

    // A translation may be much longer than the English label the button was sized for.
    private const float LabelMinFontSize = 14f;

    /// <summary>
    /// A round button with a localised label inside it (by default the button's size less a margin), which
    /// calls <paramref name="method"/> of <paramref name="target"/>. The label shrinks from its size to fit
    /// the button in any language.
    /// </summary>
    internal static Button LabelButton(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, string labelKey, float fontSize,
        EngineObject target, string method, Vector2? labelSize = null)
    {
        var o = UIBuild.Box(name, parent, pos, size);
        o.AddImage(color, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        var b = o.AddButton(color);
        // The button answers a touch at once: it shows its new state (pressed, enabled, disabled) in the frame it changes.
        var colors = b.colors;
        colors.fadeDuration = 0f;
        b.colors = colors;
        b.onClick.AddPersistentListener(target, method);
        LocalText(o, "Label", Vector2.Zero, labelSize ?? size - new Vector2(20, 16), labelKey, fontSize, Color.white);
        return b;
    }

    /// <summary>
    /// Makes a text shrink from its size until it fits its rectangle: for a text whose content the game writes
    /// (a name, a number, a translation), which may be longer than the box was drawn for.
    /// </summary>
    internal static RichText Fit(RichText text)
    {
        text.enableAutoSizing = true;
        text.fontSizeMax = text.fontSize;
        text.fontSizeMin = MathF.Min(LabelMinFontSize, text.fontSize);
        return text;
    }

    /// <summary>The same for a plain text.</summary>
    internal static Text Fit(Text text)
    {
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = text.fontSize;
        text.resizeTextMinSize = Math.Min((int)LabelMinFontSize, text.fontSize);
        return text;
    }

    /// <summary>The message dialog: a localised message, confirm and cancel.</summary>
    public static SceneObject BuildTipConfirmPanel()
    {
        var (root, window) = DialogFrame<TipConfirmPanel>("TipConfirmPanel", new Vector2(600, 420));
        var panel = root.GetComponent<TipConfirmPanel>()!;
        panel.messageText = LocalText(window, "Message", new Vector2(0, 60), new Vector2(540, 200), string.Empty, 34, Color.white);
        DialogButton(window, "ConfirmButton", new Vector2(-130, -130), ConfirmColor, "ui_ok", panel, nameof(ConfirmUIBase.OnButtonConfirmClicked));
        DialogButton(window, "CancelButton", new Vector2(130, -130), CancelColor, "ui_cancel", panel, nameof(ConfirmUIBase.OnButtonCancleClicked));
        return root;
    }

    /// <summary>The rate-us dialog: a title, five stars, a line of text, rate and later.</summary>
    public static SceneObject BuildRateUsPanel()
    {
        var (root, window) = DialogFrame<RateUsPanel>("RateUsPanel", new Vector2(620, 520));
        var panel = root.GetComponent<RateUsPanel>()!;
        LocalText(window, "Title", new Vector2(0, 200), new Vector2(560, 70), "ui_rate_title", 44, TitleColor);
        var stars = UIBuild.Box("Stars", window, new Vector2(0, 90), new Vector2(520, 96));
        for (int i = 0; i < 5; i++)
            UIBuild.Box("Star" + i, stars, new Vector2(-208 + i * 104, 0), new Vector2(88, 88))
                .AddImage(Color.white, OrrinExten.GetSprite("star", "icons"), raycastTarget: false);
        LocalText(window, "Text", new Vector2(0, -20), new Vector2(560, 80), "ui_rate_text", 32, Color.white);
        DialogButton(window, "ConfirmButton", new Vector2(-140, -170), ConfirmColor, "ui_confirm", panel, nameof(ConfirmUIBase.OnButtonConfirmClicked));
        DialogButton(window, "CancelButton", new Vector2(140, -170), CancelColor, "ui_cancel", panel, nameof(ConfirmUIBase.OnButtonCancleClicked));
        return root;
    }

    /// <summary>
    /// The loading screen: it covers everything with a backdrop, a "Loading..." line, and a bar that
    /// fills from the left with a head image riding at its end.
    /// </summary>
    public static SceneObject BuildLoadingView()
    {
        var root = UIBuild.Root("LoadingView");
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<LoadingView>();
        view.panelGroup = UIPanelGroup.Interlude;
        view.backHandleMode = UIPanelBackHandle.Block;
        UIBuild.Stretch("Backdrop", root).AddImage(new Color(0.05f, 0.1f, 0.18f));
        LocalText(root, "Title", new Vector2(0, -290), new Vector2(600, 60), "ui_loading", 40, Color.white);
        var back = UIBuild.Node("BarBack", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(560, 36));
        back.AddImage(new Color(0.2f, 0.25f, 0.35f));
        var bar = UIBuild.Node("Bar", back, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // A filled image keeps the bar's full width, which the head's placement is measured against.
        var barImage = bar.AddImage(ConfirmColor, raycastTarget: false);
        barImage.type = Image.Type.Filled;
        barImage.fillMethod = Image.FillMethod.Horizontal;
        var progress = bar.AddComponent<ProgressBar>();
        progress._progressBarType = ProgressBar.ProgressBarType.FillImage;
        progress._progress = 0f;
        view.progressBar = progress;
        var head = UIBuild.Node("Head", back, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(72, 72));
        var headImage = head.AddImage(Color.white, OrrinExten.GetSprite("ball", "icons"), raycastTarget: false);
        headImage.type = Image.Type.Filled;
        headImage.fillMethod = Image.FillMethod.Horizontal;
        view.progressHead = headImage;
        return root;
    }
}
