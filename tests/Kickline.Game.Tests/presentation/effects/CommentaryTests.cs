/*
 * Builds a match scene without an engine, then drives the commentary with hand-made events and
 * compares the words shown with the expected ones. The abstract fixture creates the scene,
 * installs a match handler through Use and records each word and its place from the static
 * wordShown event; its helpers place players and the ball and raise touches, shots and resets. The
 * tests place players before raising an event, since the words are chosen and placed by position.
 * Time matters twice: an ordinary word is held back for three seconds after another, and a hit on
 * the woodwork is judged on a later frame. Static state is reset before the scene is built and
 * again on disposal.
 */
using System.Globalization;
using System.Numerics;
using EngineMessage;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;
using LevelMessage;
using ContinuousShot = Kickline.Game.TrophyActivityContinuousShotMatchHandler;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>
/// The match scene's words and sounds as the content builds them, with a match handler of the test's choice and
/// players a test places by hand. No engine runs: the events its messages raise are raised here directly.
/// </summary>
public abstract class MatchEffectsFixture : WorldFixture
{
    protected readonly MatchManager Manager;
    protected readonly MatchRender Render;
    protected readonly MatchAudioManager Audio;
    /// <summary>
    /// Filled together with Places, so an index means the same word in both. An entry is the kind
    /// alone, or the kind, a colon and the number, as in Score200:150.
    /// </summary>
    protected readonly List<string> Words = new();
    protected readonly List<Vector3> Places = new();
    private readonly Action<CommentaryManager.EText, string, Vector3> _onWord;

    protected MatchEffectsFixture()
    {
        // The presentation and state registers are static, so whatever an earlier test left in
        // them has to go before the new scene registers itself.
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        GlobalInitialization.inited = true;
        var root = new SceneObject(LevelManager.MatchSceneName);
        Manager = root.AddComponent<MatchManager>();
        Render = MatchRenderRig.Build(root);
        MatchStarRig.Build(root);
        MatchCameraRig.Build(root);
        Audio = MatchEffectsRig.Build(root);
        _onWord = (kind, number, at) =>
        {
            Words.Add(number.Length == 0 ? kind.ToString() : kind + ":" + number);
            Places.Add(at);
        };
        CommentaryManager.wordShown += _onWord;
        // The club match is the default; it comes after the rigs, so the scene is complete when
        // the handler changes. The frame after it lets the new components run once before a test
        // raises events.
        Use<ClubMatchHandler>();
        Frames(1);
    }

    protected CommentaryManager Commentary => CommentaryManager.Instance;

    /// <summary>
    /// Replaces the running handler with a fresh one and gives it just enough level data to count
    /// as playing: one empty level piece and a matching id. Engine stepping is switched off, so
    /// only the test moves the ball or raises events. The handler is returned because some tests
    /// then put in a configuration with another match type.
    /// </summary>
    protected T Use<T>() where T : BasicMatchHandler, new()
    {
        var handler = Manager.ChangeMatchHandler<T>();
        handler.levelId = "12";
        handler.levelConfig = new LevelConfigsData { id = 12, matchType = 1 };
        handler.levelProtoConfig = new LevelConfig { HeldLevelPieces = new List<LevelPieceConfig> { new() } };
        handler.isPlaying = true;
        handler.runEngineStep = false;
        return handler;
    }

    protected void LeftAt(int slot, Vector3 at) => Render.leftTeams[slot]!.transform.position = at;

    /// <summary>
    /// The slot counts from 0 within the right team, while its stable id is 11 higher: slot 4 here
    /// is touched as 15.
    /// </summary>
    protected void RightAt(int slot, Vector3 at) => Render.rightTeams[slot]!.transform.position = at;

    /// <summary>Puts the ball where the engine would: the buffer holds engine axes, z up.</summary>
    protected static void BallAt(Vector3 scene)
    {
        // Swaps the last two axes, so the scene point (54, 1, 3) is stored as 54, 3, 1. The buffer
        // is static, which is why Dispose clears it.
        MatchRender.managedArray[0] = scene.X;
        MatchRender.managedArray[1] = scene.Z;
        MatchRender.managedArray[2] = scene.Y;
    }

    protected static void Touch(int stableId) => EventDispatcher.Dispatch(EMatchEvent.PlayerTouchBall, stableId, 0);

