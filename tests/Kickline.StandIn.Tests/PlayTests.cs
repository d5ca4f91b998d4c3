/*
 * Plays short scenes on the pitch and checks which messages the engine sends, in what order and
 * with what content. Each test builds a piece holding only the players it needs, and StartAtTouch
 * loads it and steps once so that a player has the ball. The test then kicks, takes the kick's own
 * messages out of the way and steps until the outcome arrives. Positions are in metres from the
 * centre spot, with the goal line at x = 55 and the touchline at y = 36.
 */
using System.Numerics;

namespace Kickline.StandIn.Tests;

public class PlayTests : EngineTest
{
    [Fact]
    public void StraightShotScoresOnceWakesTheNetAndFlagsIt()
    {
        StartAtTouch(new PieceBuilder().Ball(35f, 0f).User(9, 34.4f, 0f));

        Engine.Kick(9, shot: true, Towards(35f, 0f, 55f, 1f, 0.08f), 30f);
        var kick = Engine.Take();
        bool flagged = false;
        var flight = new List<Sent>();
        // Single steps let the flag be sampled after each one, so a brief rise would be caught
        // too. Running all 400 steps rather than stopping at the goal shows that modules 3 and 14
        // come just once.
        for (int i = 0; i < 400; i++)
        {
            Engine.Step();
            flight.AddRange(Engine.Take());
            flagged |= Engine.NetFlag == 1f;
        }

        Assert.Equal(new[] { 4, 15 }, EngineHarness.Modules(kick));
        var onTouch = kick[1].OnTouch;
        Assert.True(onTouch.PlayerHandle);
        Assert.Equal(9, onTouch.PlayerStableId);
        Assert.Equal(1, onTouch.TouchSubType);
        Assert.Equal(30f, onTouch.Power);
        Assert.Equal(new[] { 3, 14 }, EngineHarness.Modules(flight));
        Assert.True(flight[1].Bool);
        Assert.True(flagged);
        Assert.Equal(9, Engine.ShotPlayer());
        // -1 stands for nobody: the goal came without a pass before it.
        Assert.Equal(-1, Engine.AssistPlayer());
    }

    [Fact]
    public void TheNetFlagGoesDownWhenAResetOrAReplayedClipTakesTheBallOutOfTheNet()
    {
        var piece = new PieceBuilder().Ball(35f, 0f).User(9, 34.4f, 0f);
        StartAtTouch(piece);
        Engine.Kick(9, shot: true, Towards(35f, 0f, 55f, 1f, 0.08f), 30f);
        Engine.Step(300);
        Assert.Equal(1f, Engine.NetFlag);
        // The clip has to be pushed before the reset, because the replay below needs the shot that
        // was just played.
        Engine.PushClips();

        Engine.Reset("1", 0, firstTime: false);
        Assert.Equal(0f, Engine.NetFlag);

        Engine.NextClip();
        Assert.Equal(0f, Engine.NetFlag);
        // The replayed shot reaches the net again within 300 steps, which raises the flag so that
        // the next clip has something to take down.
        Engine.Step(300);
        Assert.Equal(1f, Engine.NetFlag);
        Engine.NextClip();
        Assert.Equal(0f, Engine.NetFlag);
        Engine.Take();
    }

