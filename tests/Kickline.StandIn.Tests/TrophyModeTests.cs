/*
 * Drives the engine through serves, kicks and point passes in two trophy activity modes, then
 * checks the module numbers of the messages it sent and the state of its buffer. Start or
 * StartAtTouch sets the position, the engine calls act on it, and Take hands over what was sent
 * since the last Take. Where Takes stand therefore decides which messages each assertion sees.
 * Most results are gathered first and asserted at the end of the test.
 */
using System.Numerics;
using LevelMessage;

namespace Kickline.StandIn.Tests;

public class TrophyModeTests : EngineTest
{
    /// <summary>
    /// Finds by bisection the kick power at which the ball rolls the given distance. This needs
    /// StopLength to grow with power; a distance that power 60 cannot reach gives 60.
    /// </summary>
    private float PowerFor(float distance)
    {
        var direction = Vector3.Normalize(new Vector3(1f, 0f, 0.05f));
        float low = 0f, high = 60f;
        // Forty halvings shrink the range of 60 to about 5e-11, finer than a float can tell apart
        // at ordinary powers.
        for (int i = 0; i < 40; i++)
        {
            float mid = (low + high) / 2f;
            if (Engine.StopLength(direction, mid) < distance) low = mid;
            else high = mid;
        }
        return high;
    }

    [Fact]
    public void ContinuousShotServesToTheShooterAndReportsGoalsAndMissesWithoutRewinds()
    {
        var reset = Start(new PieceBuilder().Ball(33f, 0f).Opponent(0, 53f, 0f)
            .State(MatchStateEnum.EGameModeTrophyActivityContinuousShot));
        // Ten steps with no serve must send nothing, so the mode waits for Serve and does not
        // start by itself.
        Engine.Step(10);
        var beforeServe = Engine.Take();

        var all = new List<Sent>();
        Engine.Serve(new Vector3(33f, 8.5f, 2.5f), new Vector3(0f, -9.5f, 0.5f));
        Assert.True(Engine.StepUntil(0, 300));
        var received = Engine.Take();
        var ball = Engine.BallInBuffer;
        Engine.Kick(9, true, Towards(ball.X, ball.Y, 55f, 0f, 0.05f), 25f);
        // The Take follows the whole flight, so the kick's own messages and its outcome land in
        // one list.
        Engine.Step(300);
        var goal = Engine.Take();

        // No Start comes between the two serves: the mode must carry on by itself after a goal.
        Engine.Serve(new Vector3(33f, 8.5f, 2.5f), new Vector3(0f, -9.5f, 0.5f));
        Assert.True(Engine.StepUntil(0, 300));
        all.AddRange(Engine.Take());
        ball = Engine.BallInBuffer;
        // Same kick as before but aimed 12 to the side at x 55, which turns the ending 3, 14 into
        // 11.
        Engine.Kick(9, true, Towards(ball.X, ball.Y, 55f, 12f, 0.05f), 25f);
        Engine.Step(300);
        var miss = Engine.Take();

        Assert.Equal(new[] { 1, 6, 8 }, EngineHarness.Modules(reset));
        Assert.Equal(9, reset[2].Int);
        Assert.Empty(beforeServe);
        Assert.Equal(new[] { 16, 0 }, EngineHarness.Modules(received));
        var touch = received[1].Touch;
        Assert.Equal(9, touch.PlayerIndex);
        Assert.Equal(-1, touch.PlayerToIndex);
        // Precision 0 compares whole numbers only: the touch's vector must point from the ball to
        // about x 55.
        Assert.Equal(55f - ball.X, touch.BallToVec.X, 0);
        // The keeper stands in the way, but in this mode nobody saves.
        Assert.Equal(new[] { 4, 15, 3, 14 }, EngineHarness.Modules(goal));
        Assert.Equal(new[] { 16, 0 }, EngineHarness.Modules(all));
        Assert.Equal(new[] { 4, 15, 11 }, EngineHarness.Modules(miss));
    }

