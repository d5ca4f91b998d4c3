using System.Collections;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The match's sounds in answer to its events (kicks by type and power, goals, misses, the woodwork, stars,
/// rewinds), and its music: a playlist chosen by the match kind, cross-faded between the music sources.
/// Clips and sources are scene data; missing ones play nothing and are reported once when the scene starts.
/// </summary>
public sealed partial class MatchAudioManager : SceneSingleton<MatchAudioManager>
{
    public bool logInputMessageForAudio;
    public AudioSource?[] musicAudioSouce = [];
    public MusicAudioSource?[] musicAudioSouceCtr = [];
    public AudioSource? rewindAudioSource;
    public float musicAudioMixTime = 1f;
    public AudioSource? soundAudioSouce;
    public AudioClip? youthTrainingBg;
    public AudioClip?[] ClubMatchBgs = [];
    public AudioClip?[] CountryMatchBgs = [];
    public AudioClip? reviewBg;
    public AudioClip? youthReviewBg;
    public AudioClip? gameStart;
    public AudioClip? rewindSound;
    public AudioClip? youthTrainingScored;
    public AudioClip?[] normalScored = [];
    public AudioClip?[] soundMiss = [];
    public AudioClip? clipHitGoalPost;
    public AudioClip?[] starSounds = [];
    public int mixIndex;
    public Routine? musicCoroutine;
    public bool isPlayingBg;
    public AudioByValue passSound = new();
    public AudioByValue drribleSound = new();
    public AudioByValue touchSound = new();
    public AudioClip? shotSound;

    /// <summary>Frames from a goal in the collect-all match to the look at whether every star was caught.</summary>
    public const int CollectAllCheerFrames = 5;

    /// <summary>The music source that is fading in now, or none; it is set before that source starts its clip.</summary>
    public AudioSource? fadingInSource { get; private set; }

    protected override void OnStart() => ReportMissingData();

    // One line for everything the scene left out, so that a silent match is explained once, not at each event.
    private void ReportMissingData()
    {
        var missing = new List<string>();
        if (soundAudioSouce is null) missing.Add(nameof(soundAudioSouce));
        if (rewindAudioSource is null) missing.Add(nameof(rewindAudioSource));
        if (!MusicSourcesMatch()) missing.Add($"{nameof(musicAudioSouce)} matching {nameof(musicAudioSouceCtr)}");
        AddIfNone(missing, nameof(ClubMatchBgs), ClubMatchBgs);
        AddIfNone(missing, nameof(CountryMatchBgs), CountryMatchBgs);
        AddIfNone(missing, nameof(normalScored), normalScored);
        AddIfNone(missing, nameof(soundMiss), soundMiss);
        AddIfNone(missing, nameof(starSounds), starSounds);
        if (passSound?.isEmpty ?? true) missing.Add(nameof(passSound));
        if (drribleSound?.isEmpty ?? true) missing.Add(nameof(drribleSound));
        if (touchSound?.isEmpty ?? true) missing.Add(nameof(touchSound));
        (string, AudioClip?)[] singles =
        [
            (nameof(youthTrainingBg), youthTrainingBg), (nameof(reviewBg), reviewBg), (nameof(youthReviewBg), youthReviewBg),
            (nameof(gameStart), gameStart), (nameof(rewindSound), rewindSound), (nameof(youthTrainingScored), youthTrainingScored),
            (nameof(clipHitGoalPost), clipHitGoalPost), (nameof(shotSound), shotSound),
        ];
        foreach (var (name, clip) in singles)
            if (clip is null) missing.Add(name);
        if (missing.Count > 0) Log.Warning("Match audio: these play nothing, the scene gives none: " + string.Join(", ", missing));
    }

    private static void AddIfNone(List<string> missing, string name, AudioClip?[]? clips)
    {
        if (clips is null) { missing.Add(name); return; }
        for (int i = 0; i < clips.Length; i++)
            if (clips[i] is not null) return;
        missing.Add(name);
    }

    private bool MusicSourcesMatch()
    {
        var sources = musicAudioSouce;
        var followers = musicAudioSouceCtr;
        if (sources is null || followers is null || sources.Length == 0 || sources.Length != followers.Length) return false;
        for (int i = 0; i < sources.Length; i++)
            if (sources[i] is null || followers[i] is null || !ReferenceEquals(followers[i]!.audioSource, sources[i])) return false;
        return true;
    }

    // ---- one-shots ----

