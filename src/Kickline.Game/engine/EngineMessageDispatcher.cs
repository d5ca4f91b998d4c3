using System.Reflection;
using Google.Protobuf;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Marks a class as an engine-message handler. Inherited: every class derived from <see cref="EngineMessageHandler"/> carries it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class EngineMessageAttribute : Attribute
{
}

/// <summary>
/// The answer to one engine message module. Handlers hold no state: one object per class serves the
/// whole run, on whichever thread the engine calls back.
/// </summary>
[EngineMessage]
public abstract class EngineMessageHandler
{
    protected EngineMessageHandler() { }

    /// <summary>The module number (a <c>MessageModuleEnum</c> value) that this class answers.</summary>
    public abstract int module { get; }

    /// <summary>The work of a module that carries no payload message; answers the reply, or null.</summary>
    public virtual IMessage? HandleMessage() => null;

    /// <summary>Runs the handler on the payload stream (null when the engine sent no bytes).</summary>
    public virtual IMessage? RaiseMessage(Stream? message)
    {
        if (message is not null) Log.Error("传入信息没处理");
        return HandleMessage();
    }
}

/// <summary>A handler whose module carries a payload message of type <typeparamref name="T"/>.</summary>
public abstract class EngineMessageHandlerT<T> : EngineMessageHandler where T : IMessage<T>, new()
{
    protected EngineMessageHandlerT() { }

    /// <summary>
    /// Parses the payload into a new <typeparamref name="T"/> that the handler owns (with no payload every
    /// field keeps its default) and runs <see cref="HandleMessage(T)"/>. A payload that does not parse
    /// throws <see cref="InvalidProtocolBufferException"/>, which the dispatcher reports.
    /// </summary>
    public override IMessage? RaiseMessage(Stream? message)
    {
        var parsed = new T();
        if (message is EnginePayloadStream payload) parsed.MergeFrom(payload.Remaining);
        else if (message is not null) parsed.MergeFrom(message);
        return HandleMessage(parsed);
    }

    /// <summary>The handler's work on the parsed payload; answers the reply, or null.</summary>
    public virtual IMessage? HandleMessage(T message) => null;
}

/// <summary>
/// Routes each engine message to the one handler registered for its module. Handler classes are found
/// by their attribute, so adding a handler is adding its class. The table is built once, on the first
/// message, whichever thread sends it; a second caller waits for it, and later callers only read it.
/// </summary>
public static class EngineMessageDispatcher
{
    private static Dictionary<int, EngineMessageHandler>? dicHandlers;
    private static readonly object _buildLock = new();
    private static Assembly[] _handlerAssemblies = { typeof(EngineMessageHandler).Assembly };

    /// <summary>
    /// Parses the payload for the module's handler and runs it on the calling thread; answers its reply.
    /// A module without a handler, a payload that does not parse, or a failing handler is logged and
    /// answered with no reply: nothing here may unwind into the engine's callback.
    /// </summary>
    public static IMessage? OnMessageReceived(int m, Stream? message)
    {
        var handlers = Handlers();
        if (!handlers.TryGetValue(m, out var handler))
        {
            Log.Error($"Engine message module {m} has no handler; it was dropped without a reply");
            return null;
        }
        try
        {
            return handler.RaiseMessage(message);
        }
        catch (InvalidProtocolBufferException ex)
        {
            Log.Error($"Engine message module {m} ({handler.GetType().Name}): the payload could not be read ({ex.Message}); it was dropped without a reply");
            return null;
        }
        catch (Exception ex)
        {
            Log.Error($"Engine message module {m} ({handler.GetType().Name}) failed; no reply: {ex}");
            return null;
        }
    }

    private static Dictionary<int, EngineMessageHandler> Handlers()
    {
        var table = Volatile.Read(ref dicHandlers);
        if (table is not null) return table;
        lock (_buildLock)
        {
            table = dicHandlers;
            if (table is null)
            {
                table = init();
                // Published only once complete: a reader that sees it finds every handler in it.
                Volatile.Write(ref dicHandlers, table);
            }
            return table;
        }
    }

    /// <summary>Builds the table: one object of every concrete attributed class, under its module.</summary>
    private static Dictionary<int, EngineMessageHandler> init()
    {
        var table = new Dictionary<int, EngineMessageHandler>();
        var types = new List<Type>();
        foreach (var assembly in _handlerAssemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters
                    && typeof(EngineMessageHandler).IsAssignableFrom(type)
                    && type.IsDefined(typeof(EngineMessageAttribute), inherit: true))
                {
                    types.Add(type);
                }
            }
        }
        // A fixed order, so that which of two classes for one module wins does not depend on reflection.
        types.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var type in types)
        {
            EngineMessageHandler handler;
            try
            {
                handler = (EngineMessageHandler)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception ex)
            {
                Log.Error($"Engine message handler {type.FullName} could not be made and is not registered: {ex.Message}");
                continue;
            }
            if (table.TryGetValue(handler.module, out var earlier))
                Log.Warning($"Engine message module {handler.module}: {type.FullName} replaces {earlier.GetType().FullName}");
            table[handler.module] = handler;
        }
        return table;
    }

    /// <summary>Forgets the table, to be rebuilt on the next message from these assemblies (the game's by default); for tests.</summary>
    internal static void ResetForTests(params Assembly[] handlerAssemblies)
    {
        lock (_buildLock)
        {
            _handlerAssemblies = handlerAssemblies.Length == 0 ? new[] { typeof(EngineMessageHandler).Assembly } : handlerAssemblies;
            Volatile.Write(ref dicHandlers, null);
        }
    }

    /// <summary>The module numbers that have a handler (building the table when needed); for tests and diagnostics.</summary>
    internal static IReadOnlyCollection<int> RegisteredModules => Handlers().Keys;
}
