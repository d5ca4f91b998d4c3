using SkiaSharp;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// The one way the host writes a picture. What a picture shows is read on the main thread (it reads the scene)
/// and handed over as its image, or as the work that paints it from what was read; workers paint it, encode it
/// to PNG and write it atomically, in the order the pictures were taken, so the run waits for neither. At most <see cref="Waiting"/> pictures wait at a time: the
/// main thread waits for room rather than piling images up. The first picture that cannot be written ends the
/// taking of pictures: it is said once, in one line, on the main thread (at the next picture or at
/// <see cref="Finish"/>), and the run goes on; <see cref="Failed"/> then stays set for the run's exit code.
/// </summary>
internal static class PictureFiles
{
    // A worker paints and encodes one picture at a time, and the order the files are written in does not depend
    // on how many there are: a third of the cores, bounded. The game's own threads (the main thread, the
    // engine's, the transform workers, the nets' cloth, the camera's painters) need the rest: with one worker a
    // core but one, on 15 idle cores, the busy workers slowed the frames so much (10.4 s of frames against
    // 6.2 s with 4 workers) that the run took longer than with fewer workers that now and then keep it waiting.
    private static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 3, 1, 8);

    /// <summary>Pictures handed over and not yet written, at most: enough to keep every worker busy.</summary>
    public static readonly int Waiting = 2 * Workers;

    // What makes the picture's bytes (run on a worker), and what it holds that is let go of if it never runs.
    private sealed record Job(long Order, string Path, Func<byte[]> Make, IDisposable? Holds);

    private static readonly object Gate = new();
    private static readonly object WriteGate = new();
    private static readonly Queue<Job> Queued = new();
    private static readonly Dictionary<long, (string Path, byte[]? Png, string? Failure)> Encoded = new();
    private static Thread[]? _threads;
    private static long _taken, _nextToWrite;
    private static int _unwritten;
    private static string? _failure;
    private static bool _failureSaid;

    /// <summary>Whether a picture of this run could not be written (no more were taken after it).</summary>
    public static bool Failed
    {
        get { lock (Gate) return _failure is not null; }
    }

    /// <summary>
    /// The picture that could not be written and why, as "the picture PATH cannot be written (REASON)"; null while
    /// every picture was written. A verb's closing error line names it, so that the error stream alone tells it.
    /// </summary>
    public static string? Failure
    {
        get { lock (Gate) return _failure; }
    }

    /// <summary>
    /// Takes the picture in <paramref name="image"/> (now the writer's, disposed once encoded) to be written to
    /// <paramref name="path"/>; false, the image disposed and nothing written, once a picture has failed.
    /// <paramref name="say"/> gets the failure's line when one is found.
    /// </summary>
    public static bool Write(string path, SKBitmap image, Action<string> say) =>
        Take(path, () => CanvasPicture.EncodePng(image), image, say);

    /// <summary>As <see cref="Write(string, SKBitmap, Action{string})"/>, for a picture already encoded.</summary>
    public static bool Write(string path, byte[] png, Action<string> say) => Take(path, () => png, null, say);

    /// <summary>
    /// As <see cref="Write(string, SKBitmap, Action{string})"/>, for a picture painted on a worker by
    /// <paramref name="paint"/>, from what was read of the scene before the call (it must read nothing else);
    /// <paramref name="holds"/>, what it paints from, is disposed once it has run or when it is dropped.
    /// </summary>
    public static bool Write(string path, Func<SKBitmap> paint, IDisposable? holds, Action<string> say) =>
        Take(path, () =>
        {
            using var image = paint();
            return CanvasPicture.EncodePng(image);
        }, holds, say);

    /// <summary>As <see cref="Write(string, SKBitmap, Action{string})"/>, for a recorded picture (now the writer's), painted on a worker.</summary>
    public static bool Write(string path, SKPicture shot, Action<string> say) => Write(path, () => CanvasPicture.Paint(shot), shot, say);

    /// <summary>As <see cref="Write(string, Func{SKBitmap}, IDisposable?, Action{string})"/>, for a picture that is painted already encoded.</summary>
    public static bool Write(string path, Func<byte[]> paint, Action<string> say) => Take(path, paint, null, say);

    /// <summary>
    /// Waits until every picture taken is written (or dropped after a failure), and says the failure if it was
    /// not said yet; true when every picture was written.
    /// </summary>
    public static bool Finish(Action<string> say)
    {
        lock (Gate)
        {
            while (_unwritten > 0) Monitor.Wait(Gate);
        }
        SayFailure(say);
        return !Failed;
    }

    /// <summary>Waits for the pictures of an earlier run, if any, and forgets its failure: a new run takes pictures again.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            while (_unwritten > 0) Monitor.Wait(Gate);
            _failure = null;
            _failureSaid = false;
        }
    }

    private static bool Take(string path, Func<byte[]> make, IDisposable? holds, Action<string> say)
    {
        SayFailure(say);
        lock (Gate)
        {
            while (_unwritten >= Waiting && _failure is null) Monitor.Wait(Gate);
            if (_failure is not null)
            {
                holds?.Dispose();
                return false;
            }
            if (_threads is null)
            {
                _threads = new Thread[Workers];
                for (int i = 0; i < Workers; i++)
                {
                    _threads[i] = new Thread(Work) { IsBackground = true, Name = "Kickline picture writer " + (i + 1) };
                    _threads[i].Start();
                }
            }
            Queued.Enqueue(new Job(_taken++, path, make, holds));
            _unwritten++;
            Monitor.PulseAll(Gate);
        }
        return true;
    }

    // The failure's line, once, on the thread that takes the pictures.
    private static void SayFailure(Action<string> say)
    {
        string? line;
        lock (Gate)
        {
            if (_failure is null || _failureSaid) return;
            _failureSaid = true;
            line = _failure + "; no more pictures are taken";
        }
        say(line);
    }

    private static void Work()
    {
        while (true)
        {
            Job job;
            lock (Gate)
            {
                while (Queued.Count == 0) Monitor.Wait(Gate);
                job = Queued.Dequeue();
            }
            byte[]? png = null;
            string? failure = null;
            try
            {
                png = job.Make();
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }
            finally
            {
                job.Holds?.Dispose();
            }
            lock (WriteGate)
            {
                Encoded[job.Order] = (job.Path, png, failure);
                // Whoever finds the next picture in order encoded writes it and those after it that are ready.
                while (Encoded.Remove(_nextToWrite, out var next))
                {
                    _nextToWrite++;
                    WriteOne(next.Path, next.Png, next.Failure);
                }
            }
        }
    }

    private static void WriteOne(string path, byte[]? png, string? failure)
    {
        bool dropped;
        lock (Gate) dropped = _failure is not null;
        try
        {
            // The folder is made with the first picture that goes into it.
            if (!dropped && failure is null && Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            if (!dropped && failure is null) AtomicFile.WriteAllBytes(path, png ?? Array.Empty<byte>());
        }
        catch (Exception ex)
        {
            // Whatever a write throws is this picture's failure: a worker that died here would leave the run
            // waiting for a picture that never comes.
            failure = ex.Message;
        }
        finally
        {
            lock (Gate)
            {
                if (!dropped && failure is not null)
                    _failure = $"the picture {path} cannot be written ({failure})";
                _unwritten--;
                Monitor.PulseAll(Gate);
            }
        }
    }
}
