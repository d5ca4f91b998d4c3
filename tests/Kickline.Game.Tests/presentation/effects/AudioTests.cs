/*
 * Raises match and menu events by hand and checks which clips start as a result, on which source,
 * with what fade and whether silently. A listener on the static AudioSource.started event writes
 * each start to _started, and Effects and Music turn that list into one string of clip names in
 * starting order. A test therefore dispatches an event, steps frames where a fade or a delay is
 * involved, and compares strings. The list keeps growing within a test, so a test clears it before
 * a step it wants to see alone. The menu music tests use a lighter fixture and read the play
 * history of the one source directly.
 */
using EngineMessage;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>The match sounds and music of the match scene as the content builds them, and the menu music.</summary>
public sealed class AudioTests : MatchEffectsFixture
{
    /// <summary>
    /// Starts in the order they happened, from every source in the world; Effects and Music filter
    /// them by source. Silent starts are kept too, so a sound played at no volume can be told from
    /// one that was not played.
    /// </summary>
    private readonly List<(AudioSource Source, string Clip, float Fade, bool Silent)> _started = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    private readonly Action<AudioSource, AudioPlayRecord> _onStart;

    /// <summary>
    /// The base constructor has already built the scene and run one frame by now, so anything
    /// started during that set-up is not in the list.
    /// </summary>
    public AudioTests()
    {
        _onStart = (source, record) =>
        {
            // Fade and silence are worked out at the moment of the start, because the source's
            // volume may change on later frames.
            var (fade, silent) = MatchAudioManager.Describe(source, record);
            _started.Add((source, record.Clip.name, fade, silent));
        };
        AudioSource.started += _onStart;
    }

    public override void Dispose()
    {
        // The event is static and outlives the test; a listener left on it would go on recording
        // the starts of later tests.
        AudioSource.started -= _onStart;
        base.Dispose();
    }

    /// <summary>
    /// Gives the clips started on the effects source, separated by spaces. An empty string means
    /// that nothing was started there, which is how the tests state that an event makes no sound.
    /// </summary>
    private string Effects() => string.Join(' ', _started.Where(s => s.Source == Audio.soundAudioSouce).Select(s => s.Clip));

    /// <summary>
    /// Covers all the music sources together, since a cross-fade puts successive tracks on
    /// different ones and the tests care about the order of the tracks.
    /// </summary>
    private string Music() => string.Join(' ', _started.Where(s => Audio.musicAudioSouce.Contains(s.Source)).Select(s => s.Clip));

    private static AudioClip Clip(string name, float length = 1f) => new(name, length);

    /// <summary>
    /// The steps begin at 0, 8 and 16, and a step's own start belongs to it: 7.99 is still soft, 8
    /// is firm. A power under the first step has no clip, nor has NaN, which compares false with
    /// every number.
    /// </summary>
    [Theory]
    [InlineData(-1f, "")]
    [InlineData(0f, "soft")]
    [InlineData(7.99f, "soft")]
    [InlineData(8f, "firm")]
    [InlineData(15.9f, "firm")]
    [InlineData(16f, "hard")]
    [InlineData(1000f, "hard")]
    [InlineData(float.NaN, "")]
    public void APowerTableGivesTheClipOfTheLastStepAtOrBelowThePower(float power, string clip)
    {
        var table = new MatchAudioManager.AudioByValue
        {
            audioValues =
            [
                new() { fromValue = 0f, audio = Clip("soft") },
                new() { fromValue = 8f, audio = Clip("firm") },
                new() { fromValue = 16f, audio = Clip("hard") },
            ],
        };
        Assert.Equal(clip, table.FromValue(power)?.name ?? "");
        // A table whose steps were not filled in answers null for the same powers, so the caller
        // needs no check of its own.
        Assert.Null(new MatchAudioManager.AudioByValue().FromValue(power));
    }

