namespace Kickline.Platform;

public enum LoopType { Restart = 0, Yoyo = 1, Incremental = 2 }

/// <summary>
/// A value changing over time, driven by the frame clock (scaled time, or real time with
/// <see cref="SetUpdate"/>). A tween made during a frame starts to advance in the next frame;
/// one of 0 seconds applies its end value at once and completes at the next update. A duration, delay or
/// place in a sequence that is not finite (or is negative) counts as 0.
/// </summary>
public abstract class Tween
{
    internal int CreatedFrame;
    internal bool InSequence;
    private bool _started;
    private float _delayLeft;
    private int _completedLoops;
    private bool _complete;
    private bool _killed;

    protected float Elapsed;

    public object? target { get; private set; }
    public object? id { get; private set; }
    public float duration { get; protected set; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; } = LoopType.Restart;
    public bool ignoreTimeScale { get; private set; }
    public bool autoKill { get; private set; } = true;
    public bool isPlaying { get; private set; } = true;
    public bool isComplete => _complete;
    public bool isActive => !_killed;
    public int completedLoops => _completedLoops;

    public Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    protected Tween(float duration)
    {
        this.duration = MathX.Duration(duration);
        CreatedFrame = Time.frameCount;
    }

    public Tween SetTarget(object? t) { target = t; return this; }
    public Tween SetId(object? value) { id = value; return this; }
    public Tween SetEase(Ease e) { ease = e; easeCurve = null; return this; }

    /// <summary>Eases by a key curve over progress 0..1 in place of <see cref="ease"/>; a curve may leave 0..1 (overshoot, a there-and-back).</summary>
    public Tween SetEase(KeyCurve curve) { easeCurve = curve; return this; }

    public KeyCurve? easeCurve { get; private set; }
    public Tween SetDelay(float seconds) { delay = MathX.Duration(seconds); _delayLeft = delay; return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    public Tween SetUpdate(bool independentOfTimeScale) { ignoreTimeScale = independentOfTimeScale; return this; }
    public Tween SetAutoKill(bool value) { autoKill = value; return this; }
    public Tween OnStart(Action a) { onStart += a; return this; }
    public Tween OnUpdate(Action a) { onUpdate += a; return this; }
    public Tween OnStepComplete(Action a) { onStepComplete += a; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnKill(Action a) { onKill += a; return this; }

    public Tween Play()
    {
        if (!_killed) isPlaying = true;
        return this;
    }

    public Tween Pause()
    {
        isPlaying = false;
        return this;
    }

    /// <summary>Back to the start (delay included) and playing.</summary>
    public Tween Restart()
    {
        if (_killed) return this;
        Rewind();
        _complete = false;
        isPlaying = true;
        CreatedFrame = -1;
        if (!InSequence) Tweens.Track(this);
        return this;
    }

    /// <summary>Back to the start values, paused where it is asked to be.</summary>
    public virtual void Rewind()
    {
        if (_started) ApplyAt(0, 0);
        Elapsed = 0;
        _completedLoops = 0;
        _delayLeft = delay;
        _complete = false;
    }

    /// <summary>Jumps to the end; with <paramref name="withCallbacks"/> the completion callback runs.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (_killed || _complete) return;
        EnsureStarted();
        int last = loops < 0 ? 0 : loops - 1;
        _completedLoops = last;
        Elapsed = duration;
        ApplyAt(1, last);
        Finish(withCallbacks);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        if (_killed) return;
        _killed = true;
        isPlaying = false;
        Call(onKill);
    }

    private void Finish(bool withCallbacks)
    {
        _complete = true;
        if (withCallbacks) Call(onComplete);
        if (autoKill && !InSequence) Kill();
        else isPlaying = false;
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        OnTweenStart();
        Call(onStart);
    }

    protected static void Call(Action? a)
    {
        if (a is null) return;
        try { a(); } catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Takes the start values; tweens of values read them here, when they begin.</summary>
    protected virtual void OnTweenStart() { }

    /// <summary>Applies the state at progress <paramref name="linear"/> (0..1) of loop number <paramref name="loop"/>.</summary>
    protected abstract void ApplyAt(float linear, int loop);

    /// <summary>Applies a 0-second tween's end at once.</summary>
    internal void ApplyInstantIfEmpty()
    {
        if (duration > 0 || delay > 0) return;
        EnsureStarted();
        ApplyAt(1, 0);
    }

    /// <summary>Advances by a frame's time; false once it is over (complete or killed).</summary>
    internal bool Advance(float scaledDt, float unscaledDt)
    {
        if (_killed) return false;
        if (!isPlaying || _complete) return !_complete || !autoKill;
        if (CreatedFrame == Time.frameCount && duration > 0) return true;
        GoBy(ignoreTimeScale ? unscaledDt : scaledDt);
        return !_killed;
    }

    /// <summary>Moves the tween's clock on by dt seconds (a sequence drives its children this way).</summary>
    internal void GoBy(float dt)
    {
        if (_killed || _complete) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        if (duration <= 0)
        {
            ApplyAt(1, 0);
            Call(onUpdate);
            Finish(true);
            return;
        }
        Elapsed += dt;
        while (Elapsed >= duration && (loops < 0 || _completedLoops < loops - 1))
        {
            ApplyAt(1, _completedLoops);
            Elapsed -= duration;
            _completedLoops++;
            OnLoopRestart(_completedLoops);
            Call(onStepComplete);
            if (_killed) return;
        }
        if (loops >= 0 && _completedLoops >= loops - 1 && Elapsed >= duration - 1e-6f)
        {
            Elapsed = duration;
            ApplyAt(1, _completedLoops);
            Call(onUpdate);
            Call(onStepComplete);
            Finish(true);
            return;
        }
        ApplyAt(Elapsed / duration, _completedLoops);
        Call(onUpdate);
    }

    /// <summary>Told when a new loop begins.</summary>
    protected virtual void OnLoopRestart(int loop) { }
}

/// <summary>A tween of one value read and written through two calls.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly Func<T, T, T>? _subtract;
    private T _start = default!;
    private T _end;
    private T _baseStart = default!;
    private T _baseEnd = default!;
    private bool _from;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp,
        Func<T, T, T>? add = null, Func<T, T, T>? subtract = null) : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        _add = add;
        _subtract = subtract;
    }

    public T startValue => _start;
    public T endValue => _end;

    /// <summary>Runs from the given value to the current one instead.</summary>
    public Tweener<T> From(T fromValue)
    {
        _from = true;
        _start = fromValue;
        return this;
    }

    protected override void OnTweenStart()
    {
        var current = _getter();
        if (_from)
        {
            _end = current;
        }
        else
        {
            _start = current;
        }
        _baseStart = _start;
        _baseEnd = _end;
    }

    protected override void OnLoopRestart(int loop)
    {
        if (loopType != LoopType.Incremental || _add is null || _subtract is null) return;
        var step = _subtract(_baseEnd, _baseStart);
        _start = _add(_start, step);
        _end = _add(_end, step);
    }

    public override void Rewind()
    {
        if (loopType == LoopType.Incremental)
        {
            _start = _baseStart;
            _end = _baseEnd;
        }
        base.Rewind();
    }

    protected override void ApplyAt(float linear, int loop)
    {
        float p = linear;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1 - p;
        float e = easeCurve is not null ? easeCurve.Evaluate(p) : Easing.Evaluate(ease, p);
        var v = _lerp(_start, _end, e);
        try { _setter(v); }
        catch (Exception ex)
        {
            Log.Error($"Tween setter failed and the tween was killed: {ex.Message}");
            Kill();
        }
    }
}

