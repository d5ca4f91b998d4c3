using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// One output track of a timeline: its stream name, by which a director binds it to a scene object, and how
/// it poses what it is bound to at a time. A track bound to nothing is evaluated to no effect.
/// </summary>
public abstract class TimelineTrack
{
    protected TimelineTrack(string streamName) => this.streamName = streamName ?? string.Empty;

    /// <summary>The name the director's bindings are keyed by.</summary>
    public string streamName { get; }

    /// <summary>The last time this track has keys for, seconds.</summary>
    public abstract double length { get; }

    /// <summary>Poses the bound object at <paramref name="time"/> seconds, held at the track's ends.</summary>
    public abstract void Evaluate(object? binding, double time);

    public override string ToString() => streamName;
}

/// <summary>
/// A track that moves a transform through keyed local positions and rotations, linearly between keys and held
/// before the first and after the last. It takes a transform, a scene object or any component (its transform).
/// </summary>
public sealed class TransformTrack : TimelineTrack
{
    private readonly List<(double Time, Vector3 Position, Quaternion Rotation)> _keys = new();

    public TransformTrack(string streamName) : base(streamName) { }

    public IReadOnlyList<(double Time, Vector3 Position, Quaternion Rotation)> keys => _keys;

    public override double length => _keys.Count == 0 ? 0 : _keys[^1].Time;

    /// <summary>Adds a key; keys are kept in time order.</summary>
    public TransformTrack Key(double time, Vector3 position, Quaternion rotation)
    {
        int at = _keys.Count;
        while (at > 0 && _keys[at - 1].Time > time) at--;
        _keys.Insert(at, (time, position, rotation));
        return this;
    }

    public TransformTrack Key(double time, Vector3 position) => Key(time, position, Quaternion.Identity);

    /// <summary>The pose of the track at a time.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(double time)
    {
        if (_keys.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        if (time <= _keys[0].Time) return (_keys[0].Position, _keys[0].Rotation);
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            float t = b.Time > a.Time ? (float)((time - a.Time) / (b.Time - a.Time)) : 1f;
            return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
        }
        return (_keys[^1].Position, _keys[^1].Rotation);
    }

    public override void Evaluate(object? binding, double time)
    {
        var target = binding switch
        {
            Transform t => t,
            SceneObject o => o.transform,
            Component c => c.transform,
            _ => null,
        };
        if (target is null || target.IsDestroyed) return;
        var (position, rotation) = Sample(time);
        target.localPosition = position;
        target.localRotation = rotation;
    }
}

/// <summary>A timeline: a named set of output tracks and its duration (at least as long as its longest track).</summary>
public sealed class TimelineAsset
{
    private readonly List<TimelineTrack> _tracks = new();
    private double _duration;

    public TimelineAsset(string name, double duration = 0)
    {
        this.name = name ?? string.Empty;
        _duration = Math.Max(0, duration);
    }

    public string name { get; }

    /// <summary>Seconds; grows to the longest track.</summary>
    public double duration => _duration;

    /// <summary>The output tracks, in the order they were added.</summary>
    public IReadOnlyList<TimelineTrack> outputs => _tracks;

    public TimelineAsset Add(TimelineTrack track)
    {
        _tracks.Add(track);
        if (track.length > _duration) _duration = track.length;
        return this;
    }

    public override string ToString() => $"{name} ({_duration:0.###} s)";
}

public enum PlayState { Paused = 0, Playing = 1 }

/// <summary>What a director does at the end of its timeline: stop there (None), or hold the last pose and keep playing (Hold).</summary>
public enum DirectorWrapMode { Hold = 0, None = 2 }

/// <summary>
/// Plays one timeline on the scene: each output track poses the object bound to its stream name, by scaled
/// time. Started in a frame, the timeline begins to advance in the next. With <see cref="DirectorWrapMode.None"/>
/// (the default) it stops when its time reaches its duration, posed at its end, and raises <see cref="stopped"/>;
/// <see cref="Stop"/> raises it too.
/// </summary>
[ExecutionOrder(500)]
public sealed class TimelineDirector : Behaviour
{
    private readonly Dictionary<string, object> _bindings = new(StringComparer.Ordinal);
    private TimelineAsset? _asset;
    private int _startFrame = -1;

    /// <summary>The timeline played; setting another stops the running one and clears the bindings.</summary>
    public TimelineAsset? playableAsset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            if (state == PlayState.Playing) Stop();
            _asset = value;
            _bindings.Clear();
            time = 0;
        }
    }

    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;

    /// <summary>Seconds from the timeline's start.</summary>
    public double time { get; set; }

    /// <summary>The timeline's duration, seconds; 0 without a timeline.</summary>
    public double duration => _asset?.duration ?? 0;

    public PlayState state { get; private set; }

    /// <summary>Raised once whenever the playing timeline stops, by its end or by <see cref="Stop"/>.</summary>
    public event Action<TimelineDirector>? stopped;

    /// <summary>Binds the track of that stream name to an object (none unbinds it).</summary>
    public void SetGenericBinding(string streamName, object? value)
    {
        if (value is null) _bindings.Remove(streamName);
        else _bindings[streamName] = value;
    }

    public void SetGenericBinding(TimelineTrack track, object? value) => SetGenericBinding(track.streamName, value);

    public object? GetGenericBinding(string streamName) => _bindings.TryGetValue(streamName, out var v) ? v : null;

    public void ClearGenericBindings() => _bindings.Clear();

    /// <summary>Plays from the current time; nothing without a timeline.</summary>
    public void Play()
    {
        if (_asset is null) return;
        state = PlayState.Playing;
        _startFrame = Time.frameCount;
        Evaluate();
    }

    /// <summary>Stops at the current time (the pose stays) and raises <see cref="stopped"/> if it was playing.</summary>
    public void Stop()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        try { stopped?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Poses every bound object at the current time, clamped to the timeline.</summary>
    public void Evaluate()
    {
        var asset = _asset;
        if (asset is null) return;
        double at = MathX.Clamp(time, 0d, asset.duration);
        var tracks = asset.outputs;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            _bindings.TryGetValue(track.streamName, out var bound);
            try { track.Evaluate(bound, at); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnUpdate()
    {
        if (state != PlayState.Playing || _asset is null || _startFrame == Time.frameCount) return;
        time += Time.deltaTime;
        if (time >= _asset.duration)
        {
            time = _asset.duration;
            Evaluate();
            if (extrapolationMode == DirectorWrapMode.None) Stop();
            return;
        }
        Evaluate();
    }
}