    /// <summary>
    /// The columns are whether the user handled the ball, the toucher's stable id, touch type,
    /// sub-type and power. Ids 0 to 10 are the user's team and 11 to 21 the other, which is why the
    /// same pass is silent from 5 and sounds from 14.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 2, 1, 20f, "kick_shot")]        // the user's shot
    [InlineData(true, 3, 2, 0, 10f, "kick_pass_firm")]   // the user's pass, by power
    [InlineData(true, 3, 2, 0, -1f, "")]                 // below the table
    [InlineData(false, 5, 0, 0, 1f, "dribble_tap")]
    [InlineData(false, 5, 0, 0, 0.1f, "")]
    [InlineData(false, 5, 1, 0, 20f, "")]                // a pass by the user's side is the user's own
    [InlineData(false, 14, 1, 0, 20f, "kick_pass_hard")]
    [InlineData(false, 5, 2, 0, 20f, "")]
    [InlineData(false, 11, 2, 0, 20f, "kick_shot")]
    [InlineData(false, 5, 3, 0, 2f, "kick_pass_soft")]
    [InlineData(false, 5, 3, 1, 2f, "")]
    [InlineData(false, 16, 4, 0, 7f, "touch_hard")]
    [InlineData(false, 16, 9, 0, 7f, "")]
    [InlineData(true, 22, 2, 1, 20f, "kick_shot")]       // a stable id outside the teams still sounds
    [InlineData(false, -1, 4, 0, 7f, "touch_hard")]
    public void KicksSoundByHandleTypeSubTypeTeamAndPower(bool handle, int stableId, int type, int subType, float power, string clip)
    {
        var message = new MessageOnTouchBall { PlayerHandle = handle, PlayerStableId = stableId, TouchType = type, TouchSubType = subType, Power = power };
        EventDispatcher.Dispatch(EMatchEvent.OnTouchBall, message);
        Assert.Equal(clip, Effects());
    }

    /// <summary>
    /// The running match handler decides the cheer, so the same event is raised under three
    /// handlers in turn. The order matters only for the list, which is cleared between them.
    /// </summary>
    [Fact]
    public void GoalsAreCheeredByTheRunningMatchAndTheCollectAllMatchOnlyWithEveryStarFiveFramesOn()
    {
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Contains(Effects(), new[] { "goal_cheer_a", "goal_cheer_b" });

        _started.Clear();
        Use<YouthTrainingMatchHandler>();
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Equal("youth_training_cheer", Effects());

        _started.Clear();
        Use<TrophyActivityCollectAllMatchHandler>();
        var stars = MatchCollectionStarManager.Instance;
        // This one star has index 0 in starCatchStates and starts out not caught.
        stars.AddSpatialStar(new System.Numerics.Vector3(50f, 1f, 0f), 2f, 0f, null, -1, -1);
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Frames(4);
        // The last star is caught just after the goal, in time for the look.
        lock (stars.starCatchStates) stars.starCatchStates[0] = true;
        // Catching the star does not cheer by itself: four frames have passed since the goal, and
        // the look at the stars comes on the fifth.
        Assert.Equal("", Effects());
        Frames(1);
        Assert.Contains(Effects(), new[] { "goal_cheer_a", "goal_cheer_b" });

        _started.Clear();
        // With the star open again, the goal gets no cheer even after twice the five frames.
        lock (stars.starCatchStates) stars.starCatchStates[0] = false;
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Frames(10);
        Assert.Equal("", Effects());
    }

