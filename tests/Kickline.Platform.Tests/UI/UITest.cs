using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.UI;

/// <summary>A fresh world with a 720 x 1280 screen, a root canvas (fixed height 1280) and an event system.</summary>
public abstract class UITest : WorldFixture
{
    protected UITest()
    {
        UIPlatform.ResetForTests();
    }

    public override void Dispose()
    {
        UIPlatform.ResetForTests();
        base.Dispose();
    }

    protected static SceneObject MakeCanvas(int sortingOrder = 0, string name = "Canvas")
    {
        var root = UIBuild.Root(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        root.SetActive(true);
        return root;
    }

    protected static EventSystem MakeEventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A box of a size at a canvas position (canvas centre is 0, 0).</summary>
    protected static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var o = UIBuild.Box(name, parent, new Vector2(x, y), new Vector2(w, h));
        o.AddImage(color ?? Color.white);
        return o;
    }

    /// <summary>The screen point of a canvas position on the 720 x 1280 screen.</summary>
    protected static Vector2 Screen(float x, float y) => new(360 + x, 640 + y);

    protected void Click(Vector2 screen)
    {
        Input.InjectClick(screen);
        Frames(1);
    }

    protected void Drag(Vector2 from, Vector2 to, int steps)
    {
        Input.InjectPointerDown(from);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Input.InjectPointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        Input.InjectPointerUp(to);
        Frames(1);
    }
}
