using System.Collections;

namespace Kickline.Platform;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal IEnumerator? Iterator;
    internal Behaviour? Owner;
    internal Routine? Parent;      // the routine that yielded this one as a nested iterator
    internal List<Routine>? Waiters; // routines that yielded this one after it was started on its own
    internal object? Waiting;      // what the routine yielded last
    internal int YieldFrame;
    internal double WaitUntilTime;
    internal bool InEndPhaseWait;

    public bool IsDone { get; internal set; }
}

/// <summary>Resume in the end-of-frame phase of the current frame (or the next, when already there).</summary>
public sealed class WaitForFrameEnd
{
    public static readonly WaitForFrameEnd Instance = new();
}

/// <summary>Resume after this many seconds of scaled game time; a span that is not finite is no wait (the next frame).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = MathX.Duration(seconds);
}

/// <summary>Resume after this many seconds of real time; the time scale does not stretch it. A span that is not finite is no wait.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = MathX.Duration(seconds);
}

/// <summary>A wait object of one's own: the routine resumes once <see cref="KeepWaiting"/> answers false.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => condition();
}

/// <summary>Work that completes over frames; a routine that yields it resumes once it is done.</summary>
public class AsyncOp
{
    private Action<AsyncOp>? _completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }

    public event Action<AsyncOp> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void CompleteNow() => Complete();

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

internal enum RoutinePhase { Frame, EndOfFrame }

/// <summary>The scheduler of routines: they are resumed in the order they were started.</summary>
internal static class Routines
{
    private static readonly List<Routine> _active = new();
    private static Routine[] _snapshot = new Routine[32];

    internal static void Reset() => _active.Clear();

    internal static Routine Start(Behaviour owner, IEnumerator iterator, Routine? parent)
    {
        var r = new Routine { Iterator = iterator, Owner = owner, Parent = parent };
        if (owner.IsDestroyed || !owner.sceneObject.activeInHierarchy)
        {
            Log.Error($"Routine cannot start on {owner.GetType().Name} of {owner.name}: the object is inactive or destroyed");
            r.IsDone = true;
            return r;
        }
        _active.Add(r);
        Step(r);
        return r;
    }

    internal static void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        _active.Remove(r);
        // A nested iterator belongs to the routine that yielded it and stops with it; a routine that
        // was started on its own and merely waited on keeps running.
        if (r.Waiting is Routine child && ReferenceEquals(child.Parent, r)) Stop(child);
        (r.Iterator as IDisposable)?.Dispose();
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i >= _active.Count) continue;
            var r = _active[i];
            if (r.Owner == owner) Stop(r);
        }
    }

    private static void Step(Routine r)
    {
        while (true)
        {
            bool more;
            try
            {
                more = r.Iterator!.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Routine of {r.Owner?.GetType().Name} failed: {ex.Message}");
                Log.Exception(ex);
                more = false;
            }
            if (r.IsDone) return; // stopped from inside
            if (!more)
            {
                Finish(r);
                return;
            }
            var y = r.Iterator!.Current;
            r.YieldFrame = Time.frameCount;
            r.InEndPhaseWait = false;
            switch (y)
            {
                case IEnumerator nested:
                    var child = Start(r.Owner!, nested, r);
                    r.Waiting = child;
                    if (child.IsDone) continue; // finished synchronously
                    return;
                case Routine other:
                    r.Waiting = other;
                    if (other.IsDone) continue;
                    (other.Waiters ??= new List<Routine>(1)).Add(r);
                    return;
                case WaitSeconds ws:
                    r.Waiting = ws;
                    r.WaitUntilTime = Time.TimeDouble + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    r.Waiting = wr;
                    r.WaitUntilTime = Time.Clock.Now + wr.Seconds;
                    return;
                case WaitForFrameEnd:
                    r.Waiting = y;
                    r.InEndPhaseWait = true;
                    return;
                default:
                    r.Waiting = y;
                    return;
            }
        }
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        _active.Remove(r);
        var parent = r.Parent;
        if (parent is not null && !parent.IsDone && ReferenceEquals(parent.Waiting, r)) Step(parent);
        // Those waiting on it go on in the same frame, as a parent of a nested iterator does.
        var waiters = r.Waiters;
        if (waiters is null) return;
        r.Waiters = null;
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            if (!w.IsDone && ReferenceEquals(w.Waiting, r)) Step(w);
        }
    }

    private static bool Ready(Routine r, RoutinePhase phase)
    {
        switch (r.Waiting)
        {
            case WaitForFrameEnd:
                return phase == RoutinePhase.EndOfFrame && r.InEndPhaseWait;
            case Routine other:
                return phase == RoutinePhase.Frame && other.IsDone;
            case WaitSeconds:
                return phase == RoutinePhase.Frame && Time.frameCount > r.YieldFrame && Time.TimeDouble >= r.WaitUntilTime - 1e-9;
            case WaitRealSeconds:
                return phase == RoutinePhase.Frame && Time.frameCount > r.YieldFrame && Time.Clock.Now >= r.WaitUntilTime - 1e-9;
            case CustomWait cw:
                return phase == RoutinePhase.Frame && Time.frameCount > r.YieldFrame && !cw.KeepWaiting;
            case AsyncOp op:
                return phase == RoutinePhase.Frame && op.isDone;
            default:
                return phase == RoutinePhase.Frame && Time.frameCount > r.YieldFrame;
        }
    }

    internal static void RunPhase(RoutinePhase phase)
    {
        int n = _active.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Routine[Math.Max(n, _snapshot.Length * 2)];
        _active.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var r = _snapshot[i];
            _snapshot[i] = null!;
            if (r.IsDone) continue;
            bool ready;
            try { ready = Ready(r, phase); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Stop(r);
                continue;
            }
            if (ready) Step(r);
        }
    }
}
