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
/// listener may take fewer than are sent. Listeners may be added or removed during a dispatch: one
/// removed is skipped at once, one added hears the next dispatch.
/// </summary>
public static class EventDispatcher
{
    private readonly record struct EventKey(Type EnumType, long Value);

    private sealed class Entry
    {
        public required EventKey Key;
        public required object? Target;
        public MethodInfo? Method;          // a marked method; null for a delegate
        public Delegate? Handler;           // a delegate; null for a marked method
        public Action? Plain;               // the delegate when it takes nothing: called directly
        public Action<object?[]>? All;      // the delegate when it takes the arguments as sent: called directly
        public MethodInvoker? Invoker;      // null: fall back to DynamicInvoke
        public Type[] ParameterTypes = Type.EmptyTypes;
        public object?[] Defaults = [];     // what a missing argument becomes, per parameter
        public bool TakesAll;               // one object[] parameter: it gets the arguments as sent
        public int Priority;
        public bool Interrupt;
        public object? Group;
        public volatile bool Removed;
    }

    private sealed record MarkedMethod(MethodInfo Method, EventKey Key, int Priority, bool Interrupt);

    private static readonly object _gate = new();
    // Each event's listeners in call order. The arrays are never changed once published, so a
    // dispatch walks the one it read while listeners come and go.
    private static readonly Dictionary<EventKey, Entry[]> _listeners = new();
    private static readonly Dictionary<object, List<Entry>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private static readonly ConcurrentDictionary<Type, MarkedMethod[]> _typeCache = new();

    private static long Bits(Enum value)
    {
        object boxed = value;
        // A boxed enumeration value unboxes as its underlying type, without a new box.
        return Type.GetTypeCode(value.GetType()) switch
        {
            TypeCode.SByte => (sbyte)boxed,
            TypeCode.Byte => (byte)boxed,
            TypeCode.Int16 => (short)boxed,
            TypeCode.UInt16 => (ushort)boxed,
            TypeCode.Int32 => (int)boxed,
            TypeCode.UInt32 => (uint)boxed,
            TypeCode.Int64 => (long)boxed,
            TypeCode.UInt64 => unchecked((long)(ulong)boxed),
            _ => Convert.ToInt64(boxed),
        };
    }

    private static long Bits<T>(T value) where T : struct, Enum
    {
        switch (Type.GetTypeCode(typeof(T)))
        {
            case TypeCode.SByte: return System.Runtime.CompilerServices.Unsafe.As<T, sbyte>(ref value);
            case TypeCode.Byte: return System.Runtime.CompilerServices.Unsafe.As<T, byte>(ref value);
            case TypeCode.Int16: return System.Runtime.CompilerServices.Unsafe.As<T, short>(ref value);
            case TypeCode.UInt16: return System.Runtime.CompilerServices.Unsafe.As<T, ushort>(ref value);
            case TypeCode.Int32: return System.Runtime.CompilerServices.Unsafe.As<T, int>(ref value);
            case TypeCode.UInt32: return System.Runtime.CompilerServices.Unsafe.As<T, uint>(ref value);
            case TypeCode.Int64: return System.Runtime.CompilerServices.Unsafe.As<T, long>(ref value);
            default: return unchecked((long)System.Runtime.CompilerServices.Unsafe.As<T, ulong>(ref value));
        }
    }

    private static EventKey KeyOf(Enum value) => new(value.GetType(), Bits(value));

    private static bool TryKeyOf(object? value, out EventKey key)
    {
        if (value is Enum e)
        {
            key = KeyOf(e);
            return true;
        }
        key = default;
        return false;
    }