    /// <summary>
    /// A receiver of -1 makes the touch a shot. The slot is that of a player in the user's team,
    /// and his place when the event is raised is taken as the spot the shot comes from.
    /// </summary>
    protected static void ShotOffered(int slot) =>
        EventDispatcher.Dispatch(EMatchEvent.TouchBallStartHandle, new MessageTouchBallStart { PlayerIndex = slot, PlayerToIndex = -1 });

    /// <summary>
    /// Stands for the start of a new level piece: it clears the last toucher, the readied shot and
    /// the silence that follows a goal.
    /// </summary>
    protected static void Reset() => EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, 0, (LevelConfigsData?)null);

    public override void Dispose()
    {
        // The listener goes first and the static state after it; the base fixture closes last, as
        // the scene was built on top of it.
        CommentaryManager.wordShown -= _onWord;
        Array.Clear(MatchRender.managedArray);
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        base.Dispose();
    }
}

/// <summary>The commentary words: when each kind shows, where, what it hides, and what the rewind keeps.</summary>
public sealed class CommentaryTests : MatchEffectsFixture
{
    /// <summary>
    /// A script of steps on the manual clock: "L3 x y z" places left player 3, "touch N" a touch by stable id N,
    /// "shot N" a shot offered to left player N, "wait S" lets S seconds pass, "goal", "out" and "reset".
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        { "a second ordinary word within 3 s is dropped", "L0 0 0 0; L1 1 0 0; L2 2 0 0; touch 0; touch 1; wait 1; touch 2", "GoodPass" },
        { "an ordinary word 3 s on shows again", "L0 0 0 0; L1 1 0 0; L2 2 0 0; touch 0; touch 1; wait 3; touch 2", "GoodPass GoodPass" },
        { "a goal 1 s after a chance shows and restarts the throttle",
            "L9 50 0 5; L0 0 0 0; L1 1 0 0; L2 2 0 0; shot 9; wait 1; goal; reset; wait 2.5; touch 0; touch 1; wait 0.6; touch 2",
            "Chance Scored1 GoodPass" },
        { "a pass just under 2 m is good", "L0 0 0 0; L1 1.99 0 0; touch 0; touch 1", "GoodPass" },
        { "a pass of exactly 2 m is great", "L0 0 0 0; L1 2 0 0; touch 0; touch 1", "GreatPass" },
        { "a pass of 5 m is excellent", "L0 0 0 0; L1 0 0 5; touch 0; touch 1", "ExcellentPass" },
        { "a pass of exactly 10 m is perfect", "L0 0 0 0; L1 10 0 0; touch 0; touch 1", "PerfectPass" },
        { "a goal from x 50, z 5 is from the box", "L9 50 0 5; shot 9; goal", "Chance Scored1" },
        { "a goal from x 50, z -15 is from in front of goal", "L9 50 0 -15; shot 9; goal", "Chance Scored2" },
        { "a goal from x 30 is from afar", "L9 30 0 0; shot 9; goal", "Chance Scored3" },
        { "the same player touching twice changes nothing", "L0 0 0 0; L1 1 0 0; touch 0; touch 0; touch 1", "GoodPass" },
        { "after the goal word a pass or ball-out in the piece shows nothing",
            "L9 30 0 0; L0 0 0 0; L1 1 0 0; shot 9; goal; wait 4; touch 0; touch 1; out", "Chance Scored3" },
        { "a reset lets words show again", "L9 30 0 0; shot 9; goal; reset; wait 4; out", "Chance Scored3 OutPitch" },
        { "a ball out after a chance is a missed shot, once per touch", "L9 30 0 0; shot 9; wait 4; out; wait 4; out", "Chance MissedShot" },
        { "a touch the engine gives a receiver offers no chance", "L9 30 0 0; pass 9; wait 4; out", "OutPitch" },
    };

    /// <summary>
    /// Runs each script step in turn, then compares all the words at the end, so a dropped word
    /// shows up as a gap. In the throttle script the goal at 1 s shows despite the chance at 0 s
    /// and starts the three seconds anew: the pass at 3.5 s, 2.5 s after the goal, is dropped, and
    /// the one at 4.1 s is shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void WordsFollowTheMatchOnAManualClock(string name, string script, string expected)
    {
        _ = name;
        foreach (var raw in script.Split(';'))
        {
            var step = raw.Trim().Split(' ');
            // Reads numbers the invariant way, so that 1.99 has the same value on a machine whose
            // decimal sign is a comma.
            float F(int i) => float.Parse(step[i], CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case "touch": Touch(int.Parse(step[1], CultureInfo.InvariantCulture)); break;
                case "shot": ShotOffered(int.Parse(step[1], CultureInfo.InvariantCulture)); break;
                // A touch start with team-mate 3 as receiver, so a pass and not a shot: it readies
                // no chance, and a ball out afterwards reads OutPitch instead of MissedShot.
                case "pass":
                    EventDispatcher.Dispatch(EMatchEvent.TouchBallStartHandle,
                        new MessageTouchBallStart { PlayerIndex = int.Parse(step[1], CultureInfo.InvariantCulture), PlayerToIndex = 3 });
                    break;
                // The throttle goes by the clock, so one jump takes the place of many frames.
                case "wait": Clock.Advance(F(1)); break;
                case "goal": EventDispatcher.Dispatch(EMatchEvent.Scored); break;
                case "out": EventDispatcher.Dispatch(EMatchEvent.BallOut, new MessageBallHitGoalPost()); break;
                case "reset": Reset(); break;
                // Any other step places a player: the digits after the first letter are the slot,
                // and the three numbers are scene axes.
                default: LeftAt(int.Parse(step[0][1..], CultureInfo.InvariantCulture), new Vector3(F(1), F(2), F(3))); break;
            }
        }
        Assert.Equal(expected, string.Join(' ', Words));
    }

    /// <summary>
    /// Follows one shot through both teams. The keeper is the right team's slot 0, id 11; his touch
    /// uses up the readied shot, so the later touch by 15 can only be a lost ball. Misses count
    /// each change of team, whether or not a word is shown with it.
    /// </summary>
    [Fact]
    public void TheRightKeeperTakingAShotIsASaveAnyOtherRightPlayerWinsTheBallAndEachChangeOfTeamIsAMiss()
    {
        int misses = 0;
        EventDispatcher.AddListener(CommentaryManager.ECommentary.MissBall, new Action(() => misses++));
        RightAt(0, new Vector3(54f, 0f, 1f));
        RightAt(4, new Vector3(20f, 0f, -3f));
        ShotOffered(9);
        Touch(9);
        // Takes the clock past the throttle started by the Chance word, which would otherwise hold
        // back the save.
        Clock.Advance(3);
        Touch(11);
        Assert.Equal(1, misses);
        Touch(3); // back to the left team
        // The ball coming back to the user's team also counts as a change, though no word goes
        // with it.
        Assert.Equal(2, misses);
        Clock.Advance(4);
        Touch(15); // ball lost; the shot was saved already, so no second save
        Assert.Equal(3, misses);
        Assert.Equal("Chance Saved BallLost", string.Join(' ', Words));
        // The word hangs 3 m above the player who took the ball. Index 0 is the Chance word, so
        // the save is at 1.
        Assert.Equal(new Vector3(54f, 3f, 1f), Places[1]);
        Assert.Equal(new Vector3(20f, 3f, -3f), Places[2]);
        Touch(16); // within the right team: no word, no change of team
        Assert.Equal(3, misses);
    }

    /// <summary>
    /// Without an offered shot nothing is readied, so the keeper's touch is judged like that of any
    /// other opponent.
    /// </summary>
    [Fact]
    public void AShotThatWasNotOfferedIsLostNotSaved()
    {
        RightAt(0, new Vector3(54f, 0f, 0f));
        Touch(9);
        Touch(11);
        Assert.Equal("BallLost", string.Join(' ', Words));
    }

    /// <summary>
    /// The velocity is in engine axes: forward, lateral, up. Off the bar the ball must be falling,
    /// and off a post its lateral speed must point away from the post's side, so z 2 with -4 goes
    /// in and z -2 with -4 goes wide. Zero counts as positive for both signs, which is why z 0 with
    /// lateral 0 is not heading in.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 3f, 0f, -2f, true)]   // off the bar, down and in
    [InlineData(true, 0f, 3f, 0f, 1f, false)]   // off the bar, rising
    [InlineData(true, 0f, -3f, 0f, 0f, false)]  // off the bar, back out
    [InlineData(false, 2f, 1f, -4f, 0f, true)]  // off the left post (z +), across to the middle
    [InlineData(false, -2f, 1f, -4f, 0f, false)] // off the right post, going wide
    [InlineData(false, 0f, 1f, 2f, 0f, false)]  // z 0 counts as +: a positive lateral velocity is wide
    [InlineData(false, 0f, 1f, -2f, 0f, true)]
    [InlineData(false, 0f, 1f, 0f, 0f, false)]  // both signs + at 0: not heading in
    [InlineData(false, 2f, 0f, -4f, 0f, true)]  // no forward speed counts as toward the goal
    public void OffTheWoodworkHeadingInIsJudgedByTheEngineVelocity(bool crossBar, float z, float vx, float vLateral, float vUp, bool headingIn) =>
        Assert.Equal(headingIn, CommentaryManager.IsHeadingIn(crossBar, z, new Native_Vec3(vx, vLateral, vUp)));

    /// <summary>
    /// The hit only notes that a judgement is due. A frame later a ball going wide gets its near
    /// miss at once, while one heading in stays silent and waits for the goal, which then reads as
    /// off the post.
    /// </summary>
    [Theory]
    [InlineData(true, "Chance ScoredHitGoalPost")]
    [InlineData(false, "Chance Almost Scored3")]
    public void AShotOffTheWoodworkIsJudgedAFrameLaterAndAGoalAfterHeadingInReadsOffThePost(bool headingIn, string expected)
    {
        LeftAt(9, new Vector3(30f, 0f, 0f));
        // At z 3 the ball is by the left post, so a lateral speed of -4 carries it to the middle
        // and 4 carries it wide.
        BallAt(new Vector3(54f, 1f, 3f));
        // Off the left post: across to the middle reads heading in.
        Commentary.ballVelocitySource = () => new Native_Vec3(2f, headingIn ? -4f : 4f, 0f);
        ShotOffered(9);
        Clock.Advance(3); // past the throttle, which holds back the near miss as any ordinary word
        EventDispatcher.Dispatch(EMatchEvent.BallHitGoalPost, new MessageBallHitGoalPost { CrossBar = false });
        // The hit uses up the readied shot at once, but no word may come before the judgement.
        Assert.False(Commentary.isReadyShot);
        Assert.Equal("Chance", string.Join(' ', Words));
        Frames(2);
        // Only a ball heading in keeps waiting for a goal; the wide one was settled by its near
        // miss.
        Assert.Equal(headingIn, Commentary.isWaitCheckHitGoalPostShoot);
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Equal(expected, string.Join(' ', Words));
        // The goal ends the wait, so a later goal cannot read as off the post because of this hit.
        Assert.False(Commentary.isWaitCheckHitGoalPostShoot);
    }

    /// <summary>
    /// A ball going wide and already judged is not a case here, since its near miss has rightly
    /// been shown before the reset.
    /// </summary>
    [Theory]
    [InlineData(true, true)]   // heading in, judged before the reset
    [InlineData(true, false)]  // heading in, still to be judged when the piece is reset
    [InlineData(false, false)] // going wide, still to be judged: no near miss at the new piece's start
    public void A_shot_off_the_woodwork_before_a_piece_reset_is_forgotten_by_the_new_piece(bool headingIn, bool judged)
    {
        LeftAt(9, new Vector3(30f, 0f, 0f));
        BallAt(new Vector3(54f, 1f, 3f));
        Commentary.ballVelocitySource = () => new Native_Vec3(2f, headingIn ? -4f : 4f, 0f);
        ShotOffered(9);
        Clock.Advance(3);
        EventDispatcher.Dispatch(EMatchEvent.BallHitGoalPost, new MessageBallHitGoalPost { CrossBar = false });
        if (judged) Frames(2);

        Reset();
        // Gives a judgement left over from the old piece the frames it would need to come through,
        // so that its absence means something.
        Frames(2);
        Assert.False(Commentary.isWaitCheckHitGoalPostShoot);
        Assert.Equal("Chance", string.Join(' ', Words));
        // A goal in the new piece gets a plain goal word: the wait for one off the post has not
        // crossed the reset.
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Equal("Chance Scored3", string.Join(' ', Words));
    }

    /// <summary>
    /// The replay raises the same events as live play, so the handler in charge is what keeps the
    /// words away. The objects are checked as well as the list, because a word could be switched on
    /// without being announced.
    /// </summary>
    [Fact]
    public void NoWordIsShownInAReplay()
    {
        Use<ReviewMatchHandler>();
        LeftAt(9, new Vector3(30f, 0f, 0f));
        ShotOffered(9);
        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.Empty(Words);
        foreach (var entity in Commentary.commentaryMap.Values) Assert.False(entity.sceneObject.activeSelf);
    }

    // The commentary reads a touch's receiver as the stroke and the camera do: any negative one is a shot, a slot
    // of the user's team a pass, and one the engine got wrong no suggestion.
    [Theory]
    [InlineData(-1, true)]
    [InlineData(-3, true)]
    [InlineData(3, false)]
    [InlineData(99, false)]
    public void A_touch_start_readies_the_shot_words_only_when_it_suggests_a_shot(int receiver, bool shot)
    {
        // The toucher is a valid slot in all the cases, so the receiver alone decides the outcome.
        EventDispatcher.Dispatch(EMatchEvent.TouchBallStartHandle, new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = receiver });
        Assert.Equal(shot, Commentary.isReadyShot);
        Assert.Equal(shot ? "Chance" : "", string.Join(' ', Words));
    }

    /// <summary>
    /// Each case spoils just one of the two numbers, at either end of its range. That shows the two
    /// checks are independent: a bad id must not stop the shot that follows, and a bad player index
    /// must not undo the touch before it.
    /// </summary>
    [Theory]
    [InlineData(22, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 11)]
    [InlineData(0, -5)]
    public void StableIdsOutside0To21AndPlayerIndexesOutside0To10AreLoggedAndIgnored(int stableId, int playerIndex)
    {
        // A valid touch comes first, so that an ignored id leaves a known last toucher, 0, behind.
        Touch(0);
        Touch(stableId);
        EventDispatcher.Dispatch(EMatchEvent.TouchBallStartHandle, new MessageTouchBallStart { PlayerIndex = playerIndex, PlayerToIndex = -1 });
        // Tells which half of the pair is the bad one; the warnings and the shot expected below
        // follow from it.
        bool badTouch = stableId is < 0 or > 21;
        Assert.Equal(badTouch ? 0 : stableId, Commentary.lastTouchPlayerId);
        Assert.Equal(badTouch, HasLog(LogType.Warning, "outside 0..21"));
        Assert.Equal(!badTouch, HasLog(LogType.Warning, "outside 0..10"));
        // The one good half of each pair goes on as usual.
        Assert.Equal(badTouch, Commentary.isReadyShot);
        Assert.Equal(badTouch ? "Chance" : "", string.Join(' ', Words));
    }

    /// <summary>
    /// Three words at one point rise in steps of half a metre. The third finds the first two places
    /// taken, so it is lifted twice and ends 1 m up.
    /// </summary>
    [Fact]
    public void AWordShownWhereAnotherStandsIsLiftedHalfAMetreAndTheWordFacesAwayFromTheCamera()
    {
        var at = new Vector3(10f, 0f, 10f);
        Commentary.TrySpawnTextAt(CommentaryManager.EText.Scored1, at, 0f, null, false);
        Commentary.TrySpawnTextAt(CommentaryManager.EText.Scored2, at, 0f, null, false);
        Commentary.TrySpawnTextAt(CommentaryManager.EText.Scored3, at, 0f, null, false);
        var first = Commentary.commentaryMap["Scored1"].transform.position;
        var second = Commentary.commentaryMap["Scored2"].transform.position;
        var third = Commentary.commentaryMap["Scored3"].transform.position;
        Assert.Equal((at, at + new Vector3(0f, 0.5f, 0f), at + new Vector3(0f, 1f, 0f)), (first, second, third));

        var camera = MatchCameraDirector.Instance.camera!.transform.position;
        // The word's forward axis is compared with the level direction from the camera to the
        // word. Height is left out because words turn only about the upright axis, and a dot
        // product near 1 of two unit vectors means that they agree.
        var forward = Vector3.Transform(Vector3.UnitZ, Commentary.commentaryMap["Scored1"].transform.rotation);
        var away = Vector3.Normalize(new Vector3(at.X - camera.X, 0f, at.Z - camera.Z));
        Assert.InRange(Vector3.Dot(forward, away), 0.999f, 1.001f);
    }

    /// <summary>
    /// The object's key joins the kind and the number, so each number of points has its own object:
    /// 25 gives PassToPointScored__25. It becomes the active word, and that is how the goal word
    /// knows what to hide.
    /// </summary>
    [Fact]
    public void APassToPointServeShowsItsPointsOnAnObjectOfItsOwnThatTheNextWordHides()
    {
        BallAt(new Vector3(40f, 0.2f, 5f));
        EventDispatcher.Dispatch(TrophyActivityPassToPointMatchHandler.Event.ScoreChange, 0, 25, 25);
        var entity = Commentary.commentaryMap["PassToPointScored__25"];
        Assert.Equal("25", entity.transform.FindDeep(CommentaryManager.NumberChildName)!.sceneObject.GetComponent<Text3D>()!.text);
        Assert.True(entity.sceneObject.activeSelf);
        Assert.Equal("PassToPointScored__25", Commentary.activeCommentary);

        EventDispatcher.Dispatch(EMatchEvent.Scored);
        Assert.False(entity.sceneObject.activeSelf);
        Assert.Equal("PassToPointScored:25 Scored3", string.Join(' ', Words));
    }

    /// <summary>
    /// At 60 frames a second, 120 frames are two seconds and the word still stands; 62 more take it
    /// just past three.
    /// </summary>
    [Fact]
    public void AWordShowsForThreeSecondsAndAgainInFullWhenShownAgain()
    {
        LeftAt(9, new Vector3(30f, 0f, 0f));
        ShotOffered(9);
        var chance = Commentary.commentaryMap["Chance"];
        Frames(120);
        Assert.True(chance.sceneObject.activeSelf);
        Frames(62);
        Assert.False(chance.sceneObject.activeSelf);
        Clock.Advance(1);
        ShotOffered(9);
        Assert.True(chance.sceneObject.activeSelf);
        // Showing the word again sets its time back to the full three seconds instead of going on
        // from what was left.
        Assert.Equal(CommentaryEntity.ShowSeconds, chance.duration);
    }

    /// <summary>
    /// The star's text is read as the name of a word and accepted only if it is one of the score
    /// words. Scored1 is a real word but the wrong sort, and 17 is there because enum parsing also
    /// takes plain numbers.
    /// </summary>
    [Theory]
    [InlineData("Score200", "Score200:150")]
    [InlineData("Score400", "Score400:150")]
    [InlineData("Scored1", "")]   // only the four score words may be named
    [InlineData("17", "")]
    public void ACaughtStarInTheCollectAllMatchShowsTheScoreWordItsTextNames(string scoreShowText, string expected)
    {
        var handler = Use<TrophyActivityCollectAllMatchHandler>();
        handler.levelConfig = new LevelConfigsData { id = 12, matchType = 4 };
        var stars = MatchCollectionStarManager.Instance;
        var star = stars.AddSpatialStar(new Vector3(50f, 1.5f, 2f), 2f, 0f, null, -1, -1);
        // The entity exists only once the instance is made, so its position and text are set after
        // this.
        star.CreateInstance();
        star.entity!.transform.position = new Vector3(50f, 1.5f, 2f);
        star.entity!.scoreShowText = star.entity.sceneObject.AddComponent<Text>(t => t.text = scoreShowText);
        EventDispatcher.Dispatch(MatchCollectionStarManager.ECollectionStarEvent.GetStar, true, 1, 150, 150, (MatchCollectionStarHandlerBase)star);
        Assert.Equal(expected, string.Join(' ', Words));
        // The word stands 1 m above the star: height 1.5 becomes 2.5.
        if (expected.Length > 0) Assert.Equal(new Vector3(50f, 2.5f, 2f), Places[0]);
        else Assert.True(HasLog(LogType.Warning, "names no score word"));
        // A score word does not become the active one, so the next word does not hide it.
        Assert.Equal(string.Empty, Commentary.activeCommentary);
    }

    /// <summary>
    /// Leaves the star's text as the content built it, unlike the test above. The number spoken is
    /// the points in the event, 80, and need not agree with the name of the word, Score100.
    /// </summary>
    [Fact]
    public void The_shipped_star_names_its_score_word_so_a_catch_is_spoken()
    {
        var handler = Use<TrophyActivityCollectAllMatchHandler>();
        handler.levelConfig = new LevelConfigsData { id = 12, matchType = 4 };
        var star = MatchCollectionStarManager.Instance.AddSpatialStar(new Vector3(50f, 1.5f, 2f), 2f, 0f, null, -1, -1);
        star.CreateInstance();
        Assert.Equal("Score100", star.entity!.scoreShowText?.text);
        EventDispatcher.Dispatch(MatchCollectionStarManager.ECollectionStarEvent.GetStar, true, 1, 80, 80, (MatchCollectionStarHandlerBase)star);
        Assert.Equal("Score100:80", string.Join(' ', Words));
        Assert.False(HasLog(LogType.Warning, "names no score word"));
    }

    /// <summary>
    /// The same touches, shot and goal would give words in a club match. The last toucher staying
    /// at -1 shows that the touches are not even noted, rather than noted and kept quiet.
    /// </summary>
    [Fact]
    public void NeitherTheContinuousShotNorThePassToPointMatchSpeaksOfTouchesShotsOrGoals()
    {
        foreach (var use in new Action[] { () => Use<ContinuousShot>(), () => Use<TrophyActivityPassToPointMatchHandler>() })
        {
            use();
            LeftAt(9, new Vector3(50f, 0f, 0f));
            Touch(0);
            Touch(9);
            ShotOffered(9);
            EventDispatcher.Dispatch(EMatchEvent.Scored);
        }
        Assert.Empty(Words);
        Assert.Equal(-1, Commentary.lastTouchPlayerId);
    }

    /// <summary>
    /// One thread copies the state without pause while the test thread readies and clears a shot
    /// 2000 times. Each copy must be of one moment: a flag seen without its position or its toucher
    /// means that the copy was taken halfway through a change.
    /// </summary>
    [Fact]
    public void SnapshotsTakenOnAnotherThreadAlwaysSeeTheShotFlagWithItsPositionAndApplyBack()
    {
        var from = new Vector3(44f, 0f, -6f);
        LeftAt(4, from);
        int torn = 0, taken = 0;
        using var stop = new ManualResetEventSlim();
        var engine = new Thread(() =>
        {
            while (!stop.IsSet)
            {
                var record = new StateProcesser.ProcessStateStruct();
                Commentary.RetriveState(ref record);
                taken++;
                // The flag is set with its position and cleared with the toucher: one without the other is a torn copy.
                if (record.isReadyShot && (record.shootFromPos != from || record.lastTouchPlayerId != 4)) torn++;
            }
        });
        engine.Start();
        for (int i = 0; i < 2000; i++)
        {
            // The touch sets the toucher, the shot sets the flag with its position, and the reset
            // clears the flag.
            Touch(4);
            ShotOffered(4);
            Reset();
            // Wipes the position that the reset may leave behind; otherwise a flag copied before
            // its position would find the right value from the round before and go unnoticed.
            Commentary.shootFromPos = Vector3.Zero;
            Commentary.activeCommentary = string.Empty;
        }
        stop.Set();
        // After the join the other thread's counts can be read without a lock. The time limit
        // makes a stuck thread fail the test instead of hanging it.
        Assert.True(engine.Join(TimeSpan.FromSeconds(10)));
        // Without at least one copy, a count of no torn ones would prove nothing.
        Assert.True(taken > 0);
        Assert.Equal(0, torn);

        // A record comes back whole.
        var kept = new StateProcesser.ProcessStateStruct { activeCommentary = "GoodPass", lastTouchPlayerId = 7, isReadyShot = true, shootFromPos = from };
        // Writes a record in and reads it out again, so a field missing from either direction
        // would show.
        Commentary.ApplyState(kept);
        var again = new StateProcesser.ProcessStateStruct();
        Commentary.RetriveState(ref again);
        Assert.Equal(("GoodPass", 7, true, from), (again.activeCommentary, again.lastTouchPlayerId, again.isReadyShot, again.shootFromPos));
        // Belonging to this register is what makes the rewind include the commentary's state.
        Assert.True(StateProcesser.processMembers.Contains(Commentary));
    }

    /// <summary>
    /// Goes through the kinds in their declared order, up to but not including End. From
    /// PassToPointScored onward they carry a child for the number, so a new kind has to be declared
    /// on the right side of that one.
    /// </summary>
    [Fact]
    public void EveryWordLayoutIsMadeAheadSwitchedOffAndTheNumberedOnesCarryTheirText()
    {
        for (var kind = CommentaryManager.EText.Saved; kind < CommentaryManager.EText.End; kind++)
        {
            var entity = Commentary.commentaryMap[kind.ToString()];
            Assert.False(entity.sceneObject.activeSelf);
            bool numbered = kind >= CommentaryManager.EText.PassToPointScored;
            Assert.Equal(numbered, entity.transform.FindDeep(CommentaryManager.NumberChildName) is not null);
        }
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }
}
