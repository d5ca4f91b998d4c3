namespace Kickline.Platform;

/// <summary>A sound of known length; headless it has no samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
    }

    public string name { get; }
    public float length { get; }
    public int frequency { get; init; } = 44100;
    public int channels { get; init; } = 2;
    public int samples => (int)(length * frequency);

    public override string ToString() => name;
}

/// <summary>The listener: the one ear of the scene, whose master volume scales every source.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>Master volume in [0, 1]; values outside are clamped and NaN reads as 1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Back to full volume; for a fresh engine.</summary>
    public static void Reset() => _volume = 1f;
}

/// <summary>One thing an audio source was asked to play.</summary>
public readonly record struct AudioPlayRecord(AudioClip Clip, bool OneShot, float Volume, int Frame, float Time);

/// <summary>
/// A sound source as state: its clip, volume, whether it plays and how far, advanced by real frame
/// time (the game's time scale does not slow sound). Every play is recorded in <see cref="played"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioPlayRecord> _played = new();
    private readonly List<(AudioClip Clip, double Left)> _oneShots = new();
    private bool _playing;
    private bool _paused;
    private double _time;

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    /// <summary>How many of a source's latest plays <see cref="played"/> keeps: a long session must not grow it.</summary>
    public const int PlayedKept = 64;

    /// <summary>The source's latest plays, oldest first, at most <see cref="PlayedKept"/>.</summary>
    public IReadOnlyList<AudioPlayRecord> played => _played;

    /// <summary>
    /// Raised on the main thread each time any source starts a clip (a play or a one-shot), with the source and
    /// what it recorded; the record's volume is the source's, before the listener's master volume.
    /// </summary>
    public static event Action<AudioSource, AudioPlayRecord>? started;

    /// <summary>What the listener hears of this source at full clip level: its volume times the master volume, 0 when muted.</summary>
    public float audibleVolume => mute ? 0f : volume * AudioListener.volume;

    /// <summary>One-shot sounds still sounding.</summary>
    public int oneShotsPlaying => _oneShots.Count;

    public bool isPlaying => _playing && !_paused;

    public float time
    {
        get => (float)_time;
        set => _time = Math.Max(0, value);
    }

    public void Play()
    {
        if (clip is null) return;
        _time = 0;
        _playing = true;
        _paused = false;
        Record(new AudioPlayRecord(clip, false, volume, Time.frameCount, Time.unscaledTime));
    }

    private void Record(AudioPlayRecord record)
    {
        if (_played.Count == PlayedKept) _played.RemoveAt(0);
        _played.Add(record);
        var handler = started;
        if (handler is null) return;
        try { handler(this, record); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
    }

    public void Pause() => _paused = true;
    public void UnPause() => _paused = false;

    /// <summary>Plays a clip over whatever already sounds.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Warning($"PlayOneShot on {name} was given no clip");
            return;
        }
        _oneShots.Add((oneShot, oneShot.length));
        Record(new AudioPlayRecord(oneShot, true, volume * volumeScale, Time.frameCount, Time.unscaledTime));
    }

    protected override void OnCreate()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnUpdate()
    {
        double dt = Time.unscaledDeltaTime * Math.Abs(pitch);
        if (isPlaying && clip is not null)
        {
            _time += dt;
            if (_time >= clip.length)
            {
                if (loop && clip.length > 0) _time %= clip.length;
                else Stop();
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (c, left) = _oneShots[i];
            left -= dt;
            if (left <= 0) _oneShots.RemoveAt(i);
            else _oneShots[i] = (c, left);
        }
    }
}
