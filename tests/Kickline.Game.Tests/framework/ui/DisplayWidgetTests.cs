/*
 * Checks small display components by setting their properties, advancing frames or forcing a
 * layout, and reading back anchors, text, sprites or pixels. Progress bars and rolling numbers get
 * tables that include out-of-range and non-finite input; the image, delay, animation and mesh
 * components get a short scenario each. Components that read their settings on activation are
 * wired while their object is inactive. Timing counts rest on 60 frames to a second of game time.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework.ui;

public sealed class DisplayWidgetTests : UIFixture
{
    /// <summary>
    /// Gives a rectangle whose anchors span its whole 400 by 100 parent, from 0 to 1 on both axes.
    /// The bar tests rely on that start to see which anchors moved.
    /// </summary>
    private static SceneObject Holder()
    {
        var parent = new SceneObject("Parent").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(400, 100);
        return UIBuild.Stretch("Bar", parent.sceneObject);
    }

    /// <summary>
    /// The filled share sits against the aligned edge: 0.3 aligned right spans 0.7 to 1, and 0.5 in
    /// the middle spans 0.25 to 0.75. Values are limited to 0 to 1, and NaN counts as 0, so a
    /// middle-aligned NaN bar collapses onto 0.5.
    /// </summary>
    [Theory]
    [InlineData(ProgressBar.ProgressRectDirection.Horizontal, ProgressBar.ProgressHAlign.Left, ProgressBar.ProgressVAlign.Top, 0.3f, 0f, 0.3f, 0.3f)]
    [InlineData(ProgressBar.ProgressRectDirection.Horizontal, ProgressBar.ProgressHAlign.Right, ProgressBar.ProgressVAlign.Top, 0.3f, 0.7f, 1f, 0.3f)]
    [InlineData(ProgressBar.ProgressRectDirection.Horizontal, ProgressBar.ProgressHAlign.Middle, ProgressBar.ProgressVAlign.Top, 0.5f, 0.25f, 0.75f, 0.5f)]
    [InlineData(ProgressBar.ProgressRectDirection.Vertical, ProgressBar.ProgressHAlign.Left, ProgressBar.ProgressVAlign.Top, 0.3f, 0.7f, 1f, 0.3f)]
    [InlineData(ProgressBar.ProgressRectDirection.Vertical, ProgressBar.ProgressHAlign.Left, ProgressBar.ProgressVAlign.Bottom, 0.3f, 0f, 0.3f, 0.3f)]
    [InlineData(ProgressBar.ProgressRectDirection.Vertical, ProgressBar.ProgressHAlign.Left, ProgressBar.ProgressVAlign.Middle, 0.5f, 0.25f, 0.75f, 0.5f)]
    [InlineData(ProgressBar.ProgressRectDirection.Horizontal, ProgressBar.ProgressHAlign.Left, ProgressBar.ProgressVAlign.Top, 1.5f, 0f, 1f, 1f)]
    [InlineData(ProgressBar.ProgressRectDirection.Horizontal, ProgressBar.ProgressHAlign.Left, ProgressBar.ProgressVAlign.Top, -0.2f, 0f, 0f, 0f)]
    [InlineData(ProgressBar.ProgressRectDirection.Horizontal, ProgressBar.ProgressHAlign.Left, ProgressBar.ProgressVAlign.Top, float.NaN, 0f, 0f, 0f)]
    [InlineData(ProgressBar.ProgressRectDirection.Vertical, ProgressBar.ProgressHAlign.Left, ProgressBar.ProgressVAlign.Middle, float.NaN, 0.5f, 0.5f, 0f)]
    [InlineData(ProgressBar.ProgressRectDirection.Horizontal, ProgressBar.ProgressHAlign.Right, ProgressBar.ProgressVAlign.Top, float.PositiveInfinity, 0f, 1f, 1f)]
    public void ARectangleBarMovesTheAnchorsOfItsDirectionOnly(ProgressBar.ProgressRectDirection dir, ProgressBar.ProgressHAlign h,
        ProgressBar.ProgressVAlign v, float progress, float min, float max, float kept)
    {
        var o = Holder();
        var bar = o.AddComponent<ProgressBar>();
        bar.direction = dir;
        bar.halign = h;
        bar.valign = v;
        bar.progress = progress;
        var rt = o.Rect();
        bool horizontal = dir == ProgressBar.ProgressRectDirection.Horizontal;
        Assert.Equal(min, horizontal ? rt.anchorMin.X : rt.anchorMin.Y, 5);
        Assert.Equal(max, horizontal ? rt.anchorMax.X : rt.anchorMax.Y, 5);
        // The other axis must keep its full 0 to 1 span, or the bar would change thickness as it
        // fills.
        Assert.Equal((0f, 1f), horizontal ? (rt.anchorMin.Y, rt.anchorMax.Y) : (rt.anchorMin.X, rt.anchorMax.X));
        // Reading progress back gives the limited value, such as 1 for 1.5, not what was assigned.
        Assert.Equal(kept, bar.progress);
        // The bar has to declare the rectangle properties it controls, since it overwrites them
        // itself.
        Assert.NotEqual(DrivenTransformProperties.None, bar.drivenProperties);
    }

    [Fact]
    public void AFillBarFillsItsImageAndLeavesItsAnchors()
    {
        var o = Holder();
        var img = o.AddImage(Color.green);
        img.type = Image.Type.Filled;
        var bar = o.AddComponent<ProgressBar>();
        bar.progressBarType = ProgressBar.ProgressBarType.FillImage;
        bar.progress = 0.4f;
        Assert.Equal(0.4f, img.fillAmount);
        // In this mode the amount goes to the image alone. Moving the anchors as well would shrink
        // the bar twice.
        Assert.Equal((Vector2.Zero, Vector2.One), (o.Rect().anchorMin, o.Rect().anchorMax));
    }

    /// <summary>
    /// The step scales with the distance, so a change of 100 and one of 1000000 both take 67
    /// frames. Negative starts check the last steps before zero, where rounding could leave a minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 67, "100")]
    [InlineData(100, 0, 67, "0")]
    [InlineData(0, 1000000, 67, "1m")]
    [InlineData(-3, 0, 67, "0")]                       // through -0.x: never "-0"
    [InlineData(-100000, 0, 67, "0")]
    public void ARollingNumberTakesAbout67FramesWhateverTheChange(int from, int to, int frames, string shown)
    {
        var o = new SceneObject("Number");
        var label = o.AddText("");
        var n = o.AddComponent<TextScrollNumber>();
        // The start goes in before the target: assigning value stops a roll, so the reverse order
        // would cancel it.
        n.value = from;
        n.targetValue = to;
        int count = 0;
        // The limit of 1000 turns a number that never arrives into a failed count instead of an
        // endless loop.
        while (n.showValue != to && count < 1000)
        {
            Frames(1);
            count++;
        }
        Assert.Equal(frames, count);
        Assert.Equal(to, n.showValue);
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void ABarWhoseLayoutSetsAProgressThatIsNotANumberDrawsItEmpty()
    {
        var o = Holder();
        var img = o.AddImage(Color.green);
        var bar = o.AddComponent<ProgressBar>();
        // Writes the stored value directly, past the property that limits it, so the drawing step
        // has to cope with NaN itself.
        bar._progress = float.NaN;
        bar.UpdateProgressValue();
        Assert.Equal((0f, 0f), (o.Rect().anchorMin.X, o.Rect().anchorMax.X));
        // Changing the type must redraw by itself, as no update call comes between this and the
        // check.
        bar.progressBarType = ProgressBar.ProgressBarType.FillImage;
        Assert.Equal(0f, img.fillAmount);
    }

    /// <summary>
    /// A roll cannot be spread over a zero, negative, infinite or NaN duration, so one frame must
    /// finish it exactly: 10 becomes 250, with the label to match.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-2f)]
    [InlineData(0f)]
    public void ARollingNumberWithoutAUsableDurationLandsOnItsTargetAtTheNextFrame(float duration)
    {
        var o = new SceneObject("Number");
        var label = o.AddText("");
        var n = o.AddComponent<TextScrollNumber>();
        n.duration = duration;
        n.value = 10;
        n.targetValue = 250;
        Frames(1);
        Assert.Equal(250f, n.showValue);
        Assert.Equal("250", label.text);
    }

    [Fact]
    public void ARollingNumberDrawsItsFormatAndStopsWhenSetDirectly()
    {
        var o = new SceneObject("Number");
        var label = o.AddText("");
        var n = o.AddComponent<TextScrollNumber>();
        n.numberStringFormat = "x{0}!";
        n.value = 0;
        n.targetValue = 300;
        Frames(10);
        // Ten of about 67 frames leave the number strictly between 0 and 300, which proves it is
        // still rolling when the next line interrupts it.
        Assert.InRange(n.showValue, 1, 299);
        n.value = 123456;
        Frames(5);
        // Five more frames change nothing, so assigning value dropped the old target of 300.
        Assert.Equal(123456, n.showValue);
        // The short form cuts and does not round: 123456 is 123.456 thousand, shown as 123.4k
        // where rounding would give 123.5k. The format then wraps the shortened text.
        Assert.Equal("x123.4k!", label.text);
        float delta = n.valueDelta;
        n.targetValue = 123456;                          // already there: nothing to roll
        Assert.Equal(delta, n.valueDelta);
        // Moves the number without redrawing, so the label still reads x123.4k!. Assigning 99 must
        // then redraw, although 99.7 with its fraction cut is also 99; a comparison of whole
        // numbers would skip it and leave the old text.
        n._value = 99.7f;
        n.value = 99;
        Assert.Equal("x99!", label.text);
    }

    [Fact]
    public void ANativeSizeImageTakesItsSpritesPixelSizeAtTheNextLayout()
    {
        var o = Holder();
        // Brings the anchors together at one point, so the size comes from sizeDelta alone and the
        // 400 by 100 parent adds nothing.
        o.Rect().anchorMin = o.Rect().anchorMax = new Vector2(0.5f, 0.5f);
        var img = o.AddImage(Color.white, new Sprite("s", 64, 32));
        o.AddComponent<ImageKeepNativeSize>();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(64, 32), o.Rect().rect.size);
        img.sprite = null;
        o.Rect().sizeDelta = new Vector2(10, 10);
        Canvas.ForceUpdateCanvases();
        // With no sprite there is no native size to take, so the size set by hand survives the
        // layout.
        Assert.Equal(new Vector2(10, 10), o.Rect().rect.size);
    }

    [Fact]
    public void AMirroredImageFollowsItsTargetsSpriteWhileEnabled()
    {
        var target = new SceneObject("Target").AddComponent<Image>();
        var o = new SceneObject("Mirror");
        // Inactive while it is wired: the mirror copies its target's sprite and starts listening
        // when it is enabled, so syncTarget has to be set by then.
        o.SetActive(false);
        o.AddComponent<Image>();
        var sync = o.AddComponent<ImageSync>();
        sync.syncTarget = target;
        var a = new Sprite("a", 1, 1);
        var b = new Sprite("b", 1, 1);
        target.sprite = a;
        o.SetActive(true);
        Assert.Same(a, o.GetComponent<Image>()!.sprite);
        target.sprite = b;
        // No frame runs in between, so the change arrives through the target's own notification
        // and not by polling.
        Assert.Same(b, o.GetComponent<Image>()!.sprite);
        sync.enabled = false;
        target.sprite = a;
        Assert.Same(b, o.GetComponent<Image>()!.sprite);

        // The target changed while the mirror is enabled: disabling takes the listener off the image it was
        // put on, so the old target's changes no longer reach the mirror.
        sync.enabled = true;
        var other = new SceneObject("Other").AddComponent<Image>();
        sync.syncTarget = other;
        sync.enabled = false;
        target.sprite = b;
        // The mirror still has the sprite it copied when it was enabled again. Neither b from the
        // old target nor the empty sprite of the new one reached it.
        Assert.Same(a, o.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void ADelayedActivationShowsItsTargetAfterGameTime()
    {
        var target = new SceneObject("Target");
        var o = new SceneObject("Delay");
        o.SetActive(false);
        var d = o.AddComponent<DelayAcivation>();
        d.target = target;
        o.SetActive(true);
        // Activating the holder hides the target at once, before any frame runs.
        Assert.False(target.activeSelf);
        Frames(1);                                       // starts: a one second wait begins
        Time.timeScale = 0;
        // Two seconds of frames pass at time scale 0. A wait on real time would have ended here.
        Frames(120);
        Assert.False(target.activeSelf);                 // paused game time: still hidden
        Time.timeScale = 1;
        // Only frames at normal speed count towards the second: after 59 the target is still
        // hidden, and 2 more carry it past the end.
        Frames(59);
        Assert.False(target.activeSelf);
        Frames(2);
        Assert.True(target.activeSelf);
    }

    [Fact]
    public void SmallComponentsDoWhatTheySayOnTheirHooks()
    {
        var o = new SceneObject("Anim");
        o.SetActive(false);
        var ani = o.AddComponent<Animation>();
        // With the built-in autoplay off, only AnimationAutoPlay can have started the clip that
        // the check finds playing.
        ani.playAutomatically = false;
        ani.clip = new AnimationClip("idle", 1f);
        ani.AddClip(ani.clip);
        o.AddComponent<AnimationAutoPlay>();
        o.SetActive(true);
        Assert.True(ani.IsPlaying("idle"));

        var doomed = new SceneObject("Doomed");
        doomed.AddComponent<DestroyGameObjectImmediateOnAwake>();
        // No frame has run since the component was added, so the object must be destroyed while it
        // is being added, not at the end of a frame.
        Assert.True(doomed.IsDestroyed);
        Assert.True(new SceneObject("Night").AddComponent<NightVersionSwitch>().EnableNightVersion);
    }

    public static TheoryData<string?, float> ClipLengths => new()
    {
        { "Jump", 0.8f },
        // The first of a name counts; an unknown, empty or missing name is 0.
        { "Idle", 1.5f },
        { "Run", 0f },
        { "", 0f },
        { null, 0f },
    };

    /// <summary>
    /// Idle is added twice, with 1.5 and then 3, and the expected 1.5 shows that the first match
    /// wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClipLengths))]
    public void A_clip_s_length_comes_from_the_animator_s_controller(string? clip, float length)
    {
        var animator = new SceneObject("Animated").AddComponent<Animator>();
        // An animator without states gives 0 even for a name that is added later.
        Assert.Equal(0f, animator.GetClipLength("Idle"));
        animator.AddState(new AnimatorState("Idle", 1.5f));
        animator.AddState(new AnimatorState("Jump", 0.8f, loop: false));
        animator.AddState(new AnimatorState("Idle", 3f));
        Assert.Equal(length, animator.GetClipLength(clip));
        // The cast picks the extension method, which can be called on a null animator and must
        // return 0 instead of throwing.
        Assert.Equal(0f, ((Animator?)null).GetClipLength("Idle"));
    }

    [Fact]
    public void Combined_children_draw_as_one_mesh_per_material_and_the_picture_stays_the_same()
    {
        var root = new SceneObject("Stand");
        var red = new Material("Unlit/Color") { name = "red", color = new Color(0.9f, 0.1f, 0.1f) };
        var blue = new Material("Unlit/Color") { name = "blue", color = new Color(0.1f, 0.2f, 0.9f) };
        // Each quad gets its own mesh of 4 vertices and two triangles, while the material object
        // is shared, since sharing it is what puts renderers in one group.
        MeshRenderer Quad(string name, Vector3 at, Material material)
        {
            var o = new SceneObject(name, root.transform);
            o.transform.localPosition = at;
            o.AddComponent<MeshFilter>().sharedMesh = new Mesh(name)
            {
                vertices = new[] { new Vector3(-0.4f, -0.4f, 0f), new Vector3(0.4f, -0.4f, 0f), new Vector3(-0.4f, 0.4f, 0f), new Vector3(0.4f, 0.4f, 0f) },
                triangles = new[] { 0, 2, 1, 1, 2, 3 },
            };
            var r = o.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            return r;
        }
        var a = Quad("A", new Vector3(-1f, 0f, 0f), red);
        var b = Quad("B", new Vector3(1f, 0.5f, 0f), red);
        var lone = Quad("C", new Vector3(0f, -1f, 0f), blue);
        // Moving the root away from the origin catches a combined mesh built from world positions:
        // placed under the root, it would be shifted a second time and the pictures would differ.
        root.transform.position = new Vector3(3f, 1f, 5f);
        var camera = new SceneObject("Eye").AddComponent<Camera>(c => c.targetTexture = new RenderTexture(64, 64));
        camera.transform.position = new Vector3(3f, 1f, 0f);
        // A disabled camera draws only when Render is called, so the two pictures are taken
        // exactly before and after combining.
        camera.enabled = false;
        camera.Render();
        // Copied because the second Render writes to the same target; without the copy the
        // comparison could be between an array and itself.
        var before = (byte[])camera.targetTexture!.pixels.Clone();

        root.AddComponent<MeshCombineChildren>();
        Frames(1);
        Assert.False(a.enabled);
        Assert.False(b.enabled);
        // Blue has a single renderer, so there is nothing to combine and it keeps drawing itself.
        Assert.True(lone.enabled);
        var batch = root.transform.FindDeep("Combined Mesh (red)")!.GetComponent<MeshRenderer>()!;
        Assert.Same(red, batch.sharedMaterial);
        // Two red quads of 4 vertices each give 8, so no vertices were lost or merged.
        Assert.Equal(8, batch.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        camera.Render();
        Assert.Equal(before, camera.targetTexture.pixels);
        // Two blank pictures would also be equal. The red channel of 0.9 comes to about 230, so a
        // drawn quad passes the limit of 200.
        Assert.Contains(before, p => p > 200);
    }
}