    [Fact]
    public void APlaylistPlaysOnFromItsSeededStartWrappingAndCrossFadesOverTheMixTime()
    {
        Audio.ClubMatchBgs = [Clip("t0", 5f), Clip("t1", 5f), Clip("t2", 5f)];
        // Looks for a seed whose first draw from 0 to 2 is 2, so that the playlist begins at its
        // last track and has to wrap to t0 next.
        int seed = 0;
        for (; ; seed++)
        {
            SharedRandom.Seed(seed);
            if (SharedRandom.Range(0, 3) == 2) break;
        }
        // The search used up the draw, so the seed is set again for the manager to draw the same
        // 2.
        SharedRandom.Seed(seed);
        EventDispatcher.Dispatch(EMatchEvent.PreMatchStart);
        Assert.Equal("match_start_whistle", Effects());
        Assert.Equal("t2", Music());
        var (a, b) = (Audio.musicAudioSouceCtr[0]!, Audio.musicAudioSouceCtr[1]!);

        // The track fades in on the second source (mixIndex 2 + 1, of two) while the first fades out.
        Assert.Equal(1f, _started[^1].Fade);
        // Fifteen frames are a quarter of a second, so a fade of one second has moved a quarter of
        // the way. The two fractions add up to 1, and rounding hides the float error of the summed
        // steps.
        Frames(15);
        Assert.Equal((0.75f, 0.25f), (MathF.Round(a.musicVolumnFactory, 3), MathF.Round(b.musicVolumnFactory, 3)));
        Frames(15);
        Assert.Equal((0.5f, 0.5f), (MathF.Round(a.musicVolumnFactory, 3), MathF.Round(b.musicVolumnFactory, 3)));
        // The index moves on only when the fade is complete. Thirty frames have gone, so about
        // thirty more are needed and 70 leaves room.
        FramesUntil(() => Audio.mixIndex == 3, 70);
        Assert.Equal((0f, 1f), (a.musicVolumnFactory, b.musicVolumnFactory));
        Assert.False(Audio.musicAudioSouce[0]!.isPlaying);
        Assert.True(Audio.musicAudioSouce[1]!.isPlaying);

        // Each track is cut at 80 to 90 % of its length less the fades: t0 comes 2.4 to 2.7 s after t2's fade.
        FramesUntil(() => Music() == "t2 t0", 60 * 4);
        // Running on to a second t2 shows the wrap as well as the step from t1, at roughly three
        // and a half seconds a track.
        FramesUntil(() => Music() == "t2 t0 t1 t2", 60 * 20);
        // The filter on the letter t leaves out the whistle, which is an effect without a
        // cross-fade.
        Assert.True(_started.Where(s => s.Clip.StartsWith('t')).All(s => s.Fade == 1f && !s.Silent));
    }

    [Fact]
    public void MusicToggledTo0MidFadeSilencesBothSourcesAndBackTo1RestoresTheirFractions()
    {
        Audio.ClubMatchBgs = [Clip("t0", 30f)];
        EventDispatcher.Dispatch(EMatchEvent.PreMatchStart);
        // Stops a quarter of the way into the fade, so the two sources hold different fractions
        // and a restore that mixed them up would show.
        Frames(15);
        var (a, b) = (Audio.musicAudioSouce[0]!, Audio.musicAudioSouce[1]!);
        GameVolumnManager.Instance.volumnMusic = 0f;
        // No frame runs between the setting and the check: the volume reaches the sources at once.
        // The fade fractions are kept apart from it, so 0.75 and 0.25 come back when it returns to
        // 1.
        Assert.Equal((0f, 0f), (a.volume, b.volume));
        GameVolumnManager.Instance.volumnMusic = 1f;
        Assert.Equal((0.75f, 0.25f), (MathF.Round(a.volume, 3), MathF.Round(b.volume, 3)));

        // With music at 0 the replay theme is still started, only silently, so that it can be
        // heard if the volume is raised later.
        GameVolumnManager.Instance.volumnMusic = 0f;
        EventDispatcher.Dispatch(ELevelEvent.LevelReview);
        Assert.True(_started[^1].Silent);
        Assert.Equal("replay_theme", _started[^1].Clip);
    }

