namespace Kickline.Game;

/// <summary>
/// A read-only stream over an engine message's payload, in the engine's own memory (no copy). Valid
/// only while the message callback runs. One per thread is kept and reopened for each message, so that
/// the messages of a running level cost no stream allocation.
/// </summary>
internal sealed unsafe class EnginePayloadStream : UnmanagedMemoryStream
{
    [ThreadStatic] private static EnginePayloadStream? t_spare;

    private EnginePayloadStream() { }

    public static EnginePayloadStream Open(byte* payload, int length)
    {
        // A handler that calls back into the engine can make it send a message inside this one; the
        // inner message then gets a stream of its own.
        var stream = t_spare ?? new EnginePayloadStream();
        t_spare = null;
        stream.Initialize(payload, length, length, FileAccess.Read);
        stream.Position = 0;
        return stream;
    }

    public static void Release(EnginePayloadStream stream)
    {
        stream.Dispose();
        t_spare = stream;
    }

    /// <summary>The bytes from the current position to the end, without copying.</summary>
    public ReadOnlySpan<byte> Remaining => new(PositionPointer, checked((int)(Length - Position)));
}
