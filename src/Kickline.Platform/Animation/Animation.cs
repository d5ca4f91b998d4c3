using System.Reflection;

namespace Kickline.Platform;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>A call made when a clip's time passes a point: the method of that name on the animated object's behaviours.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = string.Empty;
    public string stringParameter = string.Empty;
    public float floatParameter;
    public int intParameter;
    public object? objectReferenceParameter;
}

/// <summary>
/// A named clip of known length. Headless there are no curves; <see cref="sample"/>, when given,
/// applies the clip's pose at a time (a scale pop, a fade) so that what it does is real.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        this.wrapMode = wrapMode;
    }

    public string name { get; }
    public float length { get; }
    public WrapMode wrapMode { get; set; }
    public float frameRate { get; set; } = 60f;
    public bool legacy => true;

    /// <summary>Poses the animated object at a time in seconds.</summary>
    public Action<SceneObject, float>? sample { get; set; }

    public IReadOnlyList<AnimationEvent> events => _events;

    public AnimationClip AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}

/// <summary>The play state of one clip in an animation component; a copy of the component has its own.</summary>
[CopiedWithItsComponent]
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, string name)
    {
        this.clip = clip;
        this.name = name;
        wrapMode = clip.wrapMode;
    }

    public AnimationClip clip { get; }
    public string name { get; }
    public float length => clip.length;
    public bool enabled { get; internal set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;
    public WrapMode wrapMode { get; set; }
    internal double Time;
    internal int StartFrame;

    public float time
    {
        get => (float)Time;
        set => Time = value;
    }

    public float normalizedTime
    {
        get => length > 0 ? (float)(Time / length) : 1f;
        set => Time = value * length;
    }
}

/// <summary>
/// The legacy animation component: plays named clips of known length on its object, by scaled
/// time. A clip started in a frame begins to advance in the next; a clip that plays once stops when
/// its time reaches its length, so its animation lasts whole frames covering that length.
/// </summary>
[ExecutionOrder(500)]
public sealed partial class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();
    private readonly List<Behaviour> _receivers = new();

    /// <summary>The default clip: the one <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;
    public bool animatePhysics;

    public AnimationState? this[string name] => Find(name);

    public int GetClipCount() => _states.Count;

    public void AddClip(AnimationClip newClip, string? newName = null)
    {
        if (newClip is null) return;
        string n = newName ?? newClip.name;
        _states.RemoveAll(s => s.name == n);
        _states.Add(new AnimationState(newClip, n));
    }

    public void RemoveClip(string clipName) => _states.RemoveAll(s => s.name == clipName);

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    private AnimationState? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].name == name) return _states[i];
        return null;
    }

    private AnimationState? StateOf(AnimationClip? c)
    {
        if (c is null) return null;
        for (int i = 0; i < _states.Count; i++)
            if (ReferenceEquals(_states[i].clip, c)) return _states[i];
        AddClip(c);
        return _states[^1];
    }

    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => Find(name)?.enabled ?? false;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Play(PlayMode.StopSameLayer);

    public bool Play(PlayMode mode)
    {
        _queue.Clear();
        return Start(StateOf(clip));
    }

    /// <summary>Plays the named clip from its start, stopping the others; false when there is no such clip.</summary>
    public bool Play(string animation) => Play(animation, PlayMode.StopSameLayer);

    public bool Play(string animation, PlayMode mode)
    {
        _queue.Clear();
        return Start(Find(animation));
    }

    private bool Start(AnimationState? state)
    {
        if (state is null || !isActiveAndEnabled) return false;
        for (int i = 0; i < _states.Count; i++)
            if (!ReferenceEquals(_states[i], state)) _states[i].enabled = false;
        state.Time = 0;
        state.StartFrame = Kickline.Platform.Time.frameCount;
        state.enabled = true;
        Sample(state);
        return true;
    }

    public void Stop()
    {
        _queue.Clear();
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].enabled = false;
            _states[i].Time = 0;
        }
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s is null) return;
        s.enabled = false;
        s.Time = 0;
    }

    public void Rewind()
    {
        for (int i = 0; i < _states.Count; i++) _states[i].Time = 0;
    }

    /// <summary>Poses the object at the playing clips' current times.</summary>
    public void Sample()
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].enabled) Sample(_states[i]);
    }

    private void Sample(AnimationState s)
    {
        var f = s.clip.sample;
        if (f is null) return;
        try { f(sceneObject, (float)Math.Min(s.Time, s.length)); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    protected override void OnEnable()
    {
        if (playAutomatically && clip is not null && !isPlaying) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnUpdate()
    {
        double dt = Kickline.Platform.Time.deltaTime;
        int frame = Kickline.Platform.Time.frameCount;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled || s.StartFrame == frame) continue;
            double before = s.Time;
            s.Time += dt * s.speed;
            var wrap = s.wrapMode == WrapMode.Default ? (wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode) : s.wrapMode;
            FireEvents(s, before, Math.Min(s.Time, s.length));
            if (s.Time >= s.length - 1e-6)
            {
                switch (wrap)
                {
                    case WrapMode.Loop:
                    case WrapMode.PingPong:
                        s.Time = s.length > 0 ? s.Time % s.length : 0;
                        break;
                    case WrapMode.ClampForever:
                        s.Time = s.length;
                        break;
                    default:
                        s.Time = s.length;
                        Sample(s);
                        s.enabled = false;
                        s.Time = 0;
                        continue;
                }
            }
            Sample(s);
        }
        StartQueuedWhenIdle();
    }

    private void FireEvents(AnimationState s, double from, double to)
    {
        var evs = s.clip.events;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            bool crossed = e.time > from && e.time <= to || (from == 0 && e.time == 0);
            if (crossed) Invoke(e);
        }
    }

    private void Invoke(AnimationEvent e)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool found = false;
        // A receiver may add or remove components; the walk goes over the ones there when the event fired.
        sceneObject.GetComponents(_receivers);
        foreach (var c in _receivers)
        {
            foreach (var m in c.GetType().GetMethods(flags))
            {
                if (m.Name != e.functionName) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                object? arg = null;
                if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    if (pt == typeof(AnimationEvent)) arg = e;
                    else if (pt == typeof(string)) arg = e.stringParameter;
                    else if (pt == typeof(float)) arg = e.floatParameter;
                    else if (pt == typeof(int)) arg = e.intParameter;
                    else if (e.objectReferenceParameter is null || pt.IsInstanceOfType(e.objectReferenceParameter)) arg = e.objectReferenceParameter;
                    else continue;
                }
                found = true;
                try { m.Invoke(c, ps.Length == 0 ? null : [arg]); }
                catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
                break;
            }
        }
        _receivers.Clear();
        if (!found) Log.Error($"Animation event {e.functionName} on {name} has no receiver");
    }
}
