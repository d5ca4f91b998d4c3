/*
 * Checks how injected pointer and key input turns into handler calls on UI objects. A pointer test
 * builds a canvas, an event system and boxes given by centre and size, then injects input at
 * points that Screen makes from the same centre-based coordinates. Injected events wait until a
 * frame runs, so the results are read after Frames or Click. Counters on buttons show who got a
 * click, while Recorder shows the order of the calls one object got.
 */
using System.Numerics;

namespace Kickline.Platform.Tests.UI;

public class EventSystemTests : UITest
{
    /// <summary>
    /// Writes one word per callback into a single list, so one joined string checks the order of
    /// the calls and also that no unexpected call came between them.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
        public void OnPointerUp(PointerEventData e) => Seen.Add("up");
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
        public void OnPointerEnter(PointerEventData e) => Seen.Add("enter");
        public void OnPointerExit(PointerEventData e) => Seen.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin");
        public void OnDrag(PointerEventData e) => Seen.Add("drag");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
    }

    [Fact]
    public void AClickAtAScreenPointReachesTheTopmostButtonOnly()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        // Around its centre the lower button covers x -150 to 150 and y -150 to 150, the upper one
        // x -50 to 150 and y -50 to 50. So (50, 0) lies in both, and (-120, 100) in the lower one
        // alone.
        var under = Box(canvas, "Under", 0, 0, 300, 300).AddButton(Color.gray);
        var over = Box(canvas, "Over", 50, 0, 200, 100).AddButton(Color.white);
        var label = Box(over.sceneObject, "Label", 0, 0, 100, 50); // a child drawn on top, without its own handler
        int underClicks = 0, overClicks = 0;
        under.onClick.AddListener(() => underClicks++);
        over.onClick.AddListener(() => overClicks++);

        Click(Screen(50, 0));      // on the label inside the top button: the click goes up to the button
        Click(Screen(-120, 100));  // only the lower button is there
        Assert.Equal(1, overClicks);
        Assert.Equal(1, underClicks);
        // The raycast itself still reports the label first: it is the click that looks upward for
        // a handler, not the hit test.
        Assert.Same(label, EventSystem.current!.RaycastAt(Screen(50, 0))[0].sceneObject);
    }

    [Theory]
    [InlineData("groupBlocksRaycasts", 1)] // the top button's group lets rays through: the lower one gets the click
    [InlineData("noRaycastTarget", 1)]     // the top image is not a raycast target
    [InlineData("groupNotInteractable", 0)] // the top button is hit but does nothing
    [InlineData("hidden", 1)]              // an inactive object is not hit
    [InlineData("masked", 1)]              // the top button lies outside its mask at that point
    [InlineData("none", 0)]
    public void CanvasGroupsRaycastTargetsAndMasksDecideWhatIsHit(string setup, int lowerClicks)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var lower = Box(canvas, "Lower", 0, 0, 400, 400).AddButton(Color.gray);
        var holder = Box(canvas, "Holder", 0, 0, 400, 400);
        // The holder lies between the two buttons. If its own image took rays, the rows that take
        // the upper button out of the way would hit the holder, and the click would not reach the
        // lower button.
        holder.GetComponent<Image>()!.raycastTarget = false;
        var upper = Box(holder, "Upper", 0, 0, 400, 400).AddButton(Color.white);
        int lowerN = 0, upperN = 0;
        lower.onClick.AddListener(() => lowerN++);
        upper.onClick.AddListener(() => upperN++);
        switch (setup)
        {
            case "groupBlocksRaycasts": holder.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "noRaycastTarget": upper.GetComponent<Image>()!.raycastTarget = false; break;
            case "groupNotInteractable": holder.AddComponent<CanvasGroup>().interactable = false; break;
            case "hidden": upper.sceneObject.SetActive(false); break;
            case "masked":
                // The mask now covers -50 to 50 both ways, so the click at (150, 150) is outside
                // it, though still inside the upper button's own 400 by 400 box.
                holder.Rect().sizeDelta = new Vector2(100, 100);
                holder.AddComponent<Mask>();
                break;
        }
        Click(Screen(150, 150));
        Assert.Equal(lowerClicks, lowerN);
        // The upper button answers in the plain setup alone. With "groupNotInteractable" both
        // counts are 0: it still takes the hit, so the click does not fall through to the lower
        // button.
        Assert.Equal(setup == "none" ? 1 : 0, upperN);
    }

    [Fact]
    public void ACanvasWithAHigherSortingOrderIsHitFirstWhateverTheHierarchy()
    {
        // The front canvas is made before the back one, so an order taken from creation or
        // hierarchy would give a different result from the sorting order.
        var front = MakeCanvas(sortingOrder: 10, name: "Front");
        var back = MakeCanvas(sortingOrder: 0, name: "Back");
        MakeEventSystem();
        Box(back, "BackBox", 0, 0, 200, 200);
        Box(front, "FrontBox", 0, 0, 200, 200);
        var nested = Box(back, "Popup", 0, 0, 100, 100);
        var popupCanvas = nested.AddComponent<Canvas>();
        // The popup is a child of the lowest canvas. With its own sorting switched on, its 30000
        // comes before the front canvas's 10, although its parent canvas has 0.
        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = 30000;
        nested.AddComponent<GraphicRaycaster>();

        var hits = EventSystem.current!.RaycastAt(Screen(0, 0)).Select(h => h.sceneObject!.name).ToArray();
        Assert.Equal(new[] { "Popup", "FrontBox", "BackBox" }, hits);
    }

    [Theory]
    [InlineData(5f, "enter,down,up,exit")]                  // within the drag threshold: no drag, and no click off the object
    [InlineData(40f, "enter,down,begin,drag,up,end,exit")]  // past it: the drag begins on the object that can be dragged
    public void APressReleasedElsewhereIsNoClick(float move, string expected)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var a = Box(canvas, "A", -200, 0, 100, 100).AddComponent<Recorder>();
        var b = Box(canvas, "B", 200, 0, 100, 100).AddComponent<Recorder>();
        // Box A covers x -250 to -150, so a move of 5 or 40 from its centre ends at -195 or -160,
        // both still inside it. The distance moved, not leaving the box, decides whether a drag
        // begins.
        Input.InjectPointerDown(Screen(-200, 0));
        Frames(1);
        Input.InjectPointerMove(Screen(-200 + move, 0));
        Frames(1);
        // The release comes over B, yet the up and the end of the drag go to A, which was pressed.
        // B sees nothing at all, not even an enter.
        Input.InjectPointerUp(Screen(200, 0));
        Frames(1);
        Assert.Equal(expected, string.Join(",", a.Seen));
        Assert.Empty(b.Seen);
    }

    [Fact]
    public void APressAndReleaseOnOneObjectClicksOnce()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var a = Box(canvas, "A", 0, 0, 100, 100).AddComponent<Recorder>();
        Click(Screen(10, 10));
        // The exit comes without any move off the box: lifting the pointer ends its stay over the
        // object, after the click.
        Assert.Equal("enter,down,up,click,exit", string.Join(",", a.Seen));
    }

    [Fact]
    public void InjectedInputTakesEffectInTheNextFrame()
    {
        Frames(3);
        // The key press is queued: it reads as false until a frame takes it in, true during that
        // one frame, and false again in the next.
        Input.InjectBack();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Frames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Frames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void ARefusedPointerPositionIsLoggedAndDropped()
    {
        Input.InjectPointerDown(new Vector2(float.NaN, 3));
        // Read without running a frame, so the position is refused at the injection and does not
        // wait in the queue to be dropped later.
        Assert.Equal(0, Input.pendingPointerEvents);
        Assert.True(HasLog(LogType.Error, "Pointer input refused"));
    }

    [Theory]
    [InlineData(true, "enter,down,up,click,exit", "enter,down,up,click,exit")]
    // One finger at a time: the second finger, down while the first is held, is ignored to its lift; after it a new finger counts again.
    [InlineData(false, "enter,down,up,click,exit", "")]
    public void WithMultiTouchOffASecondFingerHeldWithTheFirstIsIgnoredUntilItLifts(bool multiTouch, string first, string second)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var a = Box(canvas, "A", -200, 0, 100, 100).AddComponent<Recorder>();
        var b = Box(canvas, "B", 200, 0, 100, 100).AddComponent<Recorder>();
        Input.multiTouchEnabled = multiTouch;
        Input.InjectPointerDown(Screen(-200, 0), 0);
        Frames(1);
        Input.InjectPointerDown(Screen(200, 0), 1);
        Frames(1);
        // With multi-touch off, the second finger is not counted as a touch while it is held down.
        Assert.Equal(multiTouch ? 2 : 1, Input.touchCount);
        Input.InjectPointerUp(Screen(-200, 0), 0);
        Frames(1);
        // The first finger has lifted by now, but with multi-touch off the second one's move and
        // lift must still be ignored, because its press was. With it on, the move of 5 stays under
        // the drag threshold, so the lift counts as a click.
        Input.InjectPointerMove(Screen(200, 5), 1);
        Input.InjectPointerUp(Screen(200, 5), 1);
        Frames(1);
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(first, string.Join(",", a.Seen));
        Assert.Equal(second, string.Join(",", b.Seen));
        // Emptied so that the last check sees the new press alone. It uses finger 1 again, and its
        // down and up are both handled within one frame.
        b.Seen.Clear();
        Input.InjectClick(Screen(200, 0), 1);
        Frames(1);
        Assert.Equal("enter,down,up,click,exit", string.Join(",", b.Seen));
    }
}
