using System.Collections.Concurrent;

namespace Kickline.Platform;

/// <summary>A class on the phone's side that static calls can reach by name.</summary>
public interface IAndroidClass
{
    /// <summary>Runs the named static method; the result may be null for a void method.</summary>
    object? CallStatic(string method, object?[] args);
}

/// <summary>
/// The bridge to the phone's side: static calls to classes registered by name, and messages sent
/// back to a named scene object, which are delivered on the main thread at the next frame.
/// </summary>
public static class AndroidBridge
{
    private static readonly ConcurrentDictionary<string, IAndroidClass> _classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<(string ObjectName, string Method, string Message)> _pending = new();

    public static void RegisterClass(string className, IAndroidClass androidClass) => _classes[className] = androidClass;

    public static void UnregisterClass(string className) => _classes.TryRemove(className, out _);

    public static bool HasClass(string className) => _classes.ContainsKey(className);

    /// <summary>
    /// Calls a static method of a registered class. A class that is not registered is an error line
    /// and a null result; a failure inside the class is logged and answered with null.
    /// </summary>
    public static object? CallStatic(string className, string method, params object?[] args)
    {
        if (!_classes.TryGetValue(className, out var target))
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

    /// <summary>Queues a message for the named scene object; safe from any thread.</summary>
    public static void SendMessage(string objectName, string method, string message) =>
        _pending.Enqueue((objectName, method, message));

    internal static bool TryTakePending(out (string ObjectName, string Method, string Message) item) =>
        _pending.TryDequeue(out item);

    public static void ResetForTests()
    {
        _classes.Clear();
        while (_pending.TryDequeue(out _)) { }
    }
}
