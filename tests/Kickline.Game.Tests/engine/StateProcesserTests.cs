/*
 * Checks that StateProcesser's table of match-state snapshots follows the engine's requests to
 * record, restore, trim and remove. The usual path is to get participants into processMembers,
 * record with NprocessStateRetrive or StartRetrive, change the live state, then restore by index
 * and compare. Participants are either real match components, which join by themselves, or the
 * small private classes at the end, which the tests add by hand. Both processMembers and
 * processStateDatas are static, so tests share them unless they are reset. Failures inside
 * StateProcesser are observed through Logged, not as exceptions reaching the test.
 */
using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using Kickline.Tests;
using ProtoCommon;
using static Kickline.Game.Tests.EngineStandIn;

namespace Kickline.Game.Tests;

/// <summary>
/// The match-state snapshots kept in step with the engine's rewind history: what each participant records and
/// restores, the engine's trims and removals with good and bad indices, and records taken on another thread
/// while participants come and go.
/// </summary>
public sealed class StateProcesserTests : WorldFixture
{
    private readonly MatchManager _manager;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this runs before every
    /// case. The static tables are cleared before the manager is created; members or records left
    /// by an earlier test would upset the exact counts and the index 0 lookups below.
    /// </summary>
    public StateProcesserTests()
    {
        EngineMessageDispatcher.ResetForTests();
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        _manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
    }

    public override void Dispose()
    {
        StateProcesser.ResetForTests();
        EngineMessageDispatcher.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_record_with_no_participant_is_all_defaults()
    {
        OnEngineThread(() => Send(MessageModuleEnum.NprocessStateRetrive));

        Assert.Equal(1, StateProcesser.processStateDatas.Count);
        Assert.True(StateProcesser.processStateDatas.TryGet(0, out var record));
        Assert.Null(record.ballTouchMessage);
        Assert.Null(record.starStates);
        Assert.Null(record.activeCommentary);
        Assert.Equal(0, record.starScore);
        Assert.Equal(0f, record.matchTimePassed);
    }

    [Fact]
    public void Participants_join_and_leave_with_their_components()
    {
        var handler = _manager.ChangeMatchHandler<ClubMatchHandler>();
        Assert.True(StateProcesser.processMembers.Contains(handler));

        // The touch input joins only once a frame has run, whereas the match handler and the star
        // manager are members as soon as they are obtained. Tests that need the touch input in a
        // record must therefore call Frames(1) first.
        var touch = TouchBallHandler.Instance;
        Assert.False(StateProcesser.processMembers.Contains(touch));
        Frames(1);
        Assert.True(StateProcesser.processMembers.Contains(touch));

        var stars = MatchCollectionStarManager.Instance;
        Assert.True(StateProcesser.processMembers.Contains(stars));
        stars.enabled = false;
        Assert.False(StateProcesser.processMembers.Contains(stars));

        _manager.ChangeMatchHandler<TimeLimitedMatchHandler>();
        Frames(1);
        Assert.False(StateProcesser.processMembers.Contains(handler));
        EngineObject.DestroyImmediate(touch);
        Assert.False(StateProcesser.processMembers.Contains(touch));
        // The old handler, the disabled star manager and the destroyed touch input are all out by
        // now, which leaves one member, the handler from the last ChangeMatchHandler call.
        Assert.Equal(1, StateProcesser.processMembers.Count);
    }

    [Fact]
    public void A_snapshot_taken_on_the_engine_thread_restores_each_participants_own_state()
    {
        var timed = _manager.ChangeMatchHandler<TimeLimitedMatchHandler>();
        var touch = TouchBallHandler.Instance;
        var stars = MatchCollectionStarManager.Instance;
        var starHandlers = new[] { new CountingStar(), new CountingStar(), new CountingStar() };
        foreach (var star in starHandlers) stars.AddStar(star);
        // Needed before recording: without this frame the touch input is not yet a member, and its
        // message would be missing from the snapshot.
        Frames(1);

        var answered = new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = 3, BallToVec = new Vec3 { X = 4f, Y = -2f } };
        // The same object stays reachable through the local variable and has its PlayerToIndex set
        // to 99 after the record, so the test passes only if the snapshot holds a copy and not
        // this reference.
        touch.message = answered;
        timed.passedTime = 12f;
        stars.starCatchStates[0] = true;
        stars.totalScore = 40;
        OnEngineThread(() => Send(MessageModuleEnum.NprocessStateRetrive));

        // Play goes on: the live message changes in place, a new touch comes, stars are caught.
        answered.PlayerToIndex = 99;
        touch.message = new MessageTouchBallStart { PlayerIndex = 1 };
        timed.passedTime = 30f;
        stars.starCatchStates[1] = true;
        stars.starCatchStates[2] = true;
        stars.totalScore = 90;

        // Restores arrive on the main thread, inside the engine's rewind step.
        Send(MessageModuleEnum.NprocessStateApply);
        // Protobuf messages compare by field values, so a freshly built message can serve as the
        // expected one.
        Assert.Equal(new MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = 3, BallToVec = new Vec3 { X = 4f, Y = -2f } }, touch.message);
        Assert.Equal(12f, timed.passedTime);
        Assert.Equal(new[] { true, false, false }, stars.starCatchStates);
        // Only stars whose state differs from the snapshot are reset. The record holds true,
        // false, false and the live states were true, true, true, so stars 1 and 2 are reset once
        // and star 0 is left alone.
        Assert.Equal(new[] { 0, 1, 1 }, starHandlers.Select(s => s.resets));
        Assert.Equal(40, stars.totalScore);

