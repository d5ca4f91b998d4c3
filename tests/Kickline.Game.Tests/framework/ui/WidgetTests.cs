/*
 * Puts single widgets on the canvas, feeds them pointer input and checks the events they raise and
 * the state they show. Most tests build their targets with Box, run a frame so that components
 * start, then click with ClickOn or inject the pointer steps themselves. Later siblings lie above
 * earlier ones, so the order of Box calls decides what a click meets first. Widgets that act on
 * their settings when enabled are built on an inactive object and activated only once they are
 * configured.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework.ui;

public sealed class WidgetTests : UIFixture
{
    /// <summary>
    /// Looked up afresh on each use. checkCanvasRoot has to run first, since the lookup relies on
    /// canvasRoot being there.
    /// </summary>
    private SceneObject Panel
    {
        get
        {
            Manager.checkCanvasRoot();
            return Manager.canvasRoot!.transform.Find("ScenePanel")!.sceneObject;
        }
    }

    /// <summary>
    /// The image gives the box a graphic that the pointer can hit. Nodes that only show a state are
    /// made with UIBuild.Box directly and go without one. With no parent given, the box goes on the
    /// ScenePanel.
    /// </summary>
    private SceneObject Box(string name, float x, float y, float w = 100, float h = 100, SceneObject? parent = null)
    {
        var o = UIBuild.Box(name, parent ?? Panel, new Vector2(x, y), new Vector2(w, h));
        o.AddImage(Color.white);
        return o;
    }

    /// <summary>
    /// The count reaches 1 on the pointer going down, and the release must not add to it.
    /// </summary>
    [Fact]
    public void APressButtonFiresOnceWhenThePointerGoesDown()
    {
        var b = Box("Press", 0, 0).AddComponent<ButtonPress>();
        int n = 0;
        b.onClick.AddListener(() => n++);
        Frames(1);
        Input.InjectPointerDown(CentreOf(b.sceneObject));
        Frames(1);
        Assert.Equal(1, n);
        Input.InjectPointerUp(CentreOf(b.sceneObject));
        Frames(1);
        Assert.Equal(1, n);
        // A full click contains a press, so the count would become 2 if a disabled button still
        // listened.
        b.interactable = false;
        Input.InjectClick(CentreOf(b.sceneObject));
        Frames(1);
        Assert.Equal(1, n);
    }

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData eventData) => clicks++;
    }

    /// <summary>
    /// Stands in front of other objects and passes its click on to what lies behind it at the
    /// pointer.
    /// </summary>
    private sealed class Forwarder : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Decides which objects may receive the event; left null, it excludes none.
        /// </summary>
        public Func<SceneObject, bool>? filter;
        public void OnPointerClick(PointerEventData eventData) =>
            sceneObject.ForwardPointerEvent(eventData).To(ExecuteEvents.pointerClickHandler, filter);
    }

    [Fact]
    public void AForwardedClickReachesTheFirstObjectBehindThatHandlesIt()
    {
        // The boxes share one centre and are stacked from Target at the bottom to Mask on top, so
        // one click point lies over all five.
        var target = Box("Target", 0, 0, 300, 300).AddComponent<ClickCounter>();
        var cut = Box("Cut", 0, 0, 250, 250);
        var behind = Box("Behind", 0, 0, 200, 200).AddComponent<ClickCounter>();
        Box("Plain", 0, 0, 150, 150);                       // in between, no handler: passed over
        var mask = Box("Mask", 0, 0, 100, 100).AddComponent<Forwarder>();
        Frames(1);
        ClickOn(mask.sceneObject);
        Assert.Equal((1, 0), (behind.clicks, target.clicks));

        // Cut needs both components: GuideMaskCull to pass the filter and ClickCounter to handle
        // the click. Behind lies above it but has no GuideMaskCull, so it is skipped and its count
        // stays at 1.
        cut.AddComponent<GuideMaskCull>();
        cut.AddComponent<ClickCounter>();
        mask.filter = UIEventForward.isValidObject;         // only cut-outs are considered
        ClickOn(mask.sceneObject);
        Assert.Equal(1, behind.clicks);
        Assert.Equal(1, cut.GetComponent<ClickCounter>()!.clicks);
    }

    [Fact]
    public void AForwarderWhoseRootIsNotUnderThePointerOrGoneDoesNothing()
    {
        var target = Box("Target", 0, 0, 300, 300).AddComponent<ClickCounter>();
        // Covers 250 to 350 on both axes, while the event's position is the centre of Target at 0,
        // so the forwarding object is not among those hit.
        var elsewhere = Box("Elsewhere", 300, 300);
        var data = new PointerEventData(EventSystem.current) { position = CentreOf(target.sceneObject) };
        Frames(1);
        elsewhere.ForwardPointerEvent(data).To(ExecuteEvents.pointerClickHandler);
        // Destroyed at once rather than at the end of the frame, so that the next call already
        // meets a dead object.
        EngineObject.DestroyImmediate(elsewhere);
        elsewhere.ForwardPointerEvent(data).To(ExecuteEvents.pointerClickHandler);
        Assert.Equal(0, target.clicks);
    }

    [Fact]
    public void AnEventForwarderPassesEveryPointerEventToItsTargetsInOrder()
    {
        // A and B sit 300 units to either side of the forwarder, clear of the pointer, so their
        // clicks can only come through forwardTarget. The null between them must be skipped
        // without losing B.
        var a = Box("A", -300, 0).AddComponent<ClickCounter>();
        var b = Box("B", 300, 0).AddComponent<ClickCounter>();
        var fwd = Box("Fwd", 0, 0).AddComponent<UIEventForward>();
        fwd.forwardTarget = new SceneObject?[] { a.sceneObject, null, b.sceneObject };
        Frames(1);
        ClickOn(fwd.sceneObject);
        Assert.Equal((1, 1), (a.clicks, b.clicks));
    }

    /// <summary>
    /// The first button is clicked twice. With cancelling allowed, the second click clears the
    /// choice and reports index -1; without it, the button stays on and index 0 is reported again.
    /// </summary>
    [Theory]
    [InlineData(true, "0,-1", "item0,")]
    [InlineData(false, "0,0", "item0,item0")]
    public void ARadioGroupSelectsOneAndMayCancel(bool cancelAble, string indices, string parms)
    {
        var root = Box("Group", 0, 0, 600, 200);
        // Kept inactive until the buttons exist and have their param, so that whatever the group
        // does on activation finds them complete.
        root.SetActive(false);
        var group = root.AddComponent<RadioButtonGroup>();
        group.cancleAble = cancelAble;
        var buttons = new List<RadioButton>();
        for (int i = 0; i < 3; i++)
        {
            var rb = Box("R" + i, -200 + 200 * i, 0, 100, 100, root).AddComponent<RadioButton>();
            rb.param = "item" + i;
            rb.nodeActive = UIBuild.Box("on", rb.sceneObject, Vector2.Zero, Vector2.One);
            buttons.Add(rb);
        }
        root.SetActive(true);
        var heard = new List<(int, string)>();
        group.selectEvent.AddListener((i, p) => heard.Add((i, p)));
        Frames(1);
        ClickOn(buttons[0].sceneObject);
        ClickOn(buttons[0].sceneObject);
        Assert.Equal(indices, string.Join(",", heard.Select(h => h.Item1)));
        // Join writes a null as empty text, so the expected "item0," accepts either a null or an
        // empty param for the cancelled choice.
        Assert.Equal(parms, string.Join(",", heard.Select(h => h.Item2)));
        Assert.Equal(cancelAble ? new[] { false, false, false } : new[] { true, false, false }, buttons.Select(b => b.nodeActive!.activeSelf).ToArray());
        Assert.Equal(2, group.FindParamIndex("item2"));
        // An unknown param gives -1, the same index the event reports for no selection.
        Assert.Equal(-1, group.FindParamIndex("nothing"));
    }

    /// <summary>
    /// A toggle starts off, so the first click reports true and swaps the two nodes.
    /// </summary>
    [Fact]
    public void AToggleButtonFlipsOnClickAndIsSetSilently()
    {
        var t = Box("Toggle", 0, 0).AddComponent<ToggleButton>();
        t.nodeActive = UIBuild.Box("on", t.sceneObject, Vector2.Zero, Vector2.One);
        t.nodeDeactive = UIBuild.Box("off", t.sceneObject, Vector2.Zero, Vector2.One);
        var heard = new List<bool>();
        t.toggleEvent.AddListener(heard.Add);
        Frames(1);
        ClickOn(t.sceneObject);
        Assert.Equal(new[] { true }, heard);
        Assert.True(t.nodeActive.activeSelf);
        Assert.False(t.nodeDeactive.activeSelf);
        // Setting the state from code updates the nodes but raises no event, so the list still
        // holds only the click.
        t.SetToggleActive(false);
        Assert.Single(heard);
        Assert.False(t.nodeActive.activeSelf);
    }

    [Fact]
    public void ASelectionGroupShowsTheClickedItemAndStartsOnItsDefault()
    {
        var root = Box("Sel", 0, 0, 600, 200);
        root.SetActive(false);
        var group = root.AddComponent<ButtonSelectionGroup>();
        var items = new ButtonSelectionGroupItem[3];
        for (int i = 0; i < 3; i++)
        {
            var it = Box("I" + i, -200 + 200 * i, 0, 100, 100, root).AddComponent<ButtonSelectionGroupItem>();
            it.itemKey = "k" + i;
            it.selectedNode = UIBuild.Box("sel", it.sceneObject, Vector2.Zero, Vector2.One);
            it.normalNode = UIBuild.Box("norm", it.sceneObject, Vector2.Zero, Vector2.One);
            it.defaultSelection = i == 1;
            items[i] = it;
        }
        group.selectionGroupItems = items;
        var heard = new List<string>();
        // Must be added before the activation below, because the default item announces itself
        // then: "k1" is heard before any click.
        group.OnButtonSelect.AddListener(heard.Add);
        root.SetActive(true);
        Frames(1);
        ClickOn(items[2].sceneObject);
        Assert.Equal(new[] { "k1", "k2" }, heard);
        // Only one item is selected at a time, and each item's normalNode shows the opposite of
        // its selectedNode.
        Assert.Equal(new[] { false, false, true }, items.Select(i => i.selectedNode!.activeSelf).ToArray());
        Assert.Equal(new[] { true, true, false }, items.Select(i => i.normalNode!.activeSelf).ToArray());
    }

    /// <summary>
    /// Only http and https links pass. Every other row, null and malformed text included, must open
    /// nothing and log an error instead.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not a url", false)]
    [InlineData(null, false)]
    public void ALinkOpensOnlyWebAddresses(string? link, bool opened)
    {
        var l = new SceneObject("Link").AddComponent<LinkGamePushSingle>();
        l.link = link;
        l.OnButtonClick();
        Assert.Equal(opened ? 1 : 0, UrlOpener.Opened.Count);
        Assert.Equal(!opened, HasLog(LogType.Error, "LinkGamePushSingle refused"));
    }

    /// <summary>
    /// An empty name is still sent, as an event with an empty last argument; only null is held
    /// back, with an error in the log.
    /// </summary>
    [Theory]
    [InlineData("home_play", "trackEventToConversion(UI_Click,action,home_play)")]
    [InlineData("", "trackEventToConversion(UI_Click,action,)")]
    [InlineData(null, null)]
    public void AClickEventSendsItsTrackName(string? trackName, string? sent)
    {
        var e = Box("Tracked", 0, 0).AddComponent<UIClickEvent>();
        e.trackName = trackName;
        Frames(1);
        ClickOn(e.sceneObject);
        // SingleOrDefault gives null when nothing was sent and throws when the event went out more
        // than once.
        Assert.Equal(sent, Sdk.calls.SingleOrDefault(c => c.Contains("UI_Click")));
        Assert.Equal(trackName is null, HasLog(LogType.Error, "tackName is null"));
    }

    [Fact]
    public void ClickDecorationsPlayTheirSoundAnimationAndTweens()
    {
        var o = Box("Deco", 0, 0);
        var clip = new AudioClip("tap", 0.1f);
        o.AddComponent<ClickPlayAudio>().audioClip = clip;
        var ani = o.AddComponent<Animation>();
        ani.AddClip(new AnimationClip("bounce", 0.3f));
        var aniDeco = o.AddComponent<ButtonAniInAnimation>();
        aniDeco.ani = ani;
        aniDeco.aniClipName = "bounce";
        o.AddComponent<ButtonAniInTween>().tweenTarget = o;
        // SetTarget ties the tween to the object that tweenTarget names, and SetAutoKill(false)
        // keeps it after it completes; a killed tween could not be started again by the click.
        var tween = Tweens.To(() => o.transform.localScale.X, v => o.transform.localScale = new Vector3(v), 1.2f, 0.2f).SetTarget(o).SetAutoKill(false);
        // The 0.2 s tween needs 12 frames at 60 a second, so after 20 it has ended and a restart
        // can be told from a first run.
        Frames(20);
        Assert.True(tween.isComplete);
        ClickOn(o);
        Assert.Equal("tap", Manager.canvas!.GetComponent<AudioSource>()!.played.Last().Clip.name);
        Assert.True(ani.IsPlaying("bounce"));
        Assert.False(tween.isComplete);                  // started again from its beginning
    }

    [Fact]
    public void TheRotaryDialStoresCodeValuesAsGivenButTurnsWithinItsLimits()
    {
        var dial = Box("Dial", 0, 0, 400, 400);
        dial.SetActive(false);
        var slider = dial.AddComponent<DragCicleProressSlider>();
        slider.rotation0 = 0;
        slider.rotation1 = 90;
        slider.DragNode = dial;
        dial.SetActive(true);
        var heard = new List<float>();
        slider.progressChangeEvent.AddListener(heard.Add);
        // Progress 1.5 over the range 0 to 90 would be 135 degrees. The turn stops at 90, but
        // progress keeps the 1.5 it was given.
        slider.progress = 1.5f;
        Assert.Equal(1.5f, slider.progress);
        Assert.Equal(90, slider.curRotation);
        Assert.Equal(90, dial.transform.localEulerAngles.Z, 2);
        slider.progress = 0;
        Frames(1);

        // A drag a quarter turn round the dial's centre, from its right (0 degrees) to its top (90 degrees).
        var c = CentreOf(dial);
        // Radius 150 lies within the dial's half width of 200, so the press lands on it.
        Input.InjectPointerDown(c + new Vector2(150, 0));
        Frames(1);
        // Nine moves of 10 degrees, each with a frame of its own so that the dial follows them one
        // by one; the third, at 30 degrees, is about (130, 75) from the centre.
        for (int i = 1; i <= 9; i++)
        {
            float a = i * 10 * MathF.PI / 180;
            Input.InjectPointerMove(c + new Vector2(150 * MathF.Cos(a), 150 * MathF.Sin(a)));
            Frames(1);
        }
        // Released where the last move ended, so letting go adds no turn and progress stays at 90
        // / 90 = 1.
        Input.InjectPointerUp(c + new Vector2(0, 150));
        Frames(1);
        Assert.Equal(1f, slider.progress, 2);
        Assert.False(slider.isDragging);
        Assert.NotEmpty(heard);
        // The upper bound is 1.5 rather than 1, which leaves room for the value set from code
        // above.
        Assert.All(heard, v => Assert.True(v is >= 0 and <= 1.5f));
        Assert.Equal(1f, heard[^1], 2);                  // the last change told is where the drag ended
    }

    /// <summary>
    /// A screen counts as long from a height of twice its width: 2160 / 1080 is exactly 2 and
    /// passes, while 2159 falls just short.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2159, false)]
    [InlineData(1080, 1920, false)]
    public void TallScreensMoveAndResizeMarkedElements(int w, int h, bool isLong)
    {
        // Set before the element is activated, since it picks its values at that moment: they are
        // checked below without running a frame.
        Kickline.Platform.Screen.SetResolution(w, h);
        var o = Box("Bar", 0, 0);
        o.SetActive(false);
        var adj = o.AddComponent<ElementScreenAdjuest>();
        adj.AdjuestAnchoredPosY = true;
        adj.AnchoredPosYNormal = 10;
        adj.AnchoredPosYLongScreen = 50;
        adj.AdjuestAnchoredSizeY = true;
        adj.AdjuestAnchoredSizeYNormal = 80;
        adj.AdjuestAnchoredSizeYLongScreen = 120;
        o.SetActive(true);
        Assert.Equal(isLong, ElementScreenAdjuest.isLongScreen);
        Assert.Equal(isLong ? 50 : 10, o.Rect().anchoredPosition.Y);
        Assert.Equal(isLong ? 120 : 80, o.Rect().sizeDelta.Y);
        // Only the Y adjustments were switched on, so X must keep the value the box was built
        // with.
        Assert.Equal(0, o.Rect().anchoredPosition.X);
    }
}
