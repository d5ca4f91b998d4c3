namespace Kickline.Platform;

/// <summary>One clip on a mixer track: where it sits on the timeline, where it starts in its asset, its blends.</summary>
public sealed class TimelineClip
{
    public TimelineClip(object? asset, double start, double duration)
    {
        this.asset = asset;
        this.start = start;
        this.duration = Math.Max(0, duration);
    }

    /// <summary>What the clip plays (the track kind knows its type).</summary>
    public object? asset { get; }

    public double start { get; set; }
    public double duration { get; set; }
    public double end => start + duration;

    /// <summary>Seconds into the asset at which the clip starts.</summary>
    public double clipIn { get; set; }

    public double timeScale { get; set; } = 1;

    /// <summary>Seconds over which the weight rises from 0 at the start and falls to 0 at the end.</summary>
    public double easeInDuration { get; set; }
    public double easeOutDuration { get; set; }

    /// <summary>The weight at a timeline time: 0 outside the clip, 1 inside, ramped over its ease-in and ease-out.</summary>
    public double WeightAt(double time)
    {
        if (time < start || time > end || duration <= 0) return 0;
        double w = 1;
        if (easeInDuration > 0 && time < start + easeInDuration) w = Math.Min(w, (time - start) / easeInDuration);
        if (easeOutDuration > 0 && time > end - easeOutDuration) w = Math.Min(w, (end - time) / easeOutDuration);
        return MathX.Clamp(w, 0d, 1d);
    }

    /// <summary>The asset's own time at a timeline time, held to the clip's span.</summary>
    public double LocalTime(double time) => clipIn + (MathX.Clamp(time, start, end) - start) * timeScale;
}

/// <summary>What a mixer sees of one input in a frame: its weight, its time now and at the previous frame.</summary>
public struct MixerInput
{
    public double weight;
    public double time;
    public double previousTime;
    public TimelineClip clip;
    /// <summary>What the track made of the clip for playing (its playable), made once.</summary>
    public object? playable;
}

/// <summary>Hears which properties a track drives, so that a preview can put them back afterwards.</summary>
public interface ITimelinePropertyCollector
{
    void AddFromName(Component component, string propertyName);
}

/// <summary>
/// A track of clips blended by a mixer: at each evaluation the mixer gets every input (clip) with its weight,
/// its time now and its time at the evaluation before (its own time on the first), and the bound object.
/// The inputs are kept, not rebuilt, so that the mixer's frame allocates nothing.
/// </summary>
public abstract class MixerTrack : TimelineTrack
{
    private readonly List<TimelineClip> _clips = new();
    private MixerInput[] _inputs = Array.Empty<MixerInput>();
    private double _previousTime = double.NaN;

    protected MixerTrack(string streamName) : base(streamName) { }

    public IReadOnlyList<TimelineClip> clips => _clips;

    public override double length => _clips.Count == 0 ? 0 : MaxEnd();

    private double MaxEnd()
    {
        double e = 0;
        for (int i = 0; i < _clips.Count; i++) e = Math.Max(e, _clips[i].end);
        return e;
    }

    /// <summary>Adds a clip; the inputs are made again at the next evaluation.</summary>
    public TimelineClip AddClip(object? asset, double start, double duration)
    {
        var clip = new TimelineClip(asset, start, duration);
        _clips.Add(clip);
        _inputs = Array.Empty<MixerInput>();
        return clip;
    }

    /// <summary>Forgets the previous time and the playables, as a new graph would start.</summary>
    public void ResetInputs()
    {
        _inputs = Array.Empty<MixerInput>();
        _previousTime = double.NaN;
        OnInputsReset();
    }

    protected virtual void OnInputsReset() { }

    /// <summary>What a clip's asset becomes for playing, made once per input.</summary>
    protected virtual object? CreatePlayable(TimelineClip clip) => clip.asset;

    /// <summary>One frame of the mixer over all its inputs.</summary>
    protected abstract void ProcessFrame(object? binding, ReadOnlySpan<MixerInput> inputs);

    /// <summary>Registers the properties the track drives on its bound object.</summary>
    public virtual void GatherProperties(object? binding, ITimelinePropertyCollector driver) { }

    public sealed override void Evaluate(object? binding, double time)
    {
        if (_inputs.Length != _clips.Count)
        {
            _inputs = new MixerInput[_clips.Count];
            for (int i = 0; i < _clips.Count; i++) _inputs[i] = new MixerInput { clip = _clips[i], playable = CreatePlayable(_clips[i]) };
        }
        double previous = double.IsNaN(_previousTime) ? time : _previousTime;
        for (int i = 0; i < _inputs.Length; i++)
        {
            ref var input = ref _inputs[i];
            input.weight = input.clip.WeightAt(time);
            input.time = input.clip.LocalTime(time);
            input.previousTime = input.clip.LocalTime(previous);
        }
        _previousTime = time;
        ProcessFrame(binding, _inputs);
    }
}