    /// <summary>Plays the clip once on the effects source; no clip or no source plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null || soundAudioSouce is null) return;
        soundAudioSouce.PlayOneShot(clip);
        if (ConfigManager.Instance.globalConfig.debugSetting.audioLogEnable) Log.Info("playAudio:" + clip.name);
    }

    private static AudioClip? PickRandom(AudioClip?[]? clips) =>
        clips is null || clips.Length == 0 ? null : clips[SharedRandom.Range(0, clips.Length)];

    private static bool IsExactlyYouth(BasicMatchHandler? handler) => handler is not null && handler.GetType() == typeof(YouthTrainingMatchHandler);

    [Listen(EMatchEvent.PreMatchStart)]
    public void OnPreMatchStart()
    {
        if (!IsExactlyYouth(MatchManager.currentMatchHandler)) PlayOneShot(gameStart);
        if (!isPlayingBg) StartBgMusic();
    }

    [Listen(EMatchEvent.AfterResetEngineLevel)]
    public void OnAfterResetEngineLevel()
    {
        if (!isPlayingBg) StartBgMusic();
    }

    [Listen(ELevelEvent.AfterLevelSuccess)]
    public void OnNeedStopBg()
    {
        if (isPlayingBg) StopBgMusic();
    }

    [Listen(ELevelEvent.RewindStart)]
    public void OnRewindStart()
    {
        if (rewindAudioSource is null || rewindSound is null) return;
        rewindAudioSource.clip = rewindSound;
        rewindAudioSource.Play();
    }

    [Listen(ELevelEvent.RewindEnd)]
    public void OnRewindEnd() => rewindAudioSource?.Stop();

    [Listen(EMatchEvent.Scored)]
    public void OnLevelScored()
    {
        var handler = MatchManager.currentMatchHandler;
        if (IsExactlyYouth(handler)) PlayOneShot(youthTrainingScored);
        else if (handler is TrophyActivityCollectAllMatchHandler) StartRoutine(CheerIfAllStars());
        else PlayOneShot(PickRandom(normalScored));
    }

    // The collect-all match cheers a goal only when it took every star; the last catch may land just after it.
    private IEnumerator CheerIfAllStars()
    {
        for (int i = 0; i < CollectAllCheerFrames; i++) yield return null;
        if (MatchCollectionStarManager.HaveInstance && MatchCollectionStarManager.Instance.allStarsGet) PlayOneShot(PickRandom(normalScored));
    }

    [Listen(EMatchEvent.BallHitGoalPost)]
    public void OnBallHitGoalPost(MessageBallHitGoalPost message) => PlayOneShot(clipHitGoalPost);

    [Listen(ELevelEvent.LevelReview)]
    public void OnLevelReview()
    {
        // Effects are silent in replays.
        if (soundAudioSouce is not null) soundAudioSouce.volume = 0f;
        var first = musicAudioSouce is { Length: > 0 } ? musicAudioSouce[0] : null;
        if (first is null) return;
        var clip = IsExactlyYouth(MatchManager.currentMatchHandler) ? youthReviewBg : reviewBg;
        if (clip is null) return;
        first.clip = clip;
        first.Play();
    }

    [Listen(EMatchEvent.OnTouchBall)]
    public void OnTouchBall(MessageOnTouchBall message)
    {
        if (message is null) return;
        if (logInputMessageForAudio) Log.Info("AudioInput:" + message);
        PlayOneShot(KickClip(message));
    }

    /// <summary>The clip of a touch: the user's own kick by its kind, anyone else's by touch type, side and power.</summary>
    public AudioClip? KickClip(MessageOnTouchBall message)
    {
        if (message.PlayerHandle) return message.TouchSubType == 1 ? shotSound : passSound?.FromValue(message.Power);
        bool rightTeam = message.PlayerStableId > 10;
        return message.TouchType switch
        {
            0 => drribleSound?.FromValue(message.Power),
            1 => rightTeam ? passSound?.FromValue(message.Power) : null,
            2 => rightTeam ? shotSound : null,
            3 => message.TouchSubType != 1 ? passSound?.FromValue(message.Power) : null,
            4 => touchSound?.FromValue(message.Power),
            _ => null,
        };
    }

    [Listen(CommentaryManager.ECommentary.MissBall)]
    public void OnMissBall()
    {
        if (!IsExactlyYouth(MatchManager.currentMatchHandler)) PlayOneShot(PickRandom(soundMiss));
    }

    [Listen(MatchCollectionStarManager.ECollectionStarEvent.GetStar)]
    public void OnGetStar(bool forCollect, int count, int deltaScore, int totalScore, MatchCollectionStarHandlerBase star)
    {
        var sounds = starSounds;
        if (sounds is null || sounds.Length == 0) return;
        PlayOneShot(sounds[Math.Clamp(count - 1, 0, sounds.Length - 1)]);
    }

    // ---- match music ----

    /// <summary>Starts the music of the running match kind; the flag stays on even when that kind has none.</summary>
    public void StartBgMusic()
    {
        isPlayingBg = true;
        if (musicCoroutine is not null) StopRoutine(musicCoroutine);
        musicCoroutine = StartRoutine(BgMusic(MatchManager.currentMatchHandler));
    }

    private IEnumerator BgMusic(BasicMatchHandler? handler)
    {
        if (IsExactlyYouth(handler))
        {
            if (youthTrainingBg is not null) yield return MixTo(youthTrainingBg);
            yield break;
        }
        AudioClip?[]? list = handler switch
        {
            ClubMatchHandler => ClubMatchBgs,
            CountryMatchHandler or TrophyActivityCollectAllMatchHandler or TrophyActivityContinuousShotMatchHandler => CountryMatchBgs,
            _ => null,
        };
        if (list is null || list.Length == 0 || !MusicSourcesMatch()) yield break;
        mixIndex = SharedRandom.Range(0, list.Length);
        while (true)
        {
            var clip = list[mixIndex % list.Length];
            if (clip is null)
            {
                // A gap in the list is passed over, a frame at a time, so that a list of gaps cannot spin.
                mixIndex++;
                yield return null;
                continue;
            }
            yield return MixTo(clip);
            float r = SharedRandom.Range(0.8f, 0.9f);
            float wait = r * (clip.length - 2f * musicAudioMixTime);
            if (wait > 0f) yield return new WaitSeconds(wait);
            else yield return null;
        }
    }

    /// <summary>Cross-fades from the source now playing to the next, which starts <paramref name="clip"/>.</summary>
    private IEnumerator MixTo(AudioClip clip)
    {
        if (!MusicSourcesMatch()) yield break;
        int n = musicAudioSouce.Length;
        var incoming = musicAudioSouce[(mixIndex + 1) % n]!;
        var inCtr = musicAudioSouceCtr[(mixIndex + 1) % n]!;
        var outCtr = musicAudioSouceCtr[mixIndex % n]!;
        var outgoing = musicAudioSouce[mixIndex % n]!;
        incoming.clip = clip;
        fadingInSource = incoming;
        incoming.Play();
        float mix = musicAudioMixTime;
        float t = 0f;
        do
        {
            float p = mix > 0f ? Math.Clamp(t / mix, 0f, 1f) : 1f;
            if (!ReferenceEquals(outCtr, inCtr)) outCtr.musicVolumnFactory = 1f - p;
            inCtr.musicVolumnFactory = p;
            yield return null;
            t += Time.deltaTime;
        }
        while (t < mix);
        if (!ReferenceEquals(outgoing, incoming))
        {
            outCtr.musicVolumnFactory = 0f;
            outgoing.Stop();
        }
        inCtr.musicVolumnFactory = 1f;
        fadingInSource = null;
        mixIndex++;
    }

    /// <summary>Stops the music: every music source stops and every follower is back at its full fraction.</summary>
    public void StopBgMusic()
    {
        // The flag stays on for a match kind without music: the notice says only that music did stop.
        bool wasPlaying = false;
        for (int i = 0; i < musicAudioSouce.Length; i++)
            if (musicAudioSouce[i] is { isPlaying: true }) wasPlaying = true;
        isPlayingBg = false;
        if (musicCoroutine is not null) StopRoutine(musicCoroutine);
        musicCoroutine = null;
        fadingInSource = null;
        for (int i = 0; i < musicAudioSouce.Length; i++) musicAudioSouce[i]?.Stop();
        for (int i = 0; i < musicAudioSouceCtr.Length; i++)
            if (musicAudioSouceCtr[i] is { } ctr) ctr.musicVolumnFactory = 1f;
        if (wasPlaying) RaiseMusicStopped();
    }

    /// <summary>Raised on the main thread when music that was sounding is stopped (a source's start has its own notice). Handlers must not throw.</summary>
    public static event Action? musicStopped;

    private static void RaiseMusicStopped()
    {
        try { musicStopped?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- what a listener hears ----

    /// <summary>
    /// For a line per sound started: the cross-fade in seconds when <paramref name="source"/> is the music source
    /// fading in (else 0), and whether the start is silent: music at a music volume of 0, anything else at a
    /// volume of 0 (the sound setting, or the replay's muted effects), or a master volume of 0.
    /// </summary>
    public static (float fade, bool silent) Describe(AudioSource source, in AudioPlayRecord record)
    {
        float fade = 0f;
        if (HaveInstance && ReferenceEquals(Instance.fadingInSource, source)) fade = Instance.musicAudioMixTime;
        bool music = source.GetComponent<MusicAudioSource>() is not null;
        float level = music ? GameVolumnManager.Instance.volumnMusic : record.Volume;
        return (fade, source.mute || level * AudioListener.volume <= 0f);
    }
}
