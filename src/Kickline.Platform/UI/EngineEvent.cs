using System.Reflection;

namespace Kickline.Platform;

/// <summary>
/// An event set up in a layout: persistent calls (a target object and a method name, copied and
/// re-aimed when the layout is copied) plus listeners added at run time (not copied).
/// </summary>
public abstract class EngineEventBase
{
    private protected readonly List<(EngineObject Target, string Method)> _persistent = new();
    private protected int _depth;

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
            var method = FindMethod(target.GetType(), methodName, args.Length);
            if (method is null)
            {
                Log.Error($"Event call {target.GetType().Name}.{methodName} not found");
                continue;
            }
            int n = method.GetParameters().Length;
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

    private protected static void Guard(Action call)
    {
        try { call(); } catch (Exception ex) { Log.Exception(ex); }
    }
}

public class EngineEvent : EngineEventBase
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();

    public void AddListener(Action call) => _listeners.Add(call);
    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        if (_persistent.Count > 0) InvokePersistent(Array.Empty<object?>());
        int n = _listeners.Count;
        if (n == 0) return;
        // A listener that raises the same event again gets a list of its own.
        var snap = _depth > 0 ? new Action[n] : _snapshot.Length < n ? (_snapshot = new Action[n]) : _snapshot;
        _listeners.CopyTo(snap);
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snap[i];
                snap[i] = null!;
                try { l(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { _depth--; }
    }
}

public class EngineEvent<T0> : EngineEventBase
{
    private readonly List<Action<T0>> _listeners = new();
    private Action<T0>[] _snapshot = Array.Empty<Action<T0>>();

    public void AddListener(Action<T0> call) => _listeners.Add(call);
    public void RemoveListener(Action<T0> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T0 arg0)
    {
        if (_persistent.Count > 0) InvokePersistent([arg0]);
        int n = _listeners.Count;
        if (n == 0) return;
        // A listener that raises the same event again gets a list of its own.
        var snap = _depth > 0 ? new Action<T0>[n] : _snapshot.Length < n ? (_snapshot = new Action<T0>[n]) : _snapshot;
        _listeners.CopyTo(snap);
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snap[i];
                snap[i] = null!;
                try { l(arg0); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { _depth--; }
    }
}

public class EngineEvent<T0, T1> : EngineEventBase
{
    private readonly List<Action<T0, T1>> _listeners = new();
    private Action<T0, T1>[] _snapshot = Array.Empty<Action<T0, T1>>();

    public void AddListener(Action<T0, T1> call) => _listeners.Add(call);
    public void RemoveListener(Action<T0, T1> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T0 arg0, T1 arg1)
    {
        if (_persistent.Count > 0) InvokePersistent([arg0, arg1]);
        int n = _listeners.Count;
        if (n == 0) return;
        // A listener that raises the same event again gets a list of its own.
        var snap = _depth > 0 ? new Action<T0, T1>[n] : _snapshot.Length < n ? (_snapshot = new Action<T0, T1>[n]) : _snapshot;
        _listeners.CopyTo(snap);
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snap[i];
                snap[i] = null!;
                try { l(arg0, arg1); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { _depth--; }
    }
}
