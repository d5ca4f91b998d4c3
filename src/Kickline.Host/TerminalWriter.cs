using System.Text;

namespace Kickline.Host;

/// <summary>
/// The program's writer on a terminal, which may be closed under a run: from then on every write to it fails
/// with an I/O error, and the first one, in the middle of a frame, ended the run there (with the parser's own
/// attempt to reset the terminal's colours failing after it) instead of letting it stop in order on the
/// hang-up that the closing sends. Once the terminal is gone, what it can no longer show is dropped.
/// </summary>
internal sealed class TerminalWriter(TextWriter terminal) : TextWriter
{
    private volatile bool _gone;

    /// <summary>The writer to print on: <paramref name="writer"/> itself when it does not go to a terminal.</summary>
    public static TextWriter Over(TextWriter writer, bool redirected) => redirected ? writer : new TerminalWriter(writer);

    public override Encoding Encoding => terminal.Encoding;

    public override IFormatProvider FormatProvider => terminal.FormatProvider;

    public override void Write(char value) => Guard(value, static (w, v) => w.Write(v));

    public override void Write(char[] buffer, int index, int count) =>
        Guard((buffer, index, count), static (w, v) => w.Write(v.buffer, v.index, v.count));

    public override void Write(string? value) => Guard(value, static (w, v) => w.Write(v));

    public override void WriteLine(string? value) => Guard(value, static (w, v) => w.WriteLine(v));

    public override void Flush() => Guard(0, static (w, _) => w.Flush());

    // One write to the terminal; the first that fails marks it gone, and nothing more is tried.
    private void Guard<T>(T value, Action<TextWriter, T> write)
    {
        if (_gone) return;
        try
        {
            write(terminal, value);
        }
        catch (IOException)
        {
            _gone = true;
        }
    }
}