/// <summary>Tweens, intervals and callbacks one after another (or together), as one tween.</summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    private float _position;

    internal Sequence() : base(0) => SetEase(Ease.Linear);

    private void Adopt(Tween t)
    {
        t.InSequence = true;
        Tweens.Untrack(t);
        t.Pause();
    }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        _lastAppendStart = duration;
        _items.Add(new Item { At = duration, Tween = t });
        duration += t.delay + t.duration * Math.Max(1, t.loops);
        return this;
    }

    /// <summary>Runs the tween together with the last appended one.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        _items.Add(new Item { At = _lastAppendStart, Tween = t });
        duration = Math.Max(duration, _lastAppendStart + t.delay + t.duration * Math.Max(1, t.loops));
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        at = MathX.Duration(at);
        Adopt(t);
        _items.Add(new Item { At = at, Tween = t });
        duration = Math.Max(duration, at + t.delay + t.duration * Math.Max(1, t.loops));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathX.Duration(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item { At = duration, Callback = callback });
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        at = MathX.Duration(at);
        _items.Add(new Item { At = at, Callback = callback });
        duration = Math.Max(duration, at);
        return this;
    }

    protected override void OnLoopRestart(int loop)
    {
        if (loopType != LoopType.Yoyo) RewindItems();
    }

    public override void Rewind()
    {
        RewindItems();
        base.Rewind();
    }

    // Last first, so that where children share a property the first one's start value is what remains.
    private void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            _items[i].Fired = false;
            _items[i].Tween?.Rewind();
        }
        _position = 0;
    }

    protected override void ApplyAt(float linear, int loop)
    {
        float p = loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1 - linear : linear;
        float t = p * duration;
        float from = _position;
        _position = t;
        if (t < from) return; // a yoyo's way back: the children stay at their ends
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Callback is not null)
            {
                if (!item.Fired && t >= item.At)
                {
                    item.Fired = true;
                    Call(item.Callback);
                }
                continue;
            }
            var tw = item.Tween!;
            if (t < item.At || tw.isComplete || !tw.isActive) continue;
            float local = t - item.At;
            float prior = Math.Max(0, from - item.At);
            tw.GoBy(local - prior);
        }
    }
}