    [Fact]
    public void PassReceivedByATeamMateGivesHimTheTouch()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 0f).User(9, -0.6f, 0f).User(7, 15f, 0f));

        Engine.Kick(9, shot: false, Towards(0f, 0f, 15f, 0f, 0.1f), 15f);
        Engine.Take();
        Assert.True(Engine.StepUntil(0));
        var sent = Engine.Take();

        // StepUntil stops after the step that sends module 0, so the reception is complete and the
        // touch comes last.
        Assert.Equal(new[] { 10, 9, 16, 0 }, EngineHarness.Modules(sent));
        Assert.Equal(7, sent[0].PlayerTouch.PlayerStableId);
        Assert.InRange(sent[0].PlayerTouch.TouchType, 0, 1);
        Assert.Equal(7, sent[1].Int);
        Assert.Equal(sent[2].Touch, sent[3].Touch);
        Assert.Equal(7, sent[3].Touch.PlayerIndex);
        Assert.Equal(Vector3.Zero, Engine.BallVelocity());
        // The receiver now holds a ball at rest, so further steps stay silent until someone kicks.
        Engine.Step(20);
        Assert.Empty(Engine.Take());
    }

    [Fact]
    public void GoalAfterAPassCreditsTheScorerAndThePasser()
    {
        StartAtTouch(new PieceBuilder().Ball(25f, 0f).User(9, 24.4f, 0f).User(10, 38f, 3f));
        Engine.Kick(9, false, Towards(25f, 0f, 38f, 3f, 0.1f), 12f);
        Assert.True(Engine.StepUntil(0));
        // The pass is met somewhere near (38, 3), not exactly there, so the shot is aimed from
        // where the ball really is.
        var ball = Engine.BallInBuffer;

        Engine.Kick(10, true, Towards(ball.X, ball.Y, 55f, -1f, 0.06f), 30f);
        Assert.True(Engine.StepUntil(3));

        Assert.Equal(10, Engine.ShotPlayer());
        Assert.Equal(9, Engine.AssistPlayer());
    }

    public static TheoryData<string, float[], float[], int[]> LostBalls => new()
    {
        // name, ball and kicker (x, y), kick (dx, dy, power), other players: stable id, x, y ...
        { "into an opponent", new[] { 0f, 0f }, new[] { 1f, 0f, 15f }, new[] { 15, 10, 0, 7, 20, 0 } },
        { "at the keeper", new[] { 40f, 0f }, new[] { 1f, 0f, 20f }, new[] { 11, 53, 0 } },
    };

    [Theory]
    [MemberData(nameof(LostBalls))]
    public void BallThatAnOpponentReachesIsLost(string name, float[] ball, float[] kick, int[] others)
    {
        var piece = new PieceBuilder().Ball(ball[0], ball[1]).User(9, ball[0] - 0.6f, ball[1]);
        // The values come in threes. Stable ids below 11 are the user's side and the rest are
        // opponents, whose slot is the id less 11: 15, 10, 0 becomes opponent slot 4 at (10, 0),
        // and 7, 20, 0 becomes user slot 7 at (20, 0).
        for (int i = 0; i < others.Length; i += 3)
        {
            if (others[i] < 11) piece.User(others[i], others[i + 1], others[i + 2]);
            else piece.Opponent(others[i] - 11, others[i + 1], others[i + 2]);
        }
        StartAtTouch(piece);
        // The row's name decides the kind of kick, so renaming that row changes what is tested.
        bool shot = name == "at the keeper";
        // The first player of a row must be the one expected to win the ball.
        int taker = others[0];

        Engine.Kick(9, shot, Vector3.Normalize(new Vector3(kick[0], kick[1], 0.05f)), kick[2]);
        Engine.Take();
        Assert.True(Engine.StepUntil(2));
        var sent = Engine.Take();
        // StepUntil stopped at the loss, so these extra steps are what show that nothing follows
        // it.
        Engine.Step(120);

        Assert.Equal(new[] { 10, 2 }, EngineHarness.Modules(sent));
        Assert.Equal(taker, sent[0].PlayerTouch.PlayerStableId);
        Assert.Equal(shot ? 2 : 3, sent[0].PlayerTouch.TouchType);
        // The content of module 2 tells the ways to lose the ball apart: 1 when an opponent has
        // it, 0 when it went out.
        Assert.Equal(1, sent[1].Int);
        Assert.Empty(Engine.Take());
    }

    [Fact]
    public void FieldPlayerCannotStopAHardShotButTheKeeperBehindHimCan()
    {
        // The field player, id 15, stands 6 m ahead and 0.2 m off the line of the shot, so it
        // passes within his reach. The keeper is slot 0, id 11.
        StartAtTouch(new PieceBuilder().Ball(40f, 0f).User(9, 39.4f, 0f).Opponent(4, 46f, 0.2f).Opponent(0, 53f, 0f));

        Engine.Kick(9, true, Vector3.Normalize(new Vector3(1f, 0f, 0.04f)), 30f);
        Engine.Take();
        Assert.True(Engine.StepUntil(2));
        var sent = Engine.Take();

        Assert.Equal(11, sent[0].PlayerTouch.PlayerStableId);
    }

    [Fact]
    public void BallOverTheTouchlineIsOutThenQuiet()
    {
        // The ball starts 6 m inside the touchline, and the team mate stands far away so that he
        // can't receive it.
        StartAtTouch(new PieceBuilder().Ball(0f, 30f).User(9, 0f, 29.4f).User(7, -20f, 0f));

        Engine.Kick(9, false, Vector3.Normalize(new Vector3(0f, 1f, 0.1f)), 15f);
        var kick = Engine.TakeModules();
        Assert.True(Engine.StepUntil(2));
        var sent = Engine.Take();
        Engine.Step(120);

        Assert.Equal(new[] { 4, 15 }, kick);
        Assert.Equal(new[] { 11, 2 }, EngineHarness.Modules(sent));
        Assert.False(sent[0].FrameHit.CrossBar);
        Assert.Equal(0, sent[1].Int);
        Assert.Empty(Engine.Take());
        // The ball plays on out there while the game waits to offer the rewind.
        Assert.True(Engine.BallInBuffer.Y > 36f);
    }

    [Fact]
    public void WideShotIsOutOverTheGoalLine()
    {
        StartAtTouch(new PieceBuilder().Ball(40f, 0f).User(9, 39.4f, 0f));

        Engine.Kick(9, true, Towards(40f, 0f, 55f, 9f, 0.05f), 30f);
        Engine.Take();
        Assert.True(Engine.StepUntil(2));

        Assert.Equal(new[] { 11, 2 }, Engine.TakeModules());
    }

    [Fact]
    public void ShotAtThePostHitsTheFrame()
    {
        StartAtTouch(new PieceBuilder().Ball(40f, 0f).User(9, 39.4f, 0f));

        // The aim at the goal line is y = 4.575, with little lift so that the ball meets the post
        // and not the bar.
        Engine.Kick(9, true, Towards(40f, 0f, 55f, 4.575f, 0.02f), 30f);
        Engine.Take();
        Assert.True(Engine.StepUntil(12));
        var sent = Engine.Take();

        Assert.Equal(12, sent[0].Module);
        Assert.False(sent[0].FrameHit.CrossBar);
        // The shot went towards positive x, so a negative speed right after the hit means it
        // bounced back.
        Assert.True(Engine.BallVelocity().X < 0f);
    }

    [Fact]
    public void SideSpinCurlsTheBallTowardItsSide()
    {
        float[] landing = new float[2];
        for (int run = 0; run < 2; run++)
        {
            StartAtTouch(new PieceBuilder().Ball(0f, 0f).User(9, -0.6f, 0f).User(7, -30f, 0f));
            // The kick points straight along x, so any sideways drift comes from the spin. The two
            // runs differ only in the sign of side, and their end points must mirror each other to
            // three decimals.
            Engine.Kick(9, false, Vector3.Normalize(new Vector3(1f, 0f, 0.05f)), 20f, side: run == 0 ? 0.4f : -0.4f, spinRadius: 1f);
            Engine.Step(120);
            landing[run] = Engine.BallInBuffer.Y;
        }

        Assert.True(landing[0] > 1f, $"positive side ended at y = {landing[0]}");
        Assert.Equal(-landing[0], landing[1], 3);
    }

    [Fact]
    public void KickWhileNobodyHoldsTheBallIsIgnored()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 0f).User(9, -0.6f, 0f).User(7, -30f, 0f));
        Engine.Kick(9, false, Vector3.UnitX, 15f);
        // Five steps are enough for the ball to leave the kicker, and the team mate 30 m behind
        // him can't have it either.
        Engine.Step(5);
        Engine.Take();

        Assert.Equal(0, Engine.Kick(9, false, Vector3.UnitX, 15f));
        // A direction that isn't a number is turned down with the same 0 and also sends no
        // message.
        Assert.Equal(0, Engine.Kick(9, false, new Vector3(float.NaN, 0f, 0f), 15f));

        Assert.Empty(Engine.Take());
        Assert.Contains(Engine.Logs(), l => l.Contains("while nobody holds the ball"));
    }
}
