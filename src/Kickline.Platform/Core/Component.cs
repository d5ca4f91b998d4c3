/*
 * Passes lookups, additions and the transform on to the owning scene object, which must first be
 * stored through Attach or these calls throw.
 */
namespace Kickline.Platform;

/// <summary>A part attached to a scene object. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    /// <summary>
    /// Taken from a rising counter when the engine registers the component; among behaviours of
    /// equal execution order, the lower index runs first.
    /// </summary>
    internal long CreationIndex;

    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform transform => sceneObject.transform;

    /// <summary>
    /// Shares the owner's name, so renaming a component renames its object; before Attach it reads
    /// as empty and a write is dropped.
    /// </summary>
    public override string name
    {
        get => _sceneObject?.name ?? string.Empty;
        set { if (_sceneObject is not null) _sceneObject.name = value; }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    // Hooks the engine drives. Plain components ignore them; behaviours forward them.
    internal virtual void EngineCreate() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    /// <summary>
    /// Runs after any disable hook, and only for a behaviour whose create hook was already called.
    /// </summary>
    internal virtual void EngineDestroy() { }
}
