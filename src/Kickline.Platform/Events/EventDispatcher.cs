using System.Collections.Concurrent;
using System.Reflection;

namespace Kickline.Platform;

/// <summary>
/// Marks a listener method for one event value (any enumeration value), with a priority (higher
/// runs first) and an interrupt flag (when set, the listeners after it do not hear that dispatch).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class ListenAttribute(object eventValue, int priority = 0, bool interrupt = false) : Attribute
{
    public object EventValue { get; } = eventValue;
    public int Priority { get; } = priority;
    public bool Interrupt { get; } = interrupt;
}

/// <summary>
/// The attribute-driven event dispatcher. Dispatch is synchronous on the caller's thread, highest
/// priority first (equal priorities in registration order); arguments bind by position and a
/// listener may take fewer than are sent. Listeners may be added or removed during a dispatch.
/// </summary>
public static class EventDispatcher
{
    private readonly record struct EventKey(Type EnumType, long Value);

    private sealed class Entry
    {
        public required object? Target;
        public MethodInfo? Method;
        public Delegate? Handler;
        public int ParameterCount;
        public Type[] ParameterTypes = Type.EmptyTypes;
        public int Priority;
        public bool Interrupt;
        public object? Group;
        public long Order;
        public bool Removed;
    }

    private sealed record MarkedMethod(MethodInfo Method, EventKey Key, int Priority, bool Interrupt, Type[] ParameterTypes);

    private static readonly object _gate = new();
    private static readonly Dictionary<EventKey, List<Entry>> _listeners = new();
    private static readonly ConcurrentDictionary<Type, MarkedMethod[]> _typeCache = new();
    private static long _order;

    private static EventKey KeyOf(Enum value) => new(value.GetType(), Convert.ToInt64(value));

    private static EventKey KeyOf(object value) => value is Enum e
        ? KeyOf(e)
        : throw new ArgumentException($"Event value {value} is not an enumeration value");