    [Fact]
    public void ThePassToPointMatchHasNoMusicEvenAfterAResetAndTheMusicStopsAtSuccess()
    {
        // Counts across both halves of the test: it must stay 0 while no music sounds and reach 1
        // when the country match's music is stopped.
        int stops = 0;
        Action counted = () => stops++;
        MatchAudioManager.musicStopped += counted;
        try
        {
            Use<TrophyActivityPassToPointMatchHandler>();
            EventDispatcher.Dispatch(EMatchEvent.PreMatchStart);
            EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, (LevelConfigsData?)null);
            Frames(120);
            // The flag says that background music is switched on, not that a clip is sounding;
            // this match sets it with nothing to play.
            Assert.True(Audio.isPlayingBg);
            Assert.Equal("", Music());

            // No music was sounding, so none is said to stop.
            EventDispatcher.Dispatch(ELevelEvent.AfterLevelSuccess);
            Assert.False(Audio.isPlayingBg);
            Assert.Equal(0, stops);
            CountryMusicStops();
            Assert.Equal(1, stops);
        }
        finally
        {
            MatchAudioManager.musicStopped -= counted;
        }
    }

    /// <summary>
    /// Runs the opposite case to the pass-to-point match: the reset starts a theme, and success
    /// must stop it. Twenty frames in, a third of a second, the stop comes while the fade is still
    /// under way.
    /// </summary>
    private void CountryMusicStops()
    {
        Use<CountryMatchHandler>();
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, (LevelConfigsData?)null);
        Assert.Contains(Music(), new[] { "country_theme_anthem", "country_theme_final" });
        Frames(20);

        EventDispatcher.Dispatch(ELevelEvent.AfterLevelSuccess);
        Assert.False(Audio.isPlayingBg);
        Assert.All(Audio.musicAudioSouce, s => Assert.False(s!.isPlaying));
        // Both followers must return to 1, otherwise the next music would begin with the fractions
        // of the interrupted fade.
        Assert.All(Audio.musicAudioSouceCtr, c => Assert.Equal(1f, c!.musicVolumnFactory));
        int before = _started.Count;
        // Ten seconds without a new start show that the stop also ended the playlist, not just the
        // clip that was sounding.
        Frames(600);
        Assert.Equal(before, _started.Count);
    }

    [Fact]
    public void ReplayEffectsAreSilentTheRewindSoundsBetweenItsStartAndEndAndMissesAndStarsHaveTheirClips()
    {
        EventDispatcher.Dispatch(ELevelEvent.RewindStart);
        Assert.True(Audio.rewindAudioSource!.isPlaying);
        Assert.Equal("rewind_tape", Audio.rewindAudioSource.clip!.name);
        EventDispatcher.Dispatch(ELevelEvent.RewindEnd);
        Assert.False(Audio.rewindAudioSource.isPlaying);

        EventDispatcher.Dispatch(CommentaryManager.ECommentary.MissBall);
        Assert.Contains(Effects(), new[] { "crowd_groan_a", "crowd_groan_b" });
        _started.Clear();
        // The star count is held to 1 to 3 when choosing the chime: 0 takes the first and 9 the
        // third.
        foreach (int count in new[] { 0, 1, 2, 3, 9 })
            EventDispatcher.Dispatch(MatchCollectionStarManager.ECollectionStarEvent.GetStar, true, count, 0, 0, (MatchCollectionStarHandlerBase?)null);
        EventDispatcher.Dispatch(EMatchEvent.BallHitGoalPost, new MessageBallHitGoalPost());
        Assert.Equal("star_chime_1 star_chime_1 star_chime_2 star_chime_3 star_chime_3 woodwork_clang", Effects());
        Assert.DoesNotContain(_started, s => s.Silent);

        _started.Clear();
        EventDispatcher.Dispatch(ELevelEvent.LevelReview);
        Assert.Equal("replay_theme", Music());
        EventDispatcher.Dispatch(EMatchEvent.OnTouchBall, new MessageOnTouchBall { PlayerHandle = true, TouchSubType = 1 });
        Assert.True(_started[^1].Silent);

        _started.Clear();
        Use<YouthTrainingMatchHandler>();
        EventDispatcher.Dispatch(CommentaryManager.ECommentary.MissBall);
        EventDispatcher.Dispatch(ELevelEvent.LevelReview);
        // Joins the starts of all sources, so the single name also proves that a miss in youth
        // training makes no sound, not even a silent one.
        Assert.Equal("youth_replay_theme", string.Join(' ', _started.Select(s => s.Clip)));
    }

    [Fact]
    public void AManagerWithoutClipsOrWithSourcesNotMatchingTheirFollowersPlaysNothingAndSaysSoOnce()
    {
        // The scene's own manager still hears the events below as well; what is checked here is
        // that the bare one gets through them with one warning and no error.
        var bare = new SceneObject("Bare").AddComponent<MatchAudioManager>();
        Frames(1);
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("Match audio:", StringComparison.Ordinal));
        EventDispatcher.Dispatch(EMatchEvent.PreMatchStart);
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        EventDispatcher.Dispatch(EMatchEvent.OnTouchBall, new MessageOnTouchBall { PlayerHandle = true, Power = 10f });
        EventDispatcher.Dispatch(CommentaryManager.ECommentary.MissBall);
        EventDispatcher.Dispatch(MatchCollectionStarManager.ECollectionStarEvent.GetStar, true, 1, 0, 0, (MatchCollectionStarHandlerBase?)null);
        EventDispatcher.Dispatch(ELevelEvent.RewindStart);
        EventDispatcher.Dispatch(ELevelEvent.LevelReview);
        Frames(60);
        Assert.True(bare.isPlayingBg);

        // The scene's own manager with its followers swapped: the music stays off, never divides by zero.
        EngineObject.DestroyImmediate(bare);
        // Each source is paired with the follower at the same index, so swapping the two breaks
        // both pairs.
        Audio.musicAudioSouceCtr = [Audio.musicAudioSouceCtr[1], Audio.musicAudioSouceCtr[0]];
        _started.Clear();
        Audio.StartBgMusic();
        Frames(60);
        Assert.Equal("", Music());
        // Without followers there is no count to take the mix index modulo of, so starting must
        // give up before that.
        Audio.musicAudioSouceCtr = [];
        Audio.StartBgMusic();
        Frames(60);
        Assert.Equal("", Music());
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The fixture has run a frame, which is when a manager lacking clips gives its warning, so no
    /// step is needed here.
    /// </summary>
    [Fact]
    public void TheContentSceneGivesEveryClipAndSourceSoNothingIsReportedMissing() =>
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("Match audio:", StringComparison.Ordinal));
}

