/*
 * Checks how a scene-graph transform derives world placement from its local one, and how
 * reparenting, name lookup, sibling order, activation and LookAt behave. xUnit builds a new
 * instance for each test case, so the constructor gives each a fresh parent, child and grandchild
 * chain, and a test may move them freely. Expected values are worked out by hand from that chain
 * and compared with Near, which allows for float rounding. Tests of lookup and order build extra
 * objects instead and turn the result into a string, through PathOf or Order, so that one
 * comparison covers the whole shape.
 */
using System.Numerics;

namespace Kickline.Platform.Tests.Core;

public class TransformTests : KernelTest
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Compares by the length of the difference, so the error of all three axes together must stay
    /// within Tol. It also serves for scales and Euler angles, where the unit is then a factor or a
    /// degree.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= Tol, $"expected {expected}, got {actual}");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // parent: at (1,2,3), turned 90° about y (its +z now points along world +x), scaled 2.
    // child: one unit along the parent's x, turned 90° more, scaled (3,1,1). grandchild: one unit along the child's z.
    private readonly Transform _parent, _child, _grandchild;

    /// <summary>
    /// Each object gets its parent at construction and its local values afterwards, so the numbers
    /// set here are relative to the parent and are not converted from world values.
    /// </summary>
    public TransformTests()
    {
        _parent = new SceneObject("parent").transform;
        _parent.localPosition = V(1, 2, 3);
        _parent.localRotation = MathX.Euler(0, 90, 0);
        _parent.localScale = V(2, 2, 2);
        _child = new SceneObject("child", _parent).transform;
        _child.localPosition = V(1, 0, 0);
        _child.localRotation = MathX.Euler(0, 90, 0);
        _child.localScale = V(3, 1, 1);
        _grandchild = new SceneObject("grandchild", _child).transform;
        _grandchild.localPosition = V(0, 0, 1);
    }

    /// <summary>
    /// A child's position is scaled, turned, then shifted by its parent: (1,0,0) times 2 is
    /// (2,0,0), turned 90° about y is (0,0,-2), plus (1,2,3) gives (1,2,1). Turns add up to 180°
    /// for the child, and scales multiply per axis: (3,1,1) times 2 is (6,2,2).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> WorldPlacement => new()
    {
        // name, position, forward, right, lossy scale
        { "parent", V(1, 2, 3), V(1, 0, 0), V(0, 0, -1), V(2, 2, 2) },
        { "child", V(1, 2, 1), V(0, 0, -1), V(-1, 0, 0), V(6, 2, 2) },
        { "grandchild", V(1, 2, -1), V(0, 0, -1), V(-1, 0, 0), V(6, 2, 2) },
    };

    /// <summary>
    /// Theory data is static and cannot hold the transforms of a test instance, so the rows carry
    /// names that are resolved here. A name that matches neither of the first two gives the
    /// grandchild.
    /// </summary>
    private Transform Pick(string name) => name switch
    {
        "parent" => _parent,
        "child" => _child,
        _ => _grandchild,
    };

    [Theory]
    [MemberData(nameof(WorldPlacement))]
    public void WorldPlacementComposesTheParents(string name, Vector3 position, Vector3 forward, Vector3 right, Vector3 scale)
    {
        var t = Pick(name);
        Near(position, t.position);
        Near(forward, t.forward);
        Near(right, t.right);
        // The turns in the chain are about y only, so up stays +y for each row and needs no
        // column.
        Near(V(0, 1, 0), t.up);
        Near(scale, t.lossyScale);
    }

    // The child's frame: origin (1,2,1), turned 180° about y, scaled (6,2,2); a local point is
    // (world − origin) turned back, (x,y,z) → (−x,y,−z), then divided by the scale.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f / 6, -1f, 0.5f)]
    [InlineData(-4f, 7.5f, 12f, 5f / 6, 2.75f, -5.5f)]
    public void SettingAWorldPositionOrRotationIsReadBack(float x, float y, float z, float lx, float ly, float lz)
    {
        _grandchild.position = V(x, y, z);
        Near(V(lx, ly, lz), _grandchild.localPosition);
        Near(V(x, y, z), _grandchild.position);
        // A local position is the world position seen from the direct parent, so the child's
        // inverse must agree with the stored value.
        Near(_grandchild.localPosition, _child.InverseTransformPoint(_grandchild.position));

        // The child is turned 180° in the world, so a world rotation of identity needs a local
        // turn of 180° to cancel it.
        _grandchild.rotation = Quaternion.Identity;
        Near(V(0, 0, 1), _grandchild.forward);
        Near(V(0, 180, 0), _grandchild.localEulerAngles);
    }

    [Fact]
    public void PointsAndDirectionsRoundTrip()
    {
        var p = V(0.3f, -2f, 5f);
        Near(p, _grandchild.InverseTransformPoint(_grandchild.TransformPoint(p)));
        Near(V(1, 2, -1), _grandchild.TransformPoint(Vector3.Zero));
        // Directions are turned but not scaled: the grandchild's lossy z scale is 2, yet the unit
        // vector comes back with length 1.
        Near(V(0, 0, -1), _grandchild.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, _grandchild.InverseTransformDirection(V(0, 0, -1)));
    }

    // A loose object at (5,0,0), turned 45° about y and scaled 2, moved under the parent.
    [Theory]
    [InlineData(true, 5f, 0f, 0f, 45f, 2f, 1f)]
    [InlineData(false, 1f, 2f, -7f, 135f, 4f, 2f)]
    public void SetParentKeepsTheWorldOrTheLocalPlacement(bool worldStays, float wx, float wy, float wz,
        float worldYaw, float worldScale, float localScale)
    {
        var loose = new SceneObject("loose").transform;
        loose.localPosition = V(5, 0, 0);
        loose.localRotation = MathX.Euler(0, 45, 0);
        loose.localScale = V(2, 2, 2);

        // With worldStays the local values are recomputed: world scale 2 under a parent of scale 2
        // leaves local scale 1. Without it they are kept and reread in the parent's frame: (5,0,0)
        // times 2, turned, is (0,0,-10), plus (1,2,3) gives (1,2,-7), with yaw 45 + 90 = 135 and
        // scale 4.
        loose.SetParent(_parent, worldStays);

        Assert.Same(_parent, loose.parent);
        Near(V(wx, wy, wz), loose.position);
        Assert.Equal(worldYaw, loose.eulerAngles.Y, 3);
        Near(V(worldScale, worldScale, worldScale), loose.lossyScale);
        Near(V(localScale, localScale, localScale), loose.localScale);
    }

    [Fact]
    public void TakingAChildOutKeepsItsWorldPlacementByDefault()
    {
        var before = _grandchild.position;
        // Assigning the property, with no flag to pass, must act like SetParent with the world
        // placement kept.
        _grandchild.parent = null;
        Near(before, _grandchild.position);
        Assert.Null(_grandchild.parent);
        Assert.Same(_grandchild, _grandchild.root);
        Assert.Equal(0, _child.childCount);
    }

    /// <summary>
    /// The name x occurs twice, under a and under b, so that a search has to show which one it
    /// meets first. The objects are reachable from their scene once constructed, so callers may
    /// ignore the result.
    /// </summary>
    private (SceneObject Root, SceneObject Y) BuildTree()
    {
        // root { a { x, y { z } }, b { x } }
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.transform);
        new SceneObject("x", a.transform);
        var y = new SceneObject("y", a.transform);
        new SceneObject("z", y.transform);
        var b = new SceneObject("b", root.transform);
        new SceneObject("x", b.transform);
        return (root, y);
    }

    /// <summary>
    /// Turns a found transform into its full path, which tells objects of the same name apart.
    /// Names are inserted at the front while climbing, so z gives "root/a/y/z"; null stays null, to
    /// match the rows where nothing is found.
    /// </summary>
    private static string? PathOf(Transform? t)
    {
        if (t is null) return null;
        var parts = new List<string>();
        for (var c = t; c is not null; c = c.parent) parts.Insert(0, c.name);
        return string.Join("/", parts);
    }

    [Theory]
    [InlineData("a", "root/a")]
    [InlineData("a/y/z", "root/a/y/z")]
    [InlineData("b/x", "root/b/x")]
    [InlineData("z", null)] // only direct children by a bare name
    [InlineData("a/q", null)]
    [InlineData("a/", null)]
    [InlineData("", null)]
    public void FindFollowsAPathOfChildNames(string path, string? expected)
    {
        var (root, _) = BuildTree();
        Assert.Equal(expected, PathOf(root.transform.Find(path)));
    }

    [Theory]
    [InlineData("z", "root/a/y/z")]
    [InlineData("x", "root/a/x")] // depth first: a's x before b's
    [InlineData("root/b/x", "root/b/x")]
    [InlineData("y/z", "root/a/y/z")]
    [InlineData("/root/a", "root/a")]
    [InlineData("/a", null)] // a leading '/' wants a root
    [InlineData("nothing", null)]
    public void SceneObjectFindSearchesTheLoadedScenes(string query, string? expected)
    {
        BuildTree();
        Assert.Equal(expected, PathOf(SceneObject.Find(query)?.transform));
    }

    [Fact]
    public void InactiveObjectsAreFoundOnlyThroughTheirParentsTransform()
    {
        var (root, y) = BuildTree();
        // Switching y off makes z inactive in the hierarchy too, so the scene-wide search must
        // miss both, while a search from a transform still reaches them.
        y.SetActive(false);
        Assert.Null(SceneObject.Find("z"));
        Assert.Null(SceneObject.Find("y"));
        Assert.Equal("root/a/y/z", PathOf(root.transform.Find("a/y/z")));
        Assert.Equal("root/a/y/z", PathOf(root.transform.FindDeep("z")));
    }

    /// <summary>
    /// Lists the children by index and checks on the way that each child reports the same index as
    /// its parent holds it under.
    /// </summary>
    private static string Order(Transform parent)
    {
        var names = new List<string>();
        for (int i = 0; i < parent.childCount; i++)
        {
            Assert.Equal(i, parent.GetChild(i).GetSiblingIndex());
            names.Add(parent.GetChild(i).name);
        }
        return string.Join(",", names);
    }

    [Fact]
    public void ChildrenKeepSiblingOrder()
    {
        var p = new SceneObject("p").transform;
        var a = new SceneObject("a", p).transform;
        var b = new SceneObject("b", p).transform;
        var c = new SceneObject("c", p).transform;
        Assert.Equal("a,b,c", Order(p));
        c.SetAsFirstSibling();
        Assert.Equal("c,a,b", Order(p));
        // An index out of range is clamped, not refused: 99 moves a to the end, and -3 below moves
        // it to the front.
        a.SetSiblingIndex(99);
        Assert.Equal("c,b,a", Order(p));
        a.SetSiblingIndex(-3);
        Assert.Equal("a,c,b", Order(p));
        a.SetAsLastSibling();
        Assert.Equal("c,b,a", Order(p));
        var d = new SceneObject("d").transform;
        d.SetParent(p);
        Assert.Equal("c,b,a,d", Order(p));
        // The immediate form is needed here, because the next line already expects b to be gone
        // from its parent.
        EngineObject.DestroyImmediate(b.sceneObject);
        Assert.Equal("c,a,d", Order(p));
    }

    /// <summary>
    /// Indices are compared relative to _parent, the one root the constructor makes, so the test
    /// does not depend on how many roots precede it.
    /// </summary>
    [Fact]
    public void RootsKnowTheirPlaceInTheScene()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        Assert.Equal(_parent.GetSiblingIndex() + 1, first.transform.GetSiblingIndex());
        Assert.Equal(first.transform.GetSiblingIndex() + 1, second.transform.GetSiblingIndex());
    }

    /// <summary>
    /// Accepting any of these targets would close a loop, and a climb through parent such as
    /// PathOf's would not end. The refusal is a logged error, not an exception, and leaves the
    /// links as they were.
    /// </summary>
    [Theory]
    [InlineData("itself")]
    [InlineData("its child")]
    [InlineData("its grandchild")]
    public void ParentingUnderItselfOrADescendantIsRefused(string target)
    {
        var newParent = target switch { "itself" => _parent, "its child" => _child, _ => _grandchild };
        _parent.SetParent(newParent);
        Assert.Null(_parent.parent);
        Assert.Same(_parent, _child.parent);
        Assert.True(HasLog(LogType.Error, "Cannot parent parent under"));
    }

    [Fact]
    public void MovingUnderAnInactiveParentDisablesAndMovingOutEnables()
    {
        var sleeping = new SceneObject("sleeping");
        sleeping.SetActive(false);
        var mover = new SceneObject("mover");
        mover.Probe("m");
        mover.transform.SetParent(sleeping.transform);
        Assert.False(mover.activeInHierarchy);
        mover.transform.SetParent(null);
        Assert.True(mover.activeInHierarchy);
        // Create appears once, since reparenting only toggles the enabled state: the inactive
        // parent causes the disable and leaving it the second enable.
        Assert.Equal("m.create m.enable m.disable m.enable", Journal.Take());
    }

    [Fact]
    public void LookAtTurnsTheForwardAxisToThePoint()
    {
        var t = new SceneObject("eye").transform;
        t.position = V(1, 0, 1);
        t.LookAt(V(1, 0, 5));
        Near(V(0, 0, 1), t.forward);
        // From (1,0,1) the target lies 4 units along -x at equal height, so forward swings to
        // (-1,0,0) and up must stay +y.
        t.LookAt(V(-3, 0, 1));
        Near(V(-1, 0, 0), t.forward);
        Near(V(0, 1, 0), t.up);
    }
}
