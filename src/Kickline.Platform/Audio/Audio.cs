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

    public IReadOnlyList<AudioPlayRecord> played => _played;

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
        _played.Add(new AudioPlayRecord(clip, false, volume, Time.frameCount, Time.unscaledTime));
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
        _played.Add(new AudioPlayRecord(oneShot, true, volume * volumeScale, Time.frameCount, Time.unscaledTime));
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
