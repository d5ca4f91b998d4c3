using System.Collections;
using System.Reflection;

namespace Kickline.Platform;

/// <summary>
/// Runs a behaviour class's per-frame hooks before (negative) or after (positive) the others; the
/// rest run at 0, in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// A component with hooks: created, enabled, started (before its first frame), per frame, after all
/// per-frame work, disabled, destroyed, and the application's pause, focus and quit.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool IsEnabledState; // enable hook has run and disable has not
    internal readonly int ExecutionOrder;

    internal readonly bool HasUpdate;     // the class overrides OnUpdate
    internal readonly bool HasLateUpdate; // the class overrides OnLateUpdate
    internal readonly bool HasGui;        // the class draws in the GUI pass

    private readonly record struct TypeInfo(int Order, bool HasUpdate, bool HasLateUpdate, bool HasGui);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeInfo> _typeInfo = new();

    protected Behaviour()
    {
        var info = _typeInfo.GetOrAdd(GetType(), static t => new TypeInfo(
            t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
            Overrides(t, nameof(OnUpdate)),
            Overrides(t, nameof(OnLateUpdate)),
            typeof(IDrawGUI).IsAssignableFrom(t)));
        ExecutionOrder = info.Order;
        HasUpdate = info.HasUpdate;
        HasLateUpdate = info.HasLateUpdate;
        HasGui = info.HasGui;
    }

    // The frame loop only visits behaviours whose class has something to do in that pass.
    private static bool Overrides(Type t, string hook) =>
        t.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            Engine.CheckMainThread("Behaviour.enabled");
            _enabled = value;
            if (IsDestroyed) return;
            if (value) Engine.TryEnable(this);
            else Engine.TryDisable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && sceneObject.activeInHierarchy;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    internal override void EngineCreate() => OnCreate();
    internal override void EngineEnable() => OnEnable();
    internal override void EngineDisable() => OnDisable();
    internal override void EngineDestroy() => OnDestroy();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();

    /// <summary>Starts a routine; it runs synchronously up to its first yield before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        Engine.CheckMainThread(nameof(StartRoutine));
        return Routines.Start(this, routine, null);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) Routines.Stop(routine);
    }

    public void StopAllRoutines() => Routines.StopAll(this);
}
