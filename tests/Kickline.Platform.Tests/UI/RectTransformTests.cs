/*
 * Checks how anchors, pivot, size and position place a rectangle in its parent, and how that
 * placement reacts when the parent, the screen or the hierarchy changes. Parent makes a free
 * rectangle centred at the origin and Child hangs one under it, so expected corners can be worked
 * out by hand. The canvas tests use the real root canvas instead, where world positions are screen
 * pixels and sizes are canvas units. Results are read straight after a change with no frame run
 * between, so placement has to be up to date at once.
 */
using System.Numerics;

namespace Kickline.Platform.Tests.UI;

public class RectTransformTests : UITest
{
    /// <summary>
    /// The size is added to the span between the anchors: with equal anchors it is the whole size,
    /// with stretched ones zero fills the parent and a negative value insets it.
    /// </summary>
    private static RectTransform Child(RectTransform parent, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var o = new SceneObject("child", parent.transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = amin;
        rt.anchorMax = amax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Nothing lies above this rectangle, so its size delta is its full size.
    /// </summary>
    private static RectTransform Parent(float w, float h)
    {
        var rt = new SceneObject("parent").AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    // Parent 400 x 200 centred at the origin: its rect runs from (-200, -100) to (200, 100).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, -50, -25, 100, 50)]        // centred box
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200)]               // stretched
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, -190, -95, 380, 190)]            // stretched with insets
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 100, 40, 10, -10, -190, 50, 100, 40)]                // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 60, 60, -5, 5, 135, -95, 60, 60)]                     // bottom-right corner
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, -100, 30, 0, 20, -150, 5, 300, 30)]          // horizontal stretch
    public void WorldCornersFollowAnchorsPivotSizeAndPosition(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sx, float sy, float ax, float ay, float minX, float minY, float w, float h)
    {
        // Top-left row: the anchor is (-200, 100), and the position (10, -10) puts the pivot at
        // (-190, 90). That pivot is the box's own top-left, so the 100 x 40 box starts at (-190,
        // 50). Horizontal stretch row: the width is 400 - 100 = 300 and the pivot sits at (0, 20),
        // so the minimum is (-150, 5).
        var parent = Parent(400, 200);
        var rt = Child(parent, new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(sx, sy), new(ax, ay));
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right; the two together fix the whole
        // box.
        Assert.Equal(minX, corners[0].X, 3);
        Assert.Equal(minY, corners[0].Y, 3);
        Assert.Equal(minX + w, corners[2].X, 3);
        Assert.Equal(minY + h, corners[2].Y, 3);
        Assert.Equal(new Vector2(w, h), rt.rect.size);
        // The object's own position is its pivot's place inside those corners.
        Assert.Equal(minX + w * px, rt.transform.position.X, 3);
        Assert.Equal(minY + h * py, rt.transform.position.Y, 3);
    }

    [Fact]
    public void AParentsResizeKeepsTheChildrensAnchoredPositionsAndStretchesTheStretched()
    {
        var parent = Parent(400, 200);
        var topRight = Child(parent, Vector2.One, Vector2.One, Vector2.One, new(50, 50), new(-10, -10));
        var fill = Child(parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var grandChild = Child(fill, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(20, 20), new(5, 0));

        parent.sizeDelta = new Vector2(800, 300);

        // The parent now runs from (-400, -150) to (400, 150). The top-right child sits 10 in from
        // that corner, at (390, 140). The grandchild hangs 5 in from the left edge of the
        // stretched child, at -395, so the resize has to reach through two levels.
        Assert.Equal(new Vector2(-10, -10), topRight.anchoredPosition);
        Assert.Equal(new Vector3(390, 140, 0), topRight.transform.position);
        Assert.Equal(new Vector2(800, 300), fill.rect.size);
        Assert.Equal(new Vector3(-395, 0, 0), grandChild.transform.position);
    }

    [Fact]
    public void OffsetsMoveOneEdgeEach()
    {
        var parent = Parent(400, 200);
        var rt = Child(parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The full rectangle runs from (-200, -100) to (200, 100). The minimum offset moves the
        // lower left to (-190, -80), the maximum offset the upper right to (170, 60). Reading both
        // back shows that setting the second left the first alone.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(-190, -80, 0), c[0]);
        Assert.Equal(new Vector3(170, 60, 0), c[2]);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void MovingUnderANewParentKeepsTheAnchoredPlacementUnlessTheWorldPositionIsKept()
    {
        var a = Parent(400, 200);
        var b = Parent(100, 100);
        b.transform.localPosition = new Vector3(1000, 0, 0);
        var rt = Child(a, Vector2.One, Vector2.One, new(0.5f, 0.5f), new(10, 10), new(-5, -5));

        // The new parent's top-right corner is (1050, 50), so the same anchored position of (-5,
        // -5) lands at (1045, 45).
        rt.transform.SetParent(b.transform, false);
        Assert.Equal(new Vector2(-5, -5), rt.anchoredPosition);
        Assert.Equal(new Vector3(1045, 45, 0), rt.transform.position);

        // Keeping the world position means the anchored position must give way, since the corner
        // it is measured from is now (200, 100).
        rt.transform.SetParent(a.transform, true);
        Assert.Equal(new Vector3(1045, 45, 0), rt.transform.position);
    }

    // The canvas is 1280 units tall whatever the screen; its width follows the aspect.
    [Theory]
    [InlineData(720, 1280, 720, 1, 360, 640)]
    [InlineData(540, 960, 720, 0.75, 270, 480)]
    [InlineData(1080, 2160, 640, 1.6875, 540, 1080)]
    [InlineData(1280, 720, 2275.5555, 0.5625, 640, 360)]
    public void TheRootCanvasCoversTheScreenAtAFixedHeight(int sw, int sh, float width, float scale, float cx, float cy)
    {
        // The full name is needed because plain Screen is the inherited helper that turns canvas
        // units into a screen point. The scale is the screen height over 1280, and the width is
        // the screen width over that scale: 720 / 1280 = 0.5625 and 1280 / 0.5625 = 2275.56.
        Kickline.Platform.Screen.SetResolution(sw, sh);
        var canvas = MakeCanvas();
        var rt = canvas.Rect();
        Assert.Equal(width, rt.rect.width, 2);
        Assert.Equal(1280, rt.rect.height, 3);
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.scaleFactor, 4);
        Assert.Equal(new Vector3(cx, cy, 0), rt.transform.position);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(0, corners[0].X, 2);
        Assert.Equal(sh, corners[2].Y, 2);
    }

    [Fact]
    public void AScreenChangeRefitsTheCanvasAndItsStretchedChildren()
    {
        var canvas = MakeCanvas();
        var panel = UIBuild.Stretch("Panel", canvas);
        var corner = UIBuild.Node("Corner", panel, Vector2.One, Vector2.One, new Vector2(-50, -50), new Vector2(100, 100));
        // Set after the children exist, so this tests a refit and not the first fit.
        Kickline.Platform.Screen.SetResolution(1080, 2160);
        Assert.Equal(new Vector2(640, 1280), panel.Rect().rect.size);
        // 50 units in from the top-right corner, at 1.6875 pixels per unit.
        Assert.Equal(1080 - 50 * 1.6875f, corner.transform.position.X, 2);
        Assert.Equal(2160 - 50 * 1.6875f, corner.transform.position.Y, 2);
    }

    [Fact]
    public void FlippingAnAxisMirrorsPivotAnchorsAndPosition()
    {
        var parent = Parent(400, 200);
        var rt = Child(parent, new(0, 0), new(1, 0), new(0.5f, 1), new(0, 100), new(0, -20));
        // Axis 1 is y, so x values stay. The box hung from its top 20 below the parent's bottom
        // edge, spanning -220 to -120; mirrored, it stands 20 above the top edge, spanning 120 to
        // 220.
        RectTransformUtility.FlipLayoutOnAxis(rt, 1, false, false);
        Assert.Equal(new Vector2(0.5f, 0), rt.pivot);
        Assert.Equal(new Vector2(0, 1), rt.anchorMin);
        Assert.Equal(new Vector2(1, 1), rt.anchorMax);
        Assert.Equal(new Vector2(0, 20), rt.anchoredPosition);
    }
}
