/*
 * Drives a vertical scroll view with simulated drags and frames, and checks where its content
 * comes to rest, what the button inside it hears and when the change event fires. MakeScroll
 * builds the same view for all the tests, differing only in movement type and inertia. Content
 * height minus view height, 2000 - 600, leaves 1400 units to scroll, and the content's y grows
 * from 0 as it moves up.
 */
using System.Numerics;

namespace Kickline.Platform.Tests.UI;

public class ScrollRectTests : UITest
{
    private (ScrollRect Scroll, RectTransform Content, Button Cell) MakeScroll(ScrollRect.MovementType movement, bool inertia)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var view = Box(canvas, "View", 0, 0, 400, 600, Color.gray);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = movement;
        scroll.inertia = inertia;
        // Anchor and pivot are both the top left, so the anchored position is exactly the distance
        // scrolled.
        var content = UIBuild.Node("Content", view, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 2000), new Vector2(0, 1));
        scroll.content = content.Rect();
        // The cell fills the top 100 units of the view, from y 300 down to 200, so a press at 250
        // lands on it.
        var cell = UIBuild.Node("Cell", content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(400, 100));
        cell.AddImage(Color.white);
        return (scroll, content.Rect(), cell.AddButton(Color.white));
    }

    [Fact]
    public void ADragMovesTheContentWithThePointerAndTheButtonUnderItIsNotClicked()
    {
        var (scroll, content, cell) = MakeScroll(ScrollRect.MovementType.Clamped, inertia: false);
        int clicks = 0;
        cell.onClick.AddListener(() => clicks++);
        // The cell travels with the pointer and spans 400 to 500 at release, so the pointer at 450
        // is still over it. The click is withheld because of the drag, not because the release
        // missed.
        Drag(Screen(0, 250), Screen(0, 450), 10);
        Assert.Equal(new Vector2(0, 200), content.anchoredPosition);
        Assert.Equal(0, clicks);
        Assert.False(scroll.isDragging);
    }

    [Fact]
    public void InertiaCarriesTheContentOnAfterReleaseAndDies()
    {
        var (scroll, content, _) = MakeScroll(ScrollRect.MovementType.Clamped, inertia: true);
        Drag(Screen(0, 0), Screen(0, 300), 5); // 60 units a frame
        float released = content.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 1000, $"velocity {scroll.velocity.Y}");
        Frames(10);
        float later = content.anchoredPosition.Y;
        Assert.True(later > released, $"{later} after {released}");
        // The velocity must reach exactly zero, not just shrink, or the content would keep
        // creeping and the position check below would fail.
        Frames(600);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        float rest = content.anchoredPosition.Y;
        Frames(5);
        Assert.Equal(rest, content.anchoredPosition.Y);
        Assert.InRange(rest, released, 1400); // clamped: never beyond the content's end (2000 - 600)
    }

    [Fact]
    public void AnElasticViewPulledPastItsStartSpringsBack()
    {
        var (_, content, _) = MakeScroll(ScrollRect.MovementType.Elastic, inertia: false);
        // Pulling down from the start drives the content's y below 0. With inertia off, only the
        // spring can bring it back.
        Drag(Screen(0, 0), Screen(0, -300), 5);
        float pulled = content.anchoredPosition.Y;
        Assert.InRange(pulled, -300, -1); // resisted: less than the pointer moved
        Assert.True(pulled > -300);
        Frames(120);
        Assert.Equal(0, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void ThePositionChangedEventFiresAfterTheContentMoved()
    {
        var (scroll, content, _) = MakeScroll(ScrollRect.MovementType.Unrestricted, inertia: false);
        // Lets the new view settle before the listener is added, so that only the move below can
        // be heard.
        Frames(1);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        content.anchoredPosition = new Vector2(0, 700);
        Assert.Empty(seen);
        Frames(1);
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 3); // 700 of the 1400 that can be hidden
        // A frame in which the content stays put must raise no second event.
        Frames(1);
        Assert.Single(seen);
    }
}
