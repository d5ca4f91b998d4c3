using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Raised with the new volume (float) when a volume setting changes.</summary>
public enum VolumnChaneEvent
{
    volumnSoundChange = 0,
    volumnMusicChange = 1,
}

/// <summary>
/// The user's two volume settings, sound effects and music, kept in the save record "soundSetting"; a change
/// is saved at once and announced; one that cannot be saved is not made. Volumes read from the record are clamped into [0, 1], NaN reading as 1.
/// </summary>
public sealed class GameVolumnManager : SceneSingleton<GameVolumnManager>
{
    public const string SaveKey = "soundSetting";

    /// <summary>The save record.</summary>
    public sealed class SoundSettingData
    {
        public float volumnSound { get; set; } = 1f;
        public float volumnMusic { get; set; } = 1f;
    }

    public float editorVolumnScale = 1f;
    public StorageDataAccess<SoundSettingData> soundSettingDataAccess = new(SaveKey, static () => new SoundSettingData());
    public float loadingVolumnScale = 1f;
    public float settingVolumnScale = 1f;

    public float volumnSound
    {
        get => Sane(soundSettingDataAccess.saveData.volumnSound);
        set => Store(value, music: false);
    }

    public float volumnMusic
    {
        get => Sane(soundSettingDataAccess.saveData.volumnMusic);
        set => Store(value, music: true);
    }

    // A change that cannot be saved is taken back: otherwise the game would play at one volume, the switch show
    // another, and the record's next save (or nothing, after a stop) decide which one the player keeps.
    private void Store(float value, bool music)
    {
        value = Sane(value);
        var data = soundSettingDataAccess.saveData;
        float before = music ? data.volumnMusic : data.volumnSound;
        bool saved = SavedChange.Apply(music ? "the music volume" : "the sound volume", () =>
        {
            if (music) data.volumnMusic = value;
            else data.volumnSound = value;
            soundSettingDataAccess.SaveToStorage();
        }, data);
        if (!saved)
        {
            Log.Warning($"The {(music ? "music" : "sound")} volume {value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} could not be saved; it stays at {Sane(before).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}");
            return;
        }
        SavedChange.Announce(music ? VolumnChaneEvent.volumnMusicChange : VolumnChaneEvent.volumnSoundChange, value);
    }

    private static float Sane(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    public void SetLoadingVolumnScale(float v)
    {
        loadingVolumnScale = v;
        UpdateVolumnScale();
    }

    public void SetSettingVolumnScale(float v)
    {
        settingVolumnScale = v;
        UpdateVolumnScale();
    }

    public void UpdateVolumnScale() => AudioListener.volume = editorVolumnScale * loadingVolumnScale * settingVolumnScale;

    public float GetVolumnScale() => AudioListener.volume;
}

/// <summary>Keeps its audio source at the sound-effect volume.</summary>
public sealed class SoundAudioSource : EventListenerBehaviour
{
    public AudioSource? audioSource;

    protected override void OnCreate() => audioSource = GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();

    protected override void OnStart()
    {
        if (audioSource is not null) audioSource.volume = GameVolumnManager.Instance.volumnSound;
    }

    [Listen(VolumnChaneEvent.volumnSoundChange)]
    public void OnSoundChange(float volumn)
    {
        if (audioSource is not null) audioSource.volume = volumn;
    }
}

/// <summary>Keeps its audio source at a fraction of the music volume (the cross-fade moves the fraction).</summary>
public sealed class MusicAudioSource : EventListenerBehaviour
{
    public AudioSource? audioSource;
    public float _musicVolumnFactory = 1f;

    public float musicVolumnFactory
    {
        get => _musicVolumnFactory;
        set
        {
            _musicVolumnFactory = value;
            if (audioSource is not null) audioSource.volume = GameVolumnManager.Instance.volumnMusic * value;
        }
    }

    protected override void OnCreate() => audioSource = GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();

    protected override void OnStart()
    {
        if (audioSource is not null) audioSource.volume = _musicVolumnFactory * GameVolumnManager.Instance.volumnMusic;
    }

    [Listen(VolumnChaneEvent.volumnMusicChange)]
    public void OnSoundChange(float volumn)
    {
        if (audioSource is not null) audioSource.volume = _musicVolumnFactory * volumn;
    }
}
