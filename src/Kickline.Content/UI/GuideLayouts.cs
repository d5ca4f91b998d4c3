using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>
/// The tutorial's overlay: a dark full-screen mask that swallows touches, the node of the cut-outs under it, and
/// the node of the information bubbles above it; the cut-out template; and the bubbles the guide rows name.
/// </summary>
public static class GuideLayouts
{
    public const string MaskCullPath = "UI/Guide/GuideMaskCull";
    public const string InfoSwipePass = "UI/Guide/Info/SwipePass";
    public const string InfoSwipeShoot = "UI/Guide/Info/SwipeShoot";
    public const string InfoTapContinue = "UI/Guide/Info/TapContinue";

    public static readonly Color MaskColor = new(0, 0, 0, 0.72f);
    public static readonly Color BubbleColor = new(1f, 0.97f, 0.86f);
    public static readonly Color BubbleText = new(0.12f, 0.16f, 0.26f);
    public static readonly Color CutOutColor = new(1f, 1f, 1f, 0.15f);

    /// <summary>Width and height of a bubble's text box; the texts of every language must fit it.</summary>
    public static readonly Vector2 BubbleTextSize = new(560, 110);
    public const float BubbleFontSize = 34;

    /// <summary>
    /// The bubble keys with their text keys, and where each sits from the target's centre. The swipe bubbles'
    /// target is the whole screen: they sit low, under the kicker, since the touch view puts the goal and the
    /// receiver in the upper half, where a stroke goes. The continue bubble sits over the level-end card,
    /// clear of the result it points past.
    /// </summary>
    public static readonly (string Path, string TextKey, Vector2 Offset)[] Bubbles =
    {
        (InfoSwipePass, "guide_swipe_pass", new Vector2(0, -420)),
        (InfoSwipeShoot, "guide_swipe_shoot", new Vector2(0, -420)),
        (InfoTapContinue, "guide_tap_continue", new Vector2(0, 440)),
    };

    public static void Register()
    {
        Resources.RegisterPrefab(UILayouts.PathOf<GuideUI>(), BuildGuideUI);
        Resources.RegisterPrefab(MaskCullPath, BuildMaskCull);
        foreach (var (path, key, offset) in Bubbles) Resources.RegisterPrefab(path, () => BuildBubble(key, offset));
    }

    public static SceneObject BuildGuideUI()
    {
        // The root draws nothing and catches nothing: with the mask hidden every touch reaches the screens under it.
        var root = UIBuild.Root("GuideUI");
        var ui = root.AddComponent<GuideUI>();
        ui.panelGroup = UIPanelGroup.Guide;
        ui.backHandleMode = UIPanelBackHandle.Ignore;
        // Drawn first and hit last: the cut-outs lie under the mask.
        ui.MaskCullNode = UIBuild.Stretch("MaskCullNode", root).transform;
        var mask = UIBuild.Stretch("MaskNode", root);
        mask.AddImage(MaskColor);
        mask.AddComponent<GuideMask>();
        mask.SetActive(false);
        ui.MaskNode = mask;
        ui.ForgroundNode = UIBuild.Stretch("ForgroundNode", root).transform;
        return root;
    }

    /// <summary>The cut-out: an image the size of its target that hands touches on to it.</summary>
    public static SceneObject BuildMaskCull()
    {
        var cut = Template("GuideMaskCull", new Vector2(100, 100));
        cut.AddImage(CutOutColor);
        cut.AddComponent<GuideMaskCull>();
        return cut;
    }

    // A template's root: inactive until copied, a box at its parent's centre.
    private static SceneObject Template(string name, Vector2 size)
    {
        var o = UIBuild.Root(name);
        var rt = o.Rect();
        rt.anchorMin = rt.anchorMax = UIBuild.Center;
        rt.sizeDelta = size;
        return o;
    }

    // A bubble catches no touch, so that none can eat a stroke or a tap meant for the target.
    private static SceneObject BuildBubble(string textKey, Vector2 offset)
    {
        var root = Template("GuideInfo", Vector2.Zero);
        var bubble = UIBuild.Box("Bubble", root, offset, BubbleTextSize + new Vector2(40, 30));
        bubble.AddImage(BubbleColor, OrrinExten.GetSprite("dialog_frame", "DefaultAtlas"), raycastTarget: false);
        UILayouts.LocalText(bubble, "Text", Vector2.Zero, BubbleTextSize, textKey, BubbleFontSize, BubbleText);
        return root;
    }
}