        // The touch input changes the message it was given; the kept snapshot does not see it.
        touch.message!.PlayerToIndex = 55;
        // Restoring does not use the record up: the same index works again and the table still
        // holds one entry. The star states already match by now, so the reset counts stay at 0, 1,
        // 1.
        Send(MessageModuleEnum.NprocessStateApply, new IntMessage { Content = 0 });
        Assert.Equal(3, touch.message.PlayerToIndex);
        Assert.Equal(new[] { 0, 1, 1 }, starHandlers.Select(s => s.resets));
        Assert.Equal(1, StateProcesser.processStateDatas.Count);
        Assert.True(StateProcesser.processStateDatas.TryGet(0, out var kept));
        Assert.Equal(3, kept.ballTouchMessage!.PlayerToIndex);
    }

    [Fact]
    public void Without_a_touch_message_a_snapshot_restores_the_touch_input_to_none()
    {
        var touch = TouchBallHandler.Instance;
        Frames(1);
        // Taken while the touch input is a member with no message, so the record carries null. The
        // restore must write that null over the newer message instead of skipping it.
        StateProcesser.StartRetrive();

        touch.message = new MessageTouchBallStart { PlayerIndex = 2 };
        StateProcesser.StartApply(0);

        Assert.Null(touch.message);
    }

    [Fact]
    public void During_a_replay_a_restore_leaves_the_stars_alone()
    {
        // The current handler decides the outcome: with ReviewMatchHandler in place the caught
        // star and the score of 25 survive, although the record was taken with no star caught and
        // a score of 5.
        _manager.ChangeMatchHandler<ReviewMatchHandler>();
        var stars = MatchCollectionStarManager.Instance;
        var star = new CountingStar();
        stars.AddStar(star);
        stars.totalScore = 5;
        StateProcesser.StartRetrive();

        stars.starCatchStates[0] = true;
        stars.totalScore = 25;
        StateProcesser.StartApply(0);

        Assert.True(stars.GetCatchStateByIndex(0));
        Assert.Equal(25, stars.totalScore);
        Assert.Equal(0, star.resets);
    }

    /// <summary>
    /// Three records numbered 0, 1, 2 are in the table before the request. A resize keeps the front
    /// of the table, so 1 leaves only record 0; a size at or above 3 changes nothing, and a
    /// negative one empties the table without an error. For removals and restores the valid indices
    /// are 0 to 2, and both 3 and -1 are logged and change nothing. An expected restore of -1 means
    /// that ApplyState was not called.
    /// </summary>
    [Theory]
    [InlineData(MessageModuleEnum.NprocessStateResize, 5, new[] { 0, 1, 2 }, -1, false)]
    [InlineData(MessageModuleEnum.NprocessStateResize, 3, new[] { 0, 1, 2 }, -1, false)]
    [InlineData(MessageModuleEnum.NprocessStateResize, 1, new[] { 0 }, -1, false)]
    [InlineData(MessageModuleEnum.NprocessStateResize, 0, new int[0], -1, false)]
    [InlineData(MessageModuleEnum.NprocessStateResize, -2, new int[0], -1, false)]
    [InlineData(MessageModuleEnum.NprocessStateRemoveAt, 0, new[] { 1, 2 }, -1, false)]
    [InlineData(MessageModuleEnum.NprocessStateRemoveAt, 2, new[] { 0, 1 }, -1, false)]
    [InlineData(MessageModuleEnum.NprocessStateRemoveAt, 3, new[] { 0, 1, 2 }, -1, true)]
    [InlineData(MessageModuleEnum.NprocessStateRemoveAt, -1, new[] { 0, 1, 2 }, -1, true)]
    [InlineData(MessageModuleEnum.NprocessStateApply, 1, new[] { 0, 1, 2 }, 1, false)]
    [InlineData(MessageModuleEnum.NprocessStateApply, 3, new[] { 0, 1, 2 }, -1, true)]
    [InlineData(MessageModuleEnum.NprocessStateApply, -1, new[] { 0, 1, 2 }, -1, true)]
    public void The_engines_trims_removals_and_restores_keep_the_table_in_step_and_refuse_bad_indices(
        MessageModuleEnum module, int content, int[] expectedTable, int expectedRestore, bool refused)
    {
        var numbering = new NumberingParticipant();
        StateProcesser.processMembers.Add(numbering);
        OnEngineThread(() =>
        {
            for (int i = 0; i < 3; i++) Send(MessageModuleEnum.NprocessStateRetrive);
        });

        OnEngineThread(() => Send(module, new IntMessage { Content = content }));

        var table = new List<int>();
        // TryGet answers false past the end, which stops the loop. The starScore values are the
        // numbers given at recording time, so the list shows which records survived and in what
        // order.
        for (int i = 0; StateProcesser.processStateDatas.TryGet(i, out var record); i++) table.Add(record.starScore);
        Assert.Equal(expectedTable, table);
        Assert.Equal(expectedRestore, numbering.restored);
        // Compares in both directions: a refused index must log this error, and an accepted one
        // must not.
        Assert.Equal(refused, Logged.Any(l => l.Type == LogType.Error && l.Message.Contains("there is no snapshot " + content)));
    }

    [Fact]
    public void After_removing_the_first_snapshot_the_second_is_restored_as_index_0()
    {
        var numbering = new NumberingParticipant();
        StateProcesser.processMembers.Add(numbering);
        for (int i = 0; i < 2; i++) StateProcesser.StartRetrive();

        StateProcesser.RemoveAt(0);
        StateProcesser.StartApply(0);

        // Record 1 moved down to index 0 when record 0 was removed, so later indices shift just as
        // in a list.
        Assert.Equal(1, numbering.restored);
    }

    [Fact]
    public void A_failing_participant_is_logged_and_the_others_still_record_and_restore()
    {
        var numbering = new NumberingParticipant();
        StateProcesser.processMembers.Add(numbering);
        StateProcesser.processMembers.Add(new FailingParticipant());

        OnEngineThread(() => Send(MessageModuleEnum.NprocessStateRetrive));
        StateProcesser.StartApply(0);

        // The failing participant's half-done write (77) is not kept.
        Assert.True(StateProcesser.processStateDatas.TryGet(0, out var record));
        Assert.Equal(0, record.starScore);
        Assert.Equal(0, numbering.restored);
        // One error comes from recording and one from restoring, as both of the participant's
        // methods throw.
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains(nameof(FailingParticipant))));
    }

    [Fact]
    public void Participants_joining_and_leaving_on_the_main_thread_never_disturb_records_on_the_engine_thread()
    {
        const int records = 3000;
        var members = Enumerable.Range(0, 8).Select(i => new BitParticipant(i)).ToArray();
        using var go = new ManualResetEventSlim(false);
        int done = 0;
        Exception? failure = null;
        var engine = new Thread(() =>
        {
            // An exception escaping a thread would end the test process, so it is kept in failure
            // and asserted after the join. The finally block sets done in either case, which lets
            // the main loop stop.
            try
            {
                go.Wait();
                for (int i = 0; i < records; i++) Send(MessageModuleEnum.NprocessStateRetrive);
            }
            catch (Exception ex) { failure = ex; }
            finally { Volatile.Write(ref done, 1); }
        }) { IsBackground = true };
        engine.Start();

        go.Set();
        int turns = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Volatile.Read(ref done) == 0 && DateTime.UtcNow < deadline)
        {
            var member = members[turns++ % members.Length];
            // Toggles membership: Remove answers false when the member is absent, and then it is
            // added. Turns 0 to 7 add the eight members, turns 8 to 15 take them out again, and so
            // on while the other thread records.
            if (!StateProcesser.processMembers.Remove(member)) StateProcesser.processMembers.Add(member);
        }
        Assert.True(engine.Join(TimeSpan.FromSeconds(30)), "the engine stand-in did not finish");

        Assert.Null(failure);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        Assert.Equal(records, StateProcesser.processStateDatas.Count);
        // Each member adds one to the score and sets its own bit: a record that saw a member twice, or a torn
        // list, would break the match between the two.
        for (int i = 0; i < records; i++)
        {
            Assert.True(StateProcesser.processStateDatas.TryGet(i, out var record));
            // With members 0, 2 and 5 present the bits make 1 + 4 + 32 = 37, which has three bits
            // set, and the score is 3. Were member 2 visited twice, the score would be 4 with the
            // bits still 37.
            Assert.Equal(System.Numerics.BitOperations.PopCount((uint)record.lastTouchPlayerId), record.starScore);
        }
    }

    // The snapshot messages are never answered.
    private static void Send(MessageModuleEnum module, IMessage? payload = null) => Assert.Null(EngineStandIn.Send(module, payload));

    private sealed class CountingStar : MatchCollectionStarHandlerBase
    {
        public int resets;

        public override void ResetStar()
        {
            resets++;
            base.ResetStar();
        }
    }

    /// <summary>Numbers its records 0, 1, 2, … and remembers the number it was last given back.</summary>
    private sealed class NumberingParticipant : StateProcesser.IProcessState
    {
        private int _next;
        /// <summary>
        /// Starts at -1, a number no record gets, so a test can tell "never restored" from
        /// "restored record 0".
        /// </summary>
        public int restored = -1;

        public void RetriveState(ref StateProcesser.ProcessStateStruct data) => data.starScore = _next++;

        public void ApplyState(StateProcesser.ProcessStateStruct data) => restored = data.starScore;
    }

    private sealed class FailingParticipant : StateProcesser.IProcessState
    {
        public void RetriveState(ref StateProcesser.ProcessStateStruct data)
        {
            // Written before the throw on purpose of the check: a record showing 77 would mean
            // that a failed participant's partial write had leaked into the table.
            data.starScore = 77;
            throw new InvalidOperationException("recording broke");
        }

        public void ApplyState(StateProcesser.ProcessStateStruct data) => throw new InvalidOperationException("restoring broke");
    }

    private sealed class BitParticipant(int bit) : StateProcesser.IProcessState
    {
        public void RetriveState(ref StateProcesser.ProcessStateStruct data)
        {
            data.starScore++;
            // Setting a bit twice has no effect while the increment above counts twice; that
            // difference is what exposes a duplicate visit. The bit numbers must stay distinct and
            // below 32 to fit the int.
            data.lastTouchPlayerId |= 1 << bit;
        }

        public void ApplyState(StateProcesser.ProcessStateStruct data) { }
    }
}