    // The game's serve: 8 to 9 m beside the shooter's point, 2 to 3 m up, across at up to 30 degrees up or down.
    public static TheoryData<float, float, float> Serves => new()
    {
        { 8.9f, 2.07f, -2.6f },
        { 8.1f, 2.6f, 1.0f },
        { 8.8f, 2.8f, -2.7f },
    };

    [Theory]
    [MemberData(nameof(Serves))]
    public void ContinuousShotShooterWalksBackToHisSpotSoNoServeDropsAtHisFeet(float side, float height, float lift)
    {
        Start(new PieceBuilder().Ball(42.9f, 0f).State(MatchStateEnum.EGameModeTrophyActivityContinuousShot));
        // Read once before the first round, so drift that adds up over the eight rounds shows as
        // well as a single wrong return.
        var spot = Engine.PlayerPosition(9);
        for (int round = 1; round <= 8; round++)
        {
            Assert.True(Vector2.Distance(new Vector2(spot.X, spot.Y), Flat(Engine.PlayerPosition(9))) < 0.05f,
                $"round {round}: the shooter waits at {Engine.PlayerPosition(9)}, not at his spot {spot}");
            Engine.Serve(new Vector3(42.9f, side, height), new Vector3(0f, -9.3f, lift));
            int steps = 0;
            bool touched = false;
            // Steps singly and empties the messages each time, so the count is exactly the step at
            // which module 0 was sent.
            while (!touched && steps < 300)
            {
                Engine.Step();
                steps++;
                touched = EngineHarness.Modules(Engine.Take()).Contains(0);
            }
            Assert.True(touched, $"round {round}: the served ball never reached the shooter");
            // A serve flies a few metres before he can reach it; at his feet at once, it would be touched at its first step.
            Assert.True(steps >= 5, $"round {round}: the serve was touched {steps} step(s) after it left");
            var ball = Engine.BallInBuffer;
            Engine.Kick(9, true, Towards(ball.X, ball.Y, 55f, 0f, 0.05f), 25f);
            // The game serves again 180 frames of play after the kick, two steps a frame.
            Engine.Step(360);
            // Drops what the kick and its flight sent, so the next round's first Take holds only
            // its own step.
            Engine.Take();
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void PassToPointServesBothSidesAndKeepsHistoryOnlyForTheUser()
    {
        var reset = Start(new PieceBuilder().Ball(0f, 0f).State(MatchStateEnum.EGameModeTrophyActivityPassToPoint));

        // The argument's sign picks the side and its size the stage: 1 and -1 place ball and
        // passer without a message, 2 and -2 open the turn.
        Engine.PassToPoint(1);
        var set = Engine.Take();
        var userBall = Engine.BallInBuffer;
        // Taken after placing and before the turn opens; the rewind at the end must bring back
        // exactly this buffer.
        var atUserKick = Engine.Buffer();
        Engine.PassToPoint(2);
        var start = Engine.Take();
        // The ball starts at x -27.4, so a roll of 27.4 should end near the centre, within the 0.5
        // checked below.
        Engine.Kick(9, false, Vector3.Normalize(new Vector3(1f, 0f, 0.05f)), PowerFor(27.4f));
        var userKick = Engine.Take();
        Engine.Step(600);
        var userRoll = Engine.Take();
        var userStop = Engine.BallInBuffer;

        Engine.PassToPoint(-1);
        var opponentSet = Engine.Take();
        var opponentBall = Engine.BallInBuffer;
        var opponentPasser = Engine.PlayerInBuffer(20);
        Engine.PassToPoint(-2);
        var turn = Engine.Take();
        // The power is worked out for the +X direction and reused for -X, which relies on the ball
        // rolling alike both ways.
        Engine.Kick(20, false, Vector3.Normalize(new Vector3(-1f, 0f, 0.05f)), PowerFor(27.4f));
        var opponentKick = Engine.Take();
        Engine.Step(600);
        var opponentRoll = Engine.Take();

        Assert.Equal(new[] { 1, 6, 8 }, EngineHarness.Modules(reset));
        Assert.Empty(set);
        Assert.Equal(-27.4f, userBall.X, 3);
        Assert.Equal(new[] { 16, 0 }, EngineHarness.Modules(start));
        Assert.Equal(9, start[1].Touch.PlayerIndex);
        Assert.Equal(27.4f, start[1].Touch.BallToVec.X, 3);
        Assert.Equal(0f, start[1].Touch.BallToVec.Y, 3);
        Assert.Equal(new[] { 4, 15 }, EngineHarness.Modules(userKick));
        Assert.True(userKick[1].OnTouch.PlayerHandle);
        Assert.Empty(userRoll);
        Assert.InRange(userStop.X, -0.5f, 0.5f);

        Assert.Empty(opponentSet);
        Assert.Equal(27.4f, opponentBall.X, 3);
        Assert.Equal(28f, opponentPasser.X, 3);
        Assert.Equal(new[] { 17 }, EngineHarness.Modules(turn));
        // The user's kick sent 4 and 15; here 4 is absent, and no turn-opening touch came before
        // it either.
        Assert.Equal(new[] { 15 }, EngineHarness.Modules(opponentKick));
        Assert.False(opponentKick[0].OnTouch.PlayerHandle);
        Assert.Equal(20, opponentKick[0].OnTouch.PlayerStableId);
        Assert.Empty(opponentRoll);

        // The only entry of the history is the user's pass.
        bool done = false;
        // Rewind is called until it returns true. Had the opponent's pass been recorded too, the
        // rewind would lead to its position and not to the user's.
        for (int i = 0; i < 500 && !done; i++) done = Engine.Rewind();
        var back = Engine.Take();
        Assert.Equal(new[] { 5, 6 }, EngineHarness.Modules(back));
        Assert.Equal(0, back[0].Int);
        Assert.Equal(atUserKick, Engine.Buffer());
    }

    /// <summary>
    /// Makes 33 user kicks, one more than the 32 entries the history holds. Only the last must send
    /// 13 first, with index 0 for the entry dropped.
    /// </summary>
    [Fact]
    public void LongHistoryDropsItsOldestEntryFirst()
    {
        Start(new PieceBuilder().Ball(0f, 0f).State(MatchStateEnum.EGameModeTrophyActivityPassToPoint));
        var kicks = new List<List<Sent>>();
        for (int serve = 0; serve < 33; serve++)
        {
            Engine.PassToPoint(1);
            Engine.PassToPoint(2);
            // Discards the turn's opening messages and those of the previous roll, leaving each
            // kick's list to the kick alone.
            Engine.Take();
            Engine.Kick(9, false, Vector3.Normalize(new Vector3(1f, 0f, 0.05f)), 5f + serve % 3);
            kicks.Add(Engine.Take());
            Engine.Step(30);
        }

        for (int k = 0; k < 32; k++) Assert.Equal(new[] { 4, 15 }, EngineHarness.Modules(kicks[k]));
        Assert.Equal(new[] { 13, 4, 15 }, EngineHarness.Modules(kicks[32]));
        Assert.Equal(0, kicks[32][0].Int);
    }

    /// <summary>
    /// The position is set without a trophy state. Both calls must then send nothing, leave the
    /// buffer as it was and log one line each containing "ignored", hence the count of 2.
    /// </summary>
    [Fact]
    public void ModeCallsOutsideTheirModeAreIgnored()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 0f).User(9, -0.6f, 0f));
        var before = Engine.Buffer();

        Engine.PassToPoint(2);
        Engine.Serve(new Vector3(0f, 5f, 1f), new Vector3(0f, -5f, 0f));

        Assert.Empty(Engine.Take());
        Assert.Equal(before, Engine.Buffer());
        Assert.Equal(2, Engine.Logs().FindAll(l => l.Contains("ignored")).Count);
    }
}
