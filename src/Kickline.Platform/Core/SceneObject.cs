/*
 * Ties a transform and a list of components to a place in a scene's hierarchy. The constructor
 * lists the transform first and then either parents the object or makes it a scene root, so it has
 * its place before other components are added. Whether the object is active is worked out on
 * demand by walking up the parents, and SetActive and AddComponent use the answer to decide when
 * Engine must act. Component lookups pass over destroyed components and go up through parents or
 * down depth first through children.
 */
namespace Kickline.Platform;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a transform and components.
/// Created on the main thread into the scene being built, else the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal Scene? OwnerScene; // set on roots only; children follow their root

    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";

    public SceneObject(string name = "New Object", Transform? parent = null)
    {
        Engine.CheckMainThread("new SceneObject");
        this.name = name;
        transform = new Transform(this);
        _components.Add(transform);
        Engine.RegisterComponent(transform);
        if (parent is not null)
        {
            transform.SetParentInternal(parent, false);
            // The layer is copied once here; setting the parent's layer later does not change this
            // one.
            layer = parent.sceneObject.layer;
        }
        else
        {
            MoveToScene(Scenes.SceneForNewObjects);
        }
    }

    /// <summary>The scene whose root this object's root is.</summary>
    public Scene? scene => transform.root.sceneObject.OwnerScene;

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// One inactive ancestor makes the whole subtree inactive, while each object's own flag stays
    /// as it was set.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.sceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        Engine.CheckMainThread(nameof(SetActive));
        // The state is read on both sides of the change because the flag alone does not decide it.
        // Under an inactive parent, SetActive(true) gives false before and false after, so the
        // flag is stored and Engine is not called.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Engine.HierarchyActiveChanged(this, nowActive);
    }

    /// <summary>
    /// Keeps OwnerScene and the scene's root list in step. A null target only takes the object out
    /// of its present scene, and a move puts it last among the new scene's roots.
    /// </summary>
    internal void MoveToScene(Scene? target)
    {
        if (OwnerScene == target) return;
        OwnerScene?.RemoveRoot(this);
        OwnerScene = target;
        target?.AddRoot(this);
    }

    internal IReadOnlyList<Component> ComponentsInternal => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T(), null);

    /// <summary>Adds a component; <paramref name="beforeHooks"/> sees it attached before its created hook runs.</summary>
    public T AddComponent<T>(Action<T> beforeHooks) where T : Component, new() =>
        (T)AddComponent(new T(), c => beforeHooks((T)c));

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor already gave the object its own.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)Activator.CreateInstance(type)!, null);
    }

    /// <summary>
    /// The component is attached, listed and registered before beforeHooks runs, so the callback
    /// can set it up and find it on the object. Activity is read only after the callback; on an
    /// inactive object the component is added without being activated here.
    /// </summary>
    private Component AddComponent(Component component, Action<Component>? beforeHooks)
    {
        Engine.CheckMainThread(nameof(AddComponent));
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object {name}");
        component.Attach(this);
        _components.Add(component);
        Engine.RegisterComponent(component);
        beforeHooks?.Invoke(component);
        if (activeInHierarchy) Engine.Activate(component);
        return component;
    }

    /// <summary>
    /// List.Remove would compare with Equals, which treats any two destroyed objects as equal and
    /// could take out the wrong component.
    /// </summary>
    internal void RemoveComponentInternal(Component component) => Engine.RemoveReference(_components, component);

    /// <summary>
    /// T may be an interface, so the destroyed flag is tested on the list entry and not on the cast
    /// result. With several matches, the one added first wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && IsAlive(_components[i])) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && IsAlive(_components[i])) return _components[i];
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Clears and refills the caller's list, so one list can be reused across calls without a new
    /// allocation.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && IsAlive(_components[i])) results.Add(t);
    }

    /// <summary>
    /// Looks at this object first, then at each child's whole subtree in order, so a deep match
    /// under the first child comes before a shallow one under the second.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && IsAlive(_components[i])) list.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).sceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and, unlike the searches through children, does not check
    /// whether objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name, or by a path of names separated by '/' from a root
    /// ("Canvas/Panel/Title"); a leading '/' requires the first name to be a root.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // For "/Canvas/Panel/Title", rooted is true, first becomes "Canvas" and rest
        // "Panel/Title". Without any further slash rest is null, and the name alone decides.
        bool rooted = nameOrPath[0] == '/';
        var path = rooted ? nameOrPath[1..] : nameOrPath;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        string? rest = slash < 0 ? null : path[(slash + 1)..];
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var hit = FindFrom(root, first, rest, rooted);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindFrom(SceneObject obj, string first, string? rest, bool rootOnly)
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active.
        if (!obj.activeInHierarchy) return null;
        if (obj.name == first)
        {
            if (rest is null) return obj;
            var t = obj.transform.Find(rest);
            // When the rest of the path leads to nothing active, the search does not fail yet:
            // unless the path is rooted, it goes on below, where another object may bear the first
            // name.
            if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
        }
        if (rootOnly) return null;
        for (int i = 0; i < obj.transform.childCount; i++)
        {
            var hit = FindFrom(obj.transform.GetChild(i).sceneObject, first, rest, false);
            if (hit is not null) return hit;
        }
        return null;
    }
}
