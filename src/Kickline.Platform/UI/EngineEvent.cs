using System.Reflection;

namespace Kickline.Platform;

/// <summary>
/// An event set up in a layout: persistent calls (a target object and a method name, copied and
/// re-aimed when the layout is copied) plus listeners added at run time (not copied).
/// </summary>
public abstract class EngineEventBase
{
    private protected readonly List<(EngineObject Target, string Method)> _persistent = new();

    // An event may be raised every frame (a scroll position); the method a call names is looked up once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name, int MaxArgs), (MethodInfo? Method, int Parameters)> _methods = new();

    /// <summary>Adds a call of a public or private instance method of <paramref name="target"/>, by name.</summary>
    public void AddPersistentListener(EngineObject target, string methodName)
    {
        if (target is null || string.IsNullOrEmpty(methodName))
        {
            Log.Error("AddPersistentListener needs a target and a method name");
            return;
        }
        _persistent.Add((target, methodName));
    }

    public int GetPersistentEventCount() => _persistent.Count;
    public EngineObject GetPersistentTarget(int index) => _persistent[index].Target;
    public string GetPersistentMethodName(int index) => _persistent[index].Method;

    /// <summary>A fresh event of the same kind carrying the persistent calls, re-aimed by <paramref name="remap"/>.</summary>
    internal EngineEventBase CloneFor(Func<EngineObject, EngineObject> remap)
    {
        var copy = (EngineEventBase)Activator.CreateInstance(GetType())!;
        foreach (var (t, m) in _persistent) copy._persistent.Add((remap(t), m));
        return copy;
    }

    private protected void InvokePersistent(object?[] args)
    {
        for (int i = 0; i < _persistent.Count; i++)
        {
            var (target, methodName) = _persistent[i];
            if (!EngineObject.IsAlive(target)) continue;
            var (method, n) = _methods.GetOrAdd((target.GetType(), methodName, args.Length), static key =>
            {
                var found = FindMethod(key.Type, key.Name, key.MaxArgs);
                return (found, found?.GetParameters().Length ?? 0);
            });
            if (method is null)
            {
                Log.Error($"Event call {target.GetType().Name}.{methodName} not found");
                continue;
            }
            try { method.Invoke(target, n == 0 ? null : n == args.Length ? args : args[..n]); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
    }

    private static MethodInfo? FindMethod(Type type, string name, int maxArgs)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                int n = m.GetParameters().Length;
                if (n > maxArgs) continue;
                if (best is null || n > best.GetParameters().Length) best = m;
            }
            if (best is not null) return best;
        }
        return best;
    }
}

/// <summary>
/// The listeners added at run time, raised over a snapshot so that a listener may add or remove
/// listeners (or raise the same event again) while it runs.
/// </summary>
public abstract class EngineEventBase<TCall> : EngineEventBase where TCall : Delegate
{
    private readonly List<TCall> _listeners = new();
    private TCall[] _snapshot = Array.Empty<TCall>();
    private int _depth;

    public void AddListener(TCall call) => _listeners.Add(call);
    public void RemoveListener(TCall call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    /// <summary>
    /// Copies the listeners for one raise; null when there are none. The shared snapshot is reused,
    /// so a raise from inside a listener gets an array of its own. Pair with <see cref="EndRaise"/>.
    /// </summary>
    private protected TCall[]? BeginRaise(out int count)
    {
        count = _listeners.Count;
        if (count == 0) return null;
        var snap = _depth > 0 ? new TCall[count] : _snapshot.Length < count ? (_snapshot = new TCall[count]) : _snapshot;
        _listeners.CopyTo(snap);
        _depth++;
        return snap;
    }

    private protected void EndRaise() => _depth--;
}

public class EngineEvent : EngineEventBase<Action>
{
    public void Invoke()
    {
        if (_persistent.Count > 0) InvokePersistent(Array.Empty<object?>());
        var snap = BeginRaise(out int n);
        if (snap is null) return;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snap[i];
                snap[i] = null!;
                try { l(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { EndRaise(); }
    }
}

public class EngineEvent<T0> : EngineEventBase<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        if (_persistent.Count > 0) InvokePersistent([arg0]);
        var snap = BeginRaise(out int n);
        if (snap is null) return;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snap[i];
                snap[i] = null!;
                try { l(arg0); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { EndRaise(); }
    }
}

public class EngineEvent<T0, T1> : EngineEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        if (_persistent.Count > 0) InvokePersistent([arg0, arg1]);
        var snap = BeginRaise(out int n);
        if (snap is null) return;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snap[i];
                snap[i] = null!;
                try { l(arg0, arg1); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { EndRaise(); }
    }
}
