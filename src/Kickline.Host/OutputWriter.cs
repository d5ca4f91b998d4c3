using System.Text;

namespace Kickline.Host;

/// <summary>
/// The program's writer over its standard output or error, which may stop taking writes under a run: a terminal
/// closed, a disk full, a stream closed before the program started. The first write that fails marks it lost,
/// with why, and from then on what it can no longer show is dropped: a failed write never ends a verb with an
/// exception in the middle of what it does (a frame, a save), and the verb ends in order instead, on
/// <see cref="lost"/>.
/// </summary>
/// <remarks>
/// Every failure of the stream counts, whatever the system answered (an I/O error, a descriptor that is not
/// open, which the runtime gives as a refused access, a stream already disposed): each means the same to the
/// user, that what follows cannot be seen.
/// </remarks>
internal sealed class OutputWriter : TextWriter
{
    private readonly TextWriter _inner;
    private volatile string? _failure;

    private OutputWriter(TextWriter inner, bool terminal)
    {
        _inner = inner;
        this.terminal = terminal;
    }

    /// <summary>The writer to print on: <paramref name="writer"/> guarded (once; a guarded one is itself).</summary>
    public static OutputWriter Over(TextWriter writer, bool terminal = false) => writer as OutputWriter ?? new OutputWriter(writer, terminal);

    /// <summary>Whether the stream is a terminal: its first failed write is then the terminal's closing.</summary>
    public bool terminal { get; }

    /// <summary>A write has failed: nothing more is written.</summary>
    public bool lost => _failure is not null;

    /// <summary>Why the first failed write failed; null while every write has gone through.</summary>
    public string? failure => _failure;

    /// <summary>The verb has said on the other stream how it ended for the loss: nothing more needs saying.</summary>
    public bool lossReported { get; set; }

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    public override void Write(char value) => Guard(value, static (w, v) => w.Write(v));

    public override void Write(char[] buffer, int index, int count) =>
        Guard((buffer, index, count), static (w, v) => w.Write(v.buffer, v.index, v.count));

    public override void Write(string? value) => Guard(value, static (w, v) => w.Write(v));

    public override void WriteLine(string? value) => Guard(value, static (w, v) => w.WriteLine(v));

    public override void Flush() => Guard(0, static (w, _) => w.Flush());

    // One write; the first that fails marks the stream lost, and nothing more is tried.
    private void Guard<T>(T value, Action<TextWriter, T> write)
    {
        if (_failure is not null) return;
        try
        {
            write(_inner, value);
        }
        catch (Exception e)
        {
            _failure ??= (e.InnerException ?? e).Message;
        }
    }
}
