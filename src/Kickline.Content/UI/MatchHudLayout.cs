using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>
/// The in-match screen: the drag surface at the back over the whole screen, the guide drawings and the
/// goalkeeper's markers above it, the HUD group (score view at the foot, pause button at the top right) and the
/// skip button at the bottom right.
/// </summary>
public static class MatchHudLayout
{
    /// <summary>Opaque: the players behind the board must not show through its figures.</summary>
    public static readonly Color ScoreBackground = new(0.05f, 0.1f, 0.18f, 1f);
    public static readonly Color PathColor = new(1f, 1f, 1f, 0.55f);
    public static readonly Color PathLitColor = new(1f, 0.85f, 0.2f, 0.95f);
    public static readonly Color PathErrorColor = new(0.95f, 0.2f, 0.2f, 0.95f);
    public static readonly Color TargetColor = new(0.3f, 0.9f, 0.4f, 0.8f);
    public static readonly Color KeeperMarkerColor = new(0.3f, 0.85f, 1f, 0.9f);
    public static readonly Color TrailColor = new(1f, 1f, 1f, 0.8f);

    /// <summary>The receiver marker's size on the canvas.</summary>
    public static readonly Vector2 TargetSize = new(84, 44);

    /// <summary>Size of the score view group, and its gap to the screen's bottom edge.</summary>
    private static readonly Vector2 ScoreSize = new(320, 100);
    private const float ScoreBottom = 20f;

    /// <summary>The drag surface's child that hears the drag of each stroke the swipe input accepted.</summary>
    public const string AcceptedStrokeNode = "AcceptedStroke";

    /// <summary>Registers the layout under the panel's resource path.</summary>
    public static void Register() => Resources.RegisterPrefab(UILayouts.PathOf<GameUI>(), BuildGameUI);

    private static SceneObject Marker(string name, SceneObject parent, Vector2 size, Color color, Sprite? sprite = null)
    {
        var o = UIBuild.Box(name, parent, Vector2.Zero, size);
        o.AddImage(color, sprite, raycastTarget: false);
        return o;
    }

    public static SceneObject BuildGameUI()
    {
        var root = UIBuild.Root("GameUI");
        root.AddComponent<CanvasGroup>();
        var ui = root.AddComponent<GameUI>();
        ui.panelGroup = UIPanelGroup.Scene;
        ui.backHandleMode = UIPanelBackHandle.Block;

        // A clear image catches the presses that reach the pitch.
        var surface = UIBuild.Stretch("DragSurface", root);
        surface.AddImage(new Color(0, 0, 0, 0));
        var drag = surface.AddComponent<GameUIDragSceneComponent>();
        var trail = UIBuild.Node("Trail", surface, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(34, 34));
        trail.AddImage(TrailColor, OrrinExten.GetSprite("ball", "icons"), raycastTarget: false);
        trail.SetActive(false);
        drag.trailRenderer = trail.Rect();
        // No image: the strokes that kicked reach it through the surface, never a touch of its own.
        drag.acceptedStroke = UIBuild.Stretch(AcceptedStrokeNode, surface).Rect();
        ui.dragSceneComponent = drag;

        var path = UIBuild.Stretch("GuidePath", root);
        ui.touchGuidePathItemPrefab = Marker("PathItem", path, new Vector2(34, 14), PathColor);
        ui.touchGuidePathAnimateItemPrefab = Marker("PathItemLit", path, new Vector2(34, 14), PathLitColor);
        var error = Marker("PathItemError", path, new Vector2(34, 14), PathErrorColor);
        error.SetActive(false);
        ui.touchGuidePathErrorItemPrefab = error;
        // Rings flattened as a ring lying on the grass looks from the match camera, round the pass's end.
        ui.touchGuidePlayerIndicate = Marker("TargetMarker", path, TargetSize, TargetColor, OrrinExten.GetSprite("target", "icons"));

        var guide = UIBuild.Stretch("TouchGuideNode", root);
        ui.touchGuideNode = guide.Rect();
        ui.touchGuideFinger = FingerArt.Draw(UIBuild.Box("Finger", guide, Vector2.Zero, Vector2.Zero)).Rect();
        guide.SetActive(false);

        var keeper = UIBuild.Stretch("KeeperIndicators", root);
        keeper.AddComponent<GoalKeeperTouchIndicate>().indicatePrefab = Marker("KeeperMarker", keeper, new Vector2(34, 34), KeeperMarkerColor,
            OrrinExten.GetSprite("star", "icons"));

        var group = UIBuild.Stretch("UIGroup", root);
        ui.uiGroup = group;
        // The touch view puts the goal and the receivers in the upper half, up to the top edge when the kicker
        // stands far out: the score sits at the foot of the screen, behind the kicker, where no stroke goes.
        var score = UIBuild.Node("GameScore", group, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, ScoreBottom + ScoreSize.Y / 2), ScoreSize);
        score.AddImage(ScoreBackground, raycastTarget: false);
        TrophyPanelLayouts.BuildScoreViews(score, ui);
        ui.gameScore = score;
        var pause = UIBuild.Node("PauseButton", group, Vector2.One, Vector2.One, new Vector2(-70, -70), new Vector2(96, 96));
        var pauseButton = pause.AddComponent<GamePauseButton>();
        var render = UIBuild.Stretch("Render", pause);
        render.AddImage(new Color(0.95f, 0.95f, 0.95f), OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        UIBuild.Stretch("Label", render).AddRichText("II", 44, TextAnchor.MiddleCenter, UILayouts.DialogBackground);
        pauseButton.renderNode = render;

        var skip = UIBuild.Node("SkipGroup", root, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-130, 190), new Vector2(200, 80));
        skip.AddImage(UILayouts.DialogBackground, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        skip.AddButton(UILayouts.DialogBackground).onClick.AddPersistentListener(ui, nameof(GameUI.SkipCutScene));
        UIBuild.Stretch("Label", skip).AddRichText("Skip", 36, TextAnchor.MiddleCenter, Color.white);
        ui.skipCutSceneGroup = skip;
        return root;
    }
}
