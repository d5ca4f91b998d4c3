namespace Kickline.Platform;

/// <summary>
/// The base of everything the engine owns (scene objects and components). A destroyed object
/// compares equal to null, so a stale reference reads as absent; the flag is safe to read on any thread.
/// </summary>
public abstract class EngineObject
{
    private volatile bool _destroyed;
    private string _name = string.Empty;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of its frame).</summary>
    public bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>True for a reference to an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Engine.QueueDestroy(obj);

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Engine.DestroyNow(obj);

    /// <summary>Keeps the object's root across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (!IsAlive(so)) return;
        Engine.CheckMainThread(nameof(DontDestroyOnLoad));
        so!.transform.root.sceneObject.MoveToScene(Scenes.KeptScene);
    }

    /// <summary>
    /// Builds a fresh object tree from a prefab, placed by its local placement under the parent. Its hooks
    /// run now, as for any new object; under an inactive parent they wait until that parent is active.
    /// </summary>
    public static SceneObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        Engine.CheckMainThread(nameof(Instantiate));
        if (parent is null || parent.sceneObject.activeInHierarchy)
        {
            var obj = prefab.Build();
            if (parent is not null) obj.transform.SetParent(parent, false);
            return obj;
        }
        SceneObject built;
        Engine.ActivationSuspended++;
        try
        {
            built = prefab.Build();
            built.transform.SetParent(parent, false);
        }
        finally
        {
            Engine.ActivationSuspended--;
        }
        // Nothing was enabled; this only ends any routine the builder started on the now inactive tree.
        Engine.HierarchyActiveChanged(built, false);
        return built;
    }

    /// <summary>Finds the first live component of type T in the loaded scenes, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        var all = Engine.AllComponents();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && IsAlive(t) && (includeInactive || t.sceneObject.activeInHierarchy)) return t;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        var all = Engine.AllComponents();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && IsAlive(t) && (includeInactive || t.sceneObject.activeInHierarchy)) list.Add(t);
        return list;
    }
}
