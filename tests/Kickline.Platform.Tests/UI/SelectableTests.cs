/*
 * Checks controls through the event system: toggle groups, keyboard selection and event triggers,
 * and also the layout rebuild that waits for the frame. Most tests build a canvas with an event
 * system, send clicks, drags or keys, and compare a log of callbacks with the exact order
 * expected. Injected keys and marked layouts take effect only when a frame runs, so those steps
 * are followed by Frames.
 */
using System.Numerics;

namespace Kickline.Platform.Tests.UI;

public class SelectableTests : UITest
{
    [Fact]
    public void TogglesInAGroupKeepAtMostOneOn()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var groupObj = UIBuild.Stretch("Group", canvas);
        var group = groupObj.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = Box(groupObj, "T" + i, -200 + 200 * i, 0, 100, 100).AddComponent<Toggle>();
            t.group = group;
            // A for loop has one variable shared by all its closures; without this copy every
            // listener would log the final value, 3.
            int n = i;
            t.onValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
            toggles[i] = t;
        }
        Click(Screen(-200, 0));
        Click(Screen(200, 0));
        Click(Screen(200, 0)); // the only one on cannot be switched off without allowSwitchOff
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn).ToArray());
        // The first click turns 0 on. The second turns 0 off, heard before 2 reports itself on.
        // The third leaves 2 on, yet its listener is called again with True.
        Assert.Equal("0:True,0:False,2:True,2:True", string.Join(",", changes));
        group.allowSwitchOff = true;
        Click(Screen(200, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ASilentSetChangesNothingElse()
    {
        var t = new SceneObject("t").AddComponent<Toggle>();
        int heard = 0;
        t.onValueChanged.AddListener(_ => heard++);
        // Even without a notification the value itself must change, so both the state and the
        // listener count are checked.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.isOn);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void ArrowKeysMoveTheSelectionAndReturnSubmitsTheSelectedButton()
    {
        var canvas = MakeCanvas();
        var es = MakeEventSystem();
        var a = Box(canvas, "A", 0, 200, 200, 80).AddButton(Color.white);
        var b = Box(canvas, "B", 0, 0, 200, 80).AddButton(Color.white);
        var c = Box(canvas, "C", 0, -200, 200, 80).AddButton(Color.white);
        var nav = a.navigation;
        nav.mode = Navigation.Mode.Explicit;
        nav.selectOnDown = c; // explicit: skips B
        a.navigation = nav;
        int bPressed = 0;
        b.onClick.AddListener(() => bPressed++);

        Click(Screen(0, 200));                       // a press selects what it presses
        Assert.Same(a.sceneObject, es.currentSelectedGameObject);
        Assert.Equal(Selectable.SelectionState.Selected, a.currentSelectionState);
        Input.InjectKeyPress(KeyCode.DownArrow);
        Frames(1);
        Assert.Same(c.sceneObject, es.currentSelectedGameObject);
        // C keeps its default navigation, which finds B at y 0 before A at y 200. Down from A
        // skipped B, so the two directions show the explicit and the automatic mode apart.
        Input.InjectKeyPress(KeyCode.UpArrow);        // automatic: the nearest one above
        Frames(1);
        Assert.Same(b.sceneObject, es.currentSelectedGameObject);
        Input.InjectKeyPress(KeyCode.Return);
        Frames(1);
        Assert.Equal(1, bPressed);

        // No frame runs before the checks: the setter itself has to drop the selection.
        b.interactable = false;                       // a disabled control gives up the selection
        Assert.Null(es.currentSelectedGameObject);
        Assert.Equal(Selectable.SelectionState.Disabled, b.currentSelectionState);
    }

    [Fact]
    public void AnEventTriggerCallsTheEntriesOfEachEvent()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var o = Box(canvas, "Trigger", 0, 0, 200, 200);
        var trigger = o.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // A foreach variable is new in each round, so the callbacks can capture it directly.
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick, EventTriggerType.Drag })
        {
            var e = new EventTrigger.Entry { eventID = type };
            e.callback.AddListener(_ => seen.Add(type.ToString()));
            trigger.triggers.Add(e);
        }
        // The object that is dragged is the one pressed: released over it, the press still counts as a click.
        Drag(Screen(0, 0), Screen(60, 0), 2);
        Click(Screen(0, 0));
        // Two drag steps give two Drag entries, and 60 units from the centre is still inside the
        // 200-wide box, so the release also clicks. The plain click then adds its three.
        Assert.Equal("PointerDown,Drag,Drag,PointerUp,PointerClick,PointerDown,PointerUp,PointerClick", string.Join(",", seen));
    }

    /// <summary>
    /// Stands in for a control that sizes itself. It logs the order of the two passes and sets
    /// fixed sizes, 321 by 123, that can only have come from them.
    /// </summary>
    private sealed class SizeToText : UIBehaviour, ILayoutSelfController
    {
        public readonly List<string> Calls = new();
        public void SetLayoutHorizontal() { Calls.Add("h"); rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 321); }
        public void SetLayoutVertical() { Calls.Add("v"); rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 123); }
    }

    [Fact]
    public void MarkedLayoutsAreRebuiltOnceAfterTheLateHooksWidthsFirst()
    {
        var canvas = MakeCanvas();
        var o = UIBuild.Box("Auto", canvas, Vector2.Zero, new Vector2(10, 10));
        var c = o.AddComponent<SizeToText>();
        // Marked twice to show that the requests merge into one rebuild, and that marking alone
        // calls nothing. Widths go first because a height may depend on the width, as with wrapped
        // text.
        LayoutRebuilder.MarkLayoutForRebuild(o.Rect());
        LayoutRebuilder.MarkLayoutForRebuild(o.Rect());
        Assert.Empty(c.Calls);
        Frames(1);
        Assert.Equal(new[] { "h", "v" }, c.Calls);
        Assert.Equal(new Vector2(321, 123), o.Rect().rect.size);
        // The rebuild resized the object itself; that must not mark it again, or it would be
        // rebuilt on every frame.
        Frames(1);
        Assert.Equal(2, c.Calls.Count);
    }
}