    /// <summary>The marked methods of a type, found once and cached.</summary>
    private static MarkedMethod[] MarkedMethodsOf(Type type) => _typeCache.GetOrAdd(type, static t =>
    {
        var found = new List<MarkedMethod>();
        // An override and the method it overrides are one listener: the call goes to the override
        // whichever of them carries the mark, so each (method, event) pair is taken once.
        var seen = new HashSet<(MethodInfo, EventKey)>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                foreach (var a in m.GetCustomAttributes<ListenAttribute>(false))
                {
                    if (!TryKeyOf(a.EventValue, out var key))
                    {
                        Log.Error($"Listener mark on {t.Name}.{m.Name} ignored: {a.EventValue} is not an enumeration value");
                        continue;
                    }
                    if (m.ContainsGenericParameters || Array.Exists(m.GetParameters(), p => p.ParameterType.IsByRef))
                    {
                        Log.Error($"Listener mark on {t.Name}.{m.Name} ignored: a listener takes plain parameters and is not generic");
                        continue;
                    }
                    if (seen.Add((m.GetBaseDefinition(), key)))
                        found.Add(new MarkedMethod(m, key, a.Priority, a.Interrupt));
                }
            }
        }
        return found.ToArray();
    });

    /// <summary>True when the type has any marked listener method.</summary>
    public static bool HasListenerMethods(Type type) => MarkedMethodsOf(type).Length > 0;

    private static void Describe(Entry e, MethodInfo method)
    {
        var ps = method.GetParameters();
        e.ParameterTypes = new Type[ps.Length];
        e.Defaults = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            e.ParameterTypes[i] = pt;
            e.Defaults[i] = pt.IsValueType && !pt.IsByRefLike && !pt.IsPointer ? Activator.CreateInstance(pt) : null;
        }
        e.TakesAll = ps.Length == 1 && ps[0].ParameterType == typeof(object[]);
    }

    // A marked method that takes nothing, or the arguments as sent, is called through a delegate of its own:
    // a reflected call has the runtime compile a stub for it at its second use, about a millisecond each,
    // which the first level's events would pay one after another.
    private static void BindDirect(Entry e, MethodInfo method, object? target)
    {
        if (method.ReturnType != typeof(void) || method.ContainsGenericParameters) return;
        try
        {
            if (e.ParameterTypes.Length == 0) e.Plain = (Action)method.CreateDelegate(typeof(Action), method.IsStatic ? null : target);
            else if (e.TakesAll) e.All = (Action<object?[]>)method.CreateDelegate(typeof(Action<object?[]>), method.IsStatic ? null : target);
        }
        catch (ArgumentException)
        {
            // Called through its invoker instead.
        }
    }

    private static MethodInvoker? InvokerFor(MethodInfo method)
    {
        try { return MethodInvoker.Create(method); }
        catch (Exception) { return null; } // dynamic or unusual methods go through DynamicInvoke
    }

    /// <summary>Registers every marked method of the target (once: a second call adds nothing).</summary>
    public static void Register(object target)
    {
        var marked = MarkedMethodsOf(target.GetType());
        if (marked.Length == 0) return;
        lock (_gate)
        {
            _byTarget.TryGetValue(target, out var mine);
            foreach (var mm in marked)
            {
                if (mine is not null && mine.Exists(e => e.Method == mm.Method && e.Key == mm.Key)) continue;
                var entry = new Entry
                {
                    Key = mm.Key,
                    Target = target,
                    Method = mm.Method,
                    Priority = mm.Priority,
                    Interrupt = mm.Interrupt,
                };
                Describe(entry, mm.Method);
                BindDirect(entry, mm.Method, target);
                if (entry.Plain is null && entry.All is null) entry.Invoker = InvokerFor(mm.Method);
                Insert(entry);
                (mine ??= _byTarget[target] = new List<Entry>()).Add(entry);
            }
        }
    }

    /// <summary>Removes every marked-method registration of the target.</summary>
    public static void Unregister(object target)
    {
        lock (_gate)
        {
            if (!_byTarget.Remove(target, out var mine)) return;
            foreach (var e in mine) RemoveEntry(e);
        }
    }

    /// <summary>Registers a delegate for one event value.</summary>
    public static void AddListener(Enum eventValue, Delegate handler, int priority = 0, bool interrupt = false, object? group = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var entry = new Entry
        {
            Key = KeyOf(eventValue),
            Target = handler.Target,
            Handler = handler,
            Plain = handler as Action,
            All = handler as Action<object?[]>,
            Priority = priority,
            Interrupt = interrupt,
            Group = group,
        };
        var method = handler.Method;
        Describe(entry, method);
        // One target and an instance (or open static) method can be called without the delegate's own
        // slow path; a combined delegate or a static method closed over its first argument cannot.
        bool direct = entry.Plain is null && entry.All is null && handler.GetInvocationList().Length == 1
            && (method.IsStatic ? handler.Target is null : handler.Target is not null);
        if (direct) entry.Invoker = InvokerFor(method);
        lock (_gate) Insert(entry);
    }

    public static void RemoveListener(Enum eventValue, Delegate handler)
    {
        var key = KeyOf(eventValue);
        lock (_gate)
        {
            if (!_listeners.TryGetValue(key, out var list)) return;
            foreach (var e in list)
                if (e.Handler is not null && e.Handler.Equals(handler)) RemoveEntry(e);
        }
    }

    /// <summary>Removes every delegate registered with that group.</summary>
    public static void RemoveGroup(object group)
    {
        lock (_gate)
        {
            foreach (var list in _listeners.Values.ToArray())
                foreach (var e in list)
                    if (e.Group is not null && e.Group.Equals(group)) RemoveEntry(e);
        }
    }

    public static int ListenerCount(Enum eventValue)
    {
        lock (_gate)
            return _listeners.TryGetValue(KeyOf(eventValue), out var list) ? list.Length : 0;
    }

    /// <summary>Calls the event's listeners now, highest priority first.</summary>
    public static void Dispatch(Enum eventValue, params object?[] args) => Run(KeyOf(eventValue), args);

    /// <summary>The same as <see cref="Dispatch(Enum, object?[])"/>, without boxing the event value.</summary>
    public static void Dispatch<TEvent>(TEvent eventValue, params object?[] args) where TEvent : struct, Enum =>
        Run(new EventKey(typeof(TEvent), Bits(eventValue)), args);

    private static void Run(EventKey key, object?[]? args)
    {
        Entry[]? listeners;
        lock (_gate) _listeners.TryGetValue(key, out listeners);
        if (listeners is null) return;
        args ??= [];
        for (int i = 0; i < listeners.Length; i++)
        {
            var e = listeners[i];
            if (e.Removed) continue;
            if (e.Target is EngineObject eo && !EngineObject.IsAlive(eo)) continue;
            try
            {
                Invoke(e, args);
            }
            catch (TargetInvocationException ex)
            {
                Failed(key, ex.InnerException ?? ex);
            }
            catch (Exception ex)
            {
                Failed(key, ex);
            }
            if (e.Interrupt) break;
        }
    }

    private static void Failed(EventKey key, Exception ex)
    {
        Log.Error($"Listener of {key.EnumType.Name}.{Enum.ToObject(key.EnumType, key.Value)} failed: {ex.Message}");
        Log.Exception(ex);
    }

    private static void Invoke(Entry e, object?[] args)
    {
        if (e.Plain is not null)
        {
            e.Plain();
            return;
        }
        if (e.All is not null)
        {
            e.All(args);
            return;
        }
        var invoker = e.Invoker;
        if (invoker is null)
        {
            if (e.Handler is not null) e.Handler.DynamicInvoke(BindAll(e, args));
            else e.Method!.Invoke(e.Target, BindAll(e, args));
            return;
        }
        if (e.TakesAll)
        {
            invoker.Invoke(e.Target, (object?)args);
            return;
        }
        switch (e.ParameterTypes.Length)
        {
            case 0: invoker.Invoke(e.Target); break;
            case 1: invoker.Invoke(e.Target, Arg(e, args, 0)); break;
            case 2: invoker.Invoke(e.Target, Arg(e, args, 0), Arg(e, args, 1)); break;
            case 3: invoker.Invoke(e.Target, Arg(e, args, 0), Arg(e, args, 1), Arg(e, args, 2)); break;
            case 4: invoker.Invoke(e.Target, Arg(e, args, 0), Arg(e, args, 1), Arg(e, args, 2), Arg(e, args, 3)); break;
            default: invoker.Invoke(e.Target, new Span<object?>(BindAll(e, args))); break;
        }
    }

    private static object?[]? BindAll(Entry e, object?[] args)
    {
        int n = e.ParameterTypes.Length;
        if (n == 0) return null;
        if (e.TakesAll) return [args];
        var bound = new object?[n];
        for (int i = 0; i < n; i++) bound[i] = Arg(e, args, i);
        return bound;
    }

    private static object? Arg(Entry e, object?[] args, int i)
    {
        var pt = e.ParameterTypes[i];
        object? v = i < args.Length ? args[i] : null;
        if (v is null) return e.Defaults[i];
        return pt.IsInstanceOfType(v) ? v : Coerce(v, pt);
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

    private static void Insert(Entry entry)
    {
        var old = _listeners.TryGetValue(entry.Key, out var list) ? list : [];
        int at = old.Length;
        while (at > 0 && old[at - 1].Priority < entry.Priority) at--;
        var next = new Entry[old.Length + 1];
        Array.Copy(old, next, at);
        next[at] = entry;
        Array.Copy(old, at, next, at + 1, old.Length - at);
        _listeners[entry.Key] = next;
    }

    private static void RemoveEntry(Entry entry)
    {
        entry.Removed = true;
        if (!_listeners.TryGetValue(entry.Key, out var old)) return;
        int at = Array.IndexOf(old, entry);
        if (at < 0) return;
        if (old.Length == 1)
        {
            _listeners.Remove(entry.Key);
            return;
        }
        var next = new Entry[old.Length - 1];
        Array.Copy(old, next, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        _listeners[entry.Key] = next;
    }

    /// <summary>Drops every registration; for test isolation.</summary>
    public static void ResetForTests()
    {
        lock (_gate)
        {
            foreach (var list in _listeners.Values)
                foreach (var e in list) e.Removed = true;
            _listeners.Clear();
            _byTarget.Clear();
        }
    }
}