    /// <summary>The marked methods of a type, found once and cached.</summary>
    private static MarkedMethod[] MarkedMethodsOf(Type type) => _typeCache.GetOrAdd(type, static t =>
    {
        var found = new List<MarkedMethod>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                foreach (var a in m.GetCustomAttributes<ListenAttribute>(false))
                    found.Add(new MarkedMethod(m, KeyOf(a.EventValue), a.Priority, a.Interrupt,
                        m.GetParameters().Select(p => p.ParameterType).ToArray()));
            }
        }
        return found.ToArray();
    });

    /// <summary>True when the type has any marked listener method.</summary>
    public static bool HasListenerMethods(Type type) => MarkedMethodsOf(type).Length > 0;

    /// <summary>Registers every marked method of the target (once: a second call adds nothing).</summary>
    public static void Register(object target)
    {
        var marked = MarkedMethodsOf(target.GetType());
        if (marked.Length == 0) return;
        lock (_gate)
        {
            foreach (var mm in marked)
            {
                var list = ListFor(mm.Key);
                if (list.Exists(e => !e.Removed && ReferenceEquals(e.Target, target) && e.Method == mm.Method)) continue;
                Insert(list, new Entry
                {
                    Target = target,
                    Method = mm.Method,
                    ParameterCount = mm.ParameterTypes.Length,
                    ParameterTypes = mm.ParameterTypes,
                    Priority = mm.Priority,
                    Interrupt = mm.Interrupt,
                });
            }
        }
    }

    /// <summary>Removes every marked-method registration of the target.</summary>
    public static void Unregister(object target)
    {
        lock (_gate)
        {
            foreach (var list in _listeners.Values)
                RemoveWhere(list, e => e.Method is not null && ReferenceEquals(e.Target, target));
        }
    }

    /// <summary>Registers a delegate for one event value.</summary>
    public static void AddListener(Enum eventValue, Delegate handler, int priority = 0, bool interrupt = false, object? group = null)
    {
        var ps = handler.Method.GetParameters().Select(p => p.ParameterType).ToArray();
        lock (_gate)
        {
            Insert(ListFor(KeyOf(eventValue)), new Entry
            {
                Target = handler.Target,
                Handler = handler,
                ParameterCount = ps.Length,
                ParameterTypes = ps,
                Priority = priority,
                Interrupt = interrupt,
                Group = group,
            });
        }
    }

    public static void RemoveListener(Enum eventValue, Delegate handler)
    {
        lock (_gate)
        {
            if (_listeners.TryGetValue(KeyOf(eventValue), out var list))
                RemoveWhere(list, e => e.Handler is not null && e.Handler.Equals(handler));
        }
    }

    /// <summary>Removes every delegate registered with that group.</summary>
    public static void RemoveGroup(object group)
    {
        lock (_gate)
        {
            foreach (var list in _listeners.Values)
                RemoveWhere(list, e => e.Group is not null && e.Group.Equals(group));
        }
    }

    public static int ListenerCount(Enum eventValue)
    {
        lock (_gate)
            return _listeners.TryGetValue(KeyOf(eventValue), out var list) ? list.Count : 0;
    }

    /// <summary>Calls the event's listeners now, highest priority first.</summary>
    public static void Dispatch(Enum eventValue, params object?[] args)
    {
        Entry[] snapshot;
        lock (_gate)
        {
            if (!_listeners.TryGetValue(KeyOf(eventValue), out var list) || list.Count == 0) return;
            snapshot = list.ToArray();
        }
        foreach (var e in snapshot)
        {
            if (e.Removed) continue;
            if (e.Target is EngineObject eo && !EngineObject.IsAlive(eo)) continue;
            try
            {
                Invoke(e, args);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error($"Listener of {eventValue.GetType().Name}.{eventValue} failed: {ex.InnerException?.Message}");
                Log.Exception(ex.InnerException ?? ex);
            }
            catch (Exception ex)
            {
                Log.Error($"Listener of {eventValue.GetType().Name}.{eventValue} failed: {ex.Message}");
                Log.Exception(ex);
            }
            if (e.Interrupt) break;
        }
    }

    private static void Invoke(Entry e, object?[] args)
    {
        var bound = Bind(e, args);
        if (e.Handler is not null)
        {
            switch (e.Handler)
            {
                case Action a: a(); break;
                default: e.Handler.DynamicInvoke(bound); break;
            }
        }
        else
        {
            e.Method!.Invoke(e.Target, bound);
        }
    }

    private static object?[]? Bind(Entry e, object?[] args)
    {
        int n = e.ParameterCount;
        if (n == 0) return null;
        if (n == 1 && e.ParameterTypes[0] == typeof(object[])) return [args];
        var bound = new object?[n];
        for (int i = 0; i < n; i++)
        {
            var pt = e.ParameterTypes[i];
            object? v = i < args.Length ? args[i] : null;
            if (v is null && pt.IsValueType) v = Activator.CreateInstance(pt);
            else if (v is not null && !pt.IsInstanceOfType(v)) v = Coerce(v, pt);
            bound[i] = v;
        }
        return bound;
    }

    private static object? Coerce(object v, Type target)
    {
        try
        {
            if (target.IsEnum) return Enum.ToObject(target, v);
            if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                return Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception) { /* fall through to the argument error below */ }
        throw new ArgumentException($"Event argument {v} ({v.GetType().Name}) does not fit a parameter of type {target.Name}");
    }

    private static List<Entry> ListFor(EventKey key)
    {
        if (!_listeners.TryGetValue(key, out var list)) _listeners[key] = list = new List<Entry>();
        return list;
    }

    private static void Insert(List<Entry> list, Entry entry)
    {
        entry.Order = _order++;
        int i = list.Count;
        while (i > 0 && list[i - 1].Priority < entry.Priority) i--;
        list.Insert(i, entry);
    }

    private static void RemoveWhere(List<Entry> list, Predicate<Entry> match)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!match(list[i])) continue;
            list[i].Removed = true;
            list.RemoveAt(i);
        }
    }

    /// <summary>Drops every registration; for test isolation.</summary>
    public static void ResetForTests()
    {
        lock (_gate) _listeners.Clear();
    }
}
