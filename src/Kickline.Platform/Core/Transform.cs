/*
 * Keeps each scene object's placement as a local position, rotation and scale and derives the
 * world values on demand by following the parent chain, so moving a parent moves its subtree with
 * nothing cached to refresh. The hierarchy is stored twice, as a parent link and as that parent's
 * ordered child list, and both must change together. SetParent is the checked route: it rejects
 * cycles, relinks through SetParentInternal, restores the world placement if asked and then
 * reports a change of activity. World setters convert into the current parent's space and write
 * only local values.
 */
using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under a parent, children in
/// sibling order. The y axis is up, +z forward, +x right.
/// </summary>
public class Transform : Component
{
    private readonly SceneObject _owner;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    /// <summary>
    /// Starts at one because a struct's default of zero would collapse this object and everything
    /// below it to a point.
    /// </summary>
    public Vector3 localScale { get; set; } = Vector3.One;

    internal Transform(SceneObject owner)
    {
        _owner = owner;
        Attach(owner);
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A root has no parent list, so its index comes from its scene, or is 0 without one.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? _owner.scene?.RootIndexOf(_owner) ?? 0 : _parent._children.IndexOf(this);

    /// <summary>
    /// Does nothing for a root. The index counts positions after this child has been taken out:
    /// moving A to 1 in A, B, C gives B, A, C. Clamping happens after the removal too, which lets
    /// SetAsLastSibling pass int.MaxValue.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        Engine.RemoveReference(_parent._children, this);
        index = Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// True for the transform itself as well as its ancestors; SetParent relies on that to refuse a
    /// loop, which would make the walks up the parents endless.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Moves under a new parent, keeping the world placement or the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        Engine.CheckMainThread(nameof(SetParent));
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot parent {name} under {newParent.name}: that is the object itself or one of its descendants");
            return;
        }
        bool wasActive = _owner.activeInHierarchy;
        // A layout rectangle keeps its anchored placement (and those below it) across the move.
        var rect = _owner.GetComponent<RectTransform>();
        int rectToken = rect?.BeforeParentChange() ?? 0;
        // World values are read before relinking because their getters go through the current
        // parent.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        SetParentInternal(newParent, true);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = _parent?.lossyScale ?? Vector3.One;
            // Dividing by the new parent's world scale undoes the product in lossyScale: world
            // scale 6 under a parent of scale 2 becomes local scale 3.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        rect?.AfterParentChange(rectToken, worldPositionStays);
        bool nowActive = _owner.activeInHierarchy;
        // Reported last, once links and placement are final, and only if the move flipped the
        // effective activity.
        if (wasActive != nowActive) Engine.HierarchyActiveChanged(_owner, nowActive);
    }

    /// <summary>
    /// A zero scale cannot be undone, so that axis yields 0 instead of infinity or NaN, which would
    /// spread to the whole subtree.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Changes links and scene membership only, with no cycle check or placement correction. With
    /// fixScene, an object gaining a parent leaves its scene's roots, and one losing its parent
    /// joins its former scene if still loaded, otherwise the scene for new objects.
    /// </summary>
    internal void SetParentInternal(Transform? newParent, bool fixScene)
    {
        // An object taken out of a tree stays in the scene it was in (a kept object stays kept).
        var formerScene = _owner.scene;
        if (_parent is not null) Engine.RemoveReference(_parent._children, this);
        else if (fixScene) _owner.MoveToScene(null);
        _parent = newParent;
        if (newParent is not null) newParent._children.Add(this);
        else if (fixScene) _owner.MoveToScene(formerScene is { isLoaded: true } ? formerScene : Scenes.SceneForNewObjects);
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) Engine.RemoveReference(_parent._children, this);
        else _owner.MoveToScene(null);
        _parent = null;
    }

    /// <summary>
    /// The live list, not a copy: changing it directly would leave the children's parent links out
    /// of step.
    /// </summary>
    internal List<Transform> ChildrenInternal => _children;

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        int start = 0;
        // For "a/b" the first pass matches "a" and moves start to 2, the second matches "b" and
        // returns. The first sibling with a matching name is followed without backtracking.
        // Equality is allowed so that a trailing slash searches for an empty name.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>Depth-first search of the subtree (excluding this) for a descendant named so.</summary>
    public Transform? FindDeep(string childName)
    {
        // Each child is tested before its own subtree, and that subtree before the next sibling.
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var hit = c.FindDeep(childName);
            if (hit is not null) return hit;
        }
        return null;
    }

    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? localRotation : Quaternion.Normalize(_parent.rotation * localRotation);
        // World rotation is parent times local, so the parent's inverse goes on the left.
        // Normalizing keeps rounding errors from building up.
        set => localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>
    /// Multiplied per axis without regard to rotation, so it is only approximate when a rotated
    /// child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? localScale : _parent.lossyScale * localScale;

    public Vector3 eulerAngles
    {
        get => MathX.ToEulerAngles(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEulerAngles(localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    // Up the parents one by one, each step the same rounded operations in the same order as a step at a time:
    // a loop rather than a call per parent, as deep figures are walked many times a frame.
    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move: with scale 2, no rotation and position x = 5, x = 1
        // becomes 7.
        for (var t = this; t is not null; t = t._parent) p = t.localPosition + Vector3.Transform(t.localScale * p, t.localRotation);
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // The outermost ancestor is undone first, then each level in reverse order: move,
        // rotation, scale. Here x = 7 gives (7 - 5) / 2 = 1.
        var inParent = _parent is null ? p : _parent.InverseTransformPoint(p);
        var unrotated = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(unrotated.X, localScale.X), Div(unrotated.Y, localScale.Y), Div(unrotated.Z, localScale.Z));
    }

    /// <summary>
    /// Rotation only, so length is kept; TransformVector also applies scale, and neither adds
    /// position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 v)
    {
        for (var t = this; t is not null; t = t._parent) v = Vector3.Transform(t.localScale * v, t.localRotation);
        return v;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // Within about 1e-6 units there is no usable direction, so the rotation stays as it was.
        if (dir.LengthSquared() > 1e-12f) rotation = MathX.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// Multiplying on the right turns about the object's own axes, whereas Translate moves along
    /// world axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotation * MathX.Euler(eulerDegrees));

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }
}
