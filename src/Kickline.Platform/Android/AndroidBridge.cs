namespace Kickline.Platform;

/// <summary>A class on the phone's side that static calls can reach by name.</summary>
public interface IAndroidClass
{
    /// <summary>Runs the named static method; the result may be null for a void method.</summary>
    object? CallStatic(string method, object?[] args);

    /// <summary>
    /// Reads a static field. A class that keeps no fields of its own reads every field as unset (null);
    /// a class that does keep fields throws for one it does not have.
    /// </summary>
    object? GetStatic(string field) => null;
}

/// <summary>A static call or field read on the phone's side that did not succeed.</summary>
public sealed class AndroidCallException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A held reference to a registered class, as a phone hands out a class handle. It goes stale when its
/// class is unregistered or replaced, or when the bridge is reset; a stale handle reaches nothing.
/// </summary>
public sealed class AndroidClassHandle
{
    internal AndroidClassHandle(string className, IAndroidClass target, int generation)
    {
        Name = className;
        Target = target;
        Generation = generation;
    }

    public string Name { get; }
    internal IAndroidClass Target { get; }
    internal int Generation { get; }

    /// <summary>The class is still the one registered under its name.</summary>
    public bool IsValid => AndroidBridge.StillRegistered(this);

    /// <summary>As <see cref="AndroidBridge.CallStatic"/> on this class; a stale handle is an error line and null.</summary>
    public object? CallStatic(string method, params object?[] args)
    {
        if (!IsValid)
        {
            Log.Error($"Android class handle is stale: {Name}.{method}");
            return null;
        }
        return AndroidBridge.CallStatic(Name, method, args);
    }

    /// <summary>As <see cref="AndroidBridge.CallStaticOrThrow"/> on this class.</summary>
    public object? CallStaticOrThrow(string method, params object?[] args)
    {
        if (!IsValid) throw new AndroidCallException($"Android class handle is stale: {Name}.{method}");
        return AndroidBridge.CallStaticOrThrow(Name, method, args);
    }
}

/// <summary>
/// The bridge to the phone's side: static calls to classes registered by name, and messages sent
/// back to a named scene object, which are delivered on the main thread at the next frame (or a
/// given number of frames later).
/// </summary>
public static class AndroidBridge
{
    private static readonly Dictionary<string, IAndroidClass> _classes = new(StringComparer.Ordinal);
    private static readonly object _gate = new();
    private static int _generation;
    // Messages in the order they were sent, each with the frame from which it may be delivered.
    private static readonly List<PendingMessage> _pending = new();

    private readonly record struct PendingMessage(int DueFrame, string ObjectName, string Method, string Message);

    public static void RegisterClass(string className, IAndroidClass androidClass)
    {
        lock (_gate) _classes[className] = androidClass;
    }

    public static void UnregisterClass(string className)
    {
        lock (_gate) _classes.Remove(className);
    }

    public static bool HasClass(string className)
    {
        lock (_gate) return _classes.ContainsKey(className);
    }

    /// <summary>A handle to the registered class, or null when none is registered under that name.</summary>
    public static AndroidClassHandle? GetClass(string className)
    {
        lock (_gate)
            return _classes.TryGetValue(className, out var c) ? new AndroidClassHandle(className, c, _generation) : null;
    }

    internal static bool StillRegistered(AndroidClassHandle handle)
    {
        lock (_gate)
            return handle.Generation == _generation
                && _classes.TryGetValue(handle.Name, out var c) && ReferenceEquals(c, handle.Target);
    }

    private static IAndroidClass? Find(string className)
    {
        lock (_gate) return _classes.TryGetValue(className, out var c) ? c : null;
    }

    /// <summary>
    /// Calls a static method of a registered class. A class that is not registered is an error line
    /// and a null result; a failure inside the class is logged and answered with null.
    /// </summary>
    public static object? CallStatic(string className, string method, params object?[] args)
    {
        var target = Find(className);
        if (target is null)
        {
            Log.Error($"Android class not found: {className}.{method}");
            return null;
        }
        try
        {
            return target.CallStatic(method, args);
        }
        catch (Exception ex)
        {
            Log.Error($"Android call {className}.{method} failed: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// As <see cref="CallStatic"/>, but a missing class or a failure inside it is thrown as an
    /// <see cref="AndroidCallException"/> (the failure inside as its inner exception) for the caller to handle.
    /// </summary>
    public static object? CallStaticOrThrow(string className, string method, params object?[] args)
    {
        var target = Find(className) ?? throw new AndroidCallException($"Android class not found: {className}.{method}");
        try
        {
            return target.CallStatic(method, args);
        }
        catch (Exception ex)
        {
            throw new AndroidCallException($"Android call {className}.{method} failed: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a static field of a registered class; a missing class or field is thrown as an <see cref="AndroidCallException"/>.</summary>
    public static object? GetStaticField(string className, string field)
    {
        var target = Find(className) ?? throw new AndroidCallException($"Android class not found: {className}.{field}");
        try
        {
            return target.GetStatic(field);
        }
        catch (Exception ex)
        {
            throw new AndroidCallException($"Android field {className}.{field} unreadable: {ex.Message}", ex);
        }
    }

    /// <summary>Queues a message for the named scene object, delivered at the next frame; safe from any thread.</summary>
    public static void SendMessage(string objectName, string method, string message) =>
        SendMessage(objectName, method, message, 1);

    /// <summary>
    /// Queues a message for the named scene object, delivered at the start of the frame that comes
    /// <paramref name="frames"/> frames from now (1 or less: the next frame). Messages due at the same
    /// frame arrive in the order they were sent. Safe from any thread.
    /// </summary>
    public static void SendMessage(string objectName, string method, string message, int frames)
    {
        int due = FrameAfter(frames);
        lock (_gate) _pending.Add(new PendingMessage(due, objectName, method, message));
    }

    /// <summary>
    /// The frame <paramref name="frames"/> frames from now (1 or less: the next frame). A count past the last
    /// frame a run can reach stays at that frame instead of wrapping round to one already gone: so
    /// <see cref="int.MaxValue"/> means never, not now.
    /// </summary>
    public static int FrameAfter(int frames) => (int)Math.Min(int.MaxValue, (long)Time.frameCount + Math.Max(1, frames));

    /// <summary>How many messages wait for delivery.</summary>
    public static int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    internal static bool TryTakePending(out (string ObjectName, string Method, string Message) item)
    {
        int now = Time.frameCount;
        lock (_gate)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var m = _pending[i];
                if (m.DueFrame > now) continue;
                _pending.RemoveAt(i);
                item = (m.ObjectName, m.Method, m.Message);
                return true;
            }
        }
        item = default;
        return false;
    }

    /// <summary>
    /// A new run of the bridge, as at the phone's start: no class registered, no message waiting, and every
    /// handle given out before is stale, also one to a class that is registered again under its old name.
    /// </summary>
    public static void Restart()
    {
        lock (_gate)
        {
            _classes.Clear();
            _pending.Clear();
            _generation++;
        }
    }

    public static void ResetForTests() => Restart();
}
