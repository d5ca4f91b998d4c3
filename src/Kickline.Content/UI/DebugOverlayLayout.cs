using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>
/// The debug overlay that the home and match scenes carry: a screen canvas of its own above every panel,
/// holding the frame-rate counter and under it the level id at the top left, and the log screen (the
/// on-screen log list, drawn by the immediate-mode pass in the right half, and the exception panel that pops
/// up at the lower left). The status panel on its root shows each part only as the debug settings say; with
/// them all off nothing of it is seen. It takes no input, so it never stands between a finger and the game.
/// </summary>
public static class DebugOverlayLayout
{
    /// <summary>Above the panel manager's canvas and anything it opens.</summary>
    public const int SortingOrder = 30000;

    public const string RootName = "StatusPanel";

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private const int LineHeight = 30;
    private const int FontSize = 24;
    private const float Margin = 16f;
    private const float Top = 40f;
    private const float Gap = 8f;
    private const float CounterWidth = 300f;
    private const float CounterHeight = 4 * LineHeight + 8;
    private const float InfoHeight = LineHeight + 8;

    /// <summary>Builds the overlay as a root of the scene being built and switches it on.</summary>
    public static SceneObject Build()
    {
        var root = UIBuild.Root(RootName);
        var canvas = UILayouts.ScreenCanvas(root);
        canvas.overrideSorting = true;
        canvas.sortingOrder = SortingOrder;

        var fps = BuildCounter(root);
        var info = BuildMatchInfo(root);
        var log = BuildLogScreen(root);
        root.AddComponent<StatusPanel>(p =>
        {
            p.fPSCounter = fps;
            p.logScreen = log;
            p.statusMatchInfo = info;
        });
        root.SetActive(true);
        return root;
    }

    // A node hung from the top left corner of the screen, its own top left at (x, -y).
    private static SceneObject TopLeft(string name, SceneObject parent, float x, float y, Vector2 size) =>
        UIBuild.Node(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), size, new Vector2(0f, 1f));

    private static Text Line(SceneObject parent, string name, int row) =>
        TopLeft(name, parent, 8f, 4f + row * LineHeight, new Vector2(CounterWidth - 16f, LineHeight))
            .AddText(string.Empty, FontSize, TextAnchor.MiddleLeft, Color.white);

    private static FPSCounter BuildCounter(SceneObject root)
    {
        var node = TopLeft("FPSCounter", root, Margin, Top, new Vector2(CounterWidth, CounterHeight));
        node.AddImage(Backdrop, raycastTarget: false);
        var counter = node.AddComponent<FPSCounter>();
        counter.GraphicsType = FPSCounter.TextType.Legacy;
        counter.framerateText = Line(node, "FPS", 0);
        counter.averageFramerateText = Line(node, "AverageFPS", 1);
        counter.maxFramerateText = Line(node, "MaxFPS", 2);
        counter.minFramerateText = Line(node, "MinFPS", 3);

        // The device lines, shown only when the counter is told to show them: below the level id, clear of the log list.
        var advanced = TopLeft("Advanced", node, 0f, CounterHeight + InfoHeight + 2 * Gap, new Vector2(CounterWidth, 6 * LineHeight + 8));
        advanced.AddImage(Backdrop, raycastTarget: false);
        counter.osText = Line(advanced, "OS", 0);
        counter.cpuText = Line(advanced, "CPU", 1);
        counter.gpuText = Line(advanced, "GPU", 2);
        counter.vramText = Line(advanced, "VRAM", 3);
        counter.ramText = Line(advanced, "RAM", 4);
        counter.screenText = Line(advanced, "Screen", 5);
        counter.advancedTransform = advanced;
        return counter;
    }

    private static Status_MatchInfo BuildMatchInfo(SceneObject root)
    {
        // Under the counter, in the left half: the log list takes the right one.
        var node = TopLeft("MatchInfo", root, Margin, Top + CounterHeight + Gap, new Vector2(CounterWidth, InfoHeight));
        node.AddImage(Backdrop, raycastTarget: false);
        var text = Line(node, "MatchText", 0);
        return node.AddComponent<Status_MatchInfo>(i => i.MatchText = text);
    }

    private static LogScreen BuildLogScreen(SceneObject root)
    {
        // The list draws itself in the right half; the exception panel takes the lower left, clear of both.
        var node = UIBuild.Stretch("LogScreen", root);
        var panel = UIBuild.Node("ExceptionPanel", node, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * Margin, -2 * Margin));
        panel.AddImage(new Color(0.35f, 0f, 0f, 0.75f), raycastTarget: false);
        var text = UIBuild.Stretch("Text", panel, 8f).AddText(string.Empty, 18, TextAnchor.UpperLeft, Color.white);
        node.AddComponent<LogToScreen>();
        return node.AddComponent<LogScreen>(s =>
        {
            s.text = text;
            s.root = panel;
        });
    }
}