/// <summary>The menu music in the home scene as the content builds it.</summary>
public sealed class AudioMenuMusicTests : WorldFixture
{
    /// <summary>
    /// The first three panels have music of their own; the last is the counter-example that must
    /// leave the menu theme running.
    /// </summary>
    public static TheoryData<Type, string> Panels => new()
    {
        { typeof(SelectRoleRenderView), "dress_up_theme" },
        { typeof(TrophyActivityPanel), "trophy_theme" },
        { typeof(TrophyPrepareView), "trophy_theme" },
        { typeof(LevelDetailView), "menu_theme" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void ThreePanelsSwitchTheMenuMusicWhileOpenEachSwitchRestartingItsClip(Type panel, string whileOpen)
    {
        var menu = MatchEffectsRig.BuildMenuMusic(new SceneObject("Home"));
        Frames(1);
        var source = menu.audioSource!;
        Assert.Equal("menu_theme", source.clip!.name);
        // Lets a second play, so that a time of 0 after the panel opens can only mean a restart.
        Frames(60);
        EventDispatcher.Dispatch(UIEvent.PanelOpen, panel);
        Assert.Equal(whileOpen, source.clip!.name);
        bool switches = whileOpen != "menu_theme";
        Assert.Equal(switches, source.time == 0f);
        Frames(30);
        EventDispatcher.Dispatch(UIEvent.PanelClose, panel, UIPanelGroup.Dialog);
        Assert.Equal("menu_theme", source.clip!.name);
        // Counts the first start, plus one on opening and one on closing for a panel that
        // switches: 3 in all, against 1 for the panel that does not.
        Assert.Equal(switches ? 1 + 2 : 1, source.played.Count);
        Assert.True(source.isPlaying);

        GameVolumnManager.Instance.volumnMusic = 0f;
        Assert.Equal(0f, source.volume);
    }
}
