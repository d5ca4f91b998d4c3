using System.Numerics;
using EngineMessage;
using Kickline.StandIn.Engine;
using LevelMessage;

namespace Kickline.StandIn.Tests;

public class StartTests : EngineTest
{
    [Fact]
    public void WarmUpAsksForTheDataFolderThenDropsHistoryDrawsAndFramesTheKicker()
    {
        Files.OnePiece(new PieceBuilder().Ball(27.5f, 0f).User(9, 27f, 0f).User(7, 10f, 5f).Build());

        Engine.Reset("1", 0, firstTime: true);
        var sent = Engine.Take();

        Assert.Equal(new[] { 1, 6, 8 }, EngineHarness.Modules(sent));
        Assert.Equal(0, sent[1].Int);
        Assert.Equal(9, sent[2].Int);
        // The buffer was written before the camera message, so the game's apply sees the piece.
        Assert.Equal(27.5f, sent[2].BallInBuffer.X, 3);
        Assert.Equal(0f, sent[2].BallInBuffer.Y, 3);
        Assert.Equal(0.11f, sent[2].BallInBuffer.Z, 3);
    }

    [Fact]
    public void SecondResetDoesNotAskForTheDataFolderAgain()
    {
        Files.OnePiece(new PieceBuilder().Ball(0f, 0f).User(9, -0.6f, 0f).Build());
        Engine.Reset("1", 0);
        Engine.Take();

        Engine.Reset("1", 0, firstTime: false);

        Assert.Equal(new[] { 6, 8 }, Engine.TakeModules());
    }

    public static TheoryData<float, float, int, float, float> Suggestions => new()
    {
        // ball x, y, suggested receiver, vector x, y: far from goal the furthest-forward free mate...
        { 0f, 0f, 10, 15f, 5f },
        // ...close to goal a shot at the goal centre.
        { 40f, 3f, -1, 15f, -3f },
        // ...and from the other wing, with the goal on the other side of the pass.
        { 0f, -20f, 10, 15f, 5f },
    };

    [Theory]
    [MemberData(nameof(Suggestions))]
    public void FirstStepAfterResetSendsTheTouchOnceAndThenHolds(float ballX, float ballY, int receiver, float vx, float vy)
    {
        Start(new PieceBuilder().Ball(ballX, ballY).User(9, ballX - 0.6f, ballY)
            .User(10, ballX + 15f, ballY + 5f).User(7, ballX + 10f, ballY - 3f).Opponent(4, ballX + 5f, ballY - 1.5f));

        Engine.Step();
        var sent = Engine.Take();
        Engine.Step(30);

        Assert.Equal(new[] { 9, 16, 0 }, EngineHarness.Modules(sent));
        Assert.Equal(9, sent[0].Int);
        MessageTouchBallStart touch = sent[2].Touch;
        Assert.Equal(sent[1].Touch, touch);
        Assert.Equal(9, touch.PlayerIndex);
        Assert.Equal(receiver, touch.PlayerToIndex);
        Assert.Equal(vx, touch.BallToVec.X, 2);
        Assert.Equal(vy, touch.BallToVec.Y, 2);
        Assert.Equal(0f, touch.BallToVec.Z);
        Assert.True(touch.MaxPower > 0f);
        Assert.Empty(Engine.Take());
        Assert.Equal(ballX, Engine.BallInBuffer.X, 3);
        // He stands for that stroke: behind the ball along it and a step beside its line, on the side the goal
        // lies (a view turning from the kick toward the goal swings away from him), within reach of the ball.
        var at = Engine.PlayerInBuffer(9);
        Vector2 along = Vector2.Normalize(new Vector2(touch.BallToVec.X, touch.BallToVec.Y));
        Vector2 off = new Vector2(at.X, at.Y) - new Vector2(ballX, ballY);
        Vector2 toGoal = new Vector2(Tuning.PitchHalfLength, 0f) - new Vector2(ballX, ballY);
        float beside = along.X * off.Y - along.Y * off.X, goalSide = along.X * toGoal.Y - along.Y * toGoal.X;
        Assert.True(Vector2.Dot(off, along) < -0.3f, $"he stands at {off} from the ball, kicking along {along}");
        Assert.True(MathF.Abs(beside) >= 0.5f, $"he stands {beside:0.00} m beside the line of the kick");
        Assert.True(goalSide == 0f || MathF.Sign(beside) == MathF.Sign(goalSide), $"he stands on the side away from the goal ({beside:0.00}, {goalSide:0.00})");
        Assert.True(off.Length() <= Tuning.ReachRadius, $"he stands {off.Length():0.00} m from the ball");
    }

    [Fact]
    public void KickerStandingAwayFromTheBallIsBroughtToIt()
    {
        var reset = Start(new PieceBuilder().Ball(10f, 0f).User(9, -20f, 10f).User(5, 8f, 0.5f));

        Assert.Equal(5, reset[^1].Int);
        var kicker = Engine.PlayerInBuffer(5);
        Assert.InRange(Vector2.Distance(new Vector2(kicker.X, kicker.Y), new Vector2(10f, 0f)), 0.5f, Tuning.ReachRadius);
        var far = Engine.PlayerInBuffer(9);
        Assert.Equal(-20f, far.X, 3);
    }

    [Fact]
    public void PlacedPlayersTakeTheirSpotsHiddenOnesLeaveAndTheRestTakeTheirFormation()
    {
        var piece = new LevelPieceConfig
        {
            BallPosition = new ProtoCommon.Vec2 { X = 0f, Y = 0f },
            Team1Formation = EFormation.F433A,
        };
        piece.Team1Players.Add(new LevelPlayerConfig { Index = 9, StartPosition = new ProtoCommon.Vec2 { X = -0.01f, Y = 0f } });
        piece.Team1Players.Add(new LevelPlayerConfig { Index = 4, StartPosition = new ProtoCommon.Vec2 { X = 0.5f, Y = 0.5f } });
        piece.Team2Players.Add(new LevelPlayerConfig { Index = 3, Hide = true });
        piece.Team2Players.Add(new LevelPlayerConfig { Index = 12, Hide = true });
        Files.OnePiece(piece);

        Engine.Reset("1", 0);

        Assert.Equal(9, Engine.Take()[^1].Int);
        Assert.Equal(27.5f, Engine.PlayerInBuffer(4).X, 3);
        Assert.Equal(18f, Engine.PlayerInBuffer(4).Y, 3);
        // The placed player nearest the ball is the kicker: he stands on it for his touch.
        var kicker = Engine.PlayerInBuffer(9);
        Assert.InRange(Vector2.Distance(new Vector2(kicker.X, kicker.Y), Vector2.Zero), 0.5f, Tuning.ReachRadius);
        // Keepers on their lines, the rest of the 4-3-3 in their own half (shifted a little up).
        Assert.Equal(-50.6f, Engine.PlayerInBuffer(0).X, 0.01f);
        Assert.Equal(52.525f, Engine.PlayerInBuffer(11).X, 0.01f);
        Assert.InRange(Engine.PlayerInBuffer(8).X, -10f, 5f);
        Assert.True(Engine.PlayerInBuffer(8).Y < -15f);
        Assert.True(Engine.PlayerInBuffer(14).X < -100f);
        Assert.Contains(Engine.Logs(), l => l.Contains("player index 12 is not a slot"));
    }

    public static TheoryData<string, string?, string> Missing => new()
    {
        // level to start, piece id its level file lists (null: no level file at all), what the log names
        { "1", "404", "piece file not found: Proto/levelPieces/piece404.pb" },
        { "7", null, "level file not found: Proto/levels/lv7.pb" },
        { "../1", "1", "is not a file name" },
        { "1", "../../x", "is not a file name" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void MissingOrUnsafeFilesGiveALogLineAndTheDefaultSetUp(string level, string? pieceId, string logged)
    {
        if (pieceId is not null) Files.Level("1", pieceId);

        Engine.Reset(level, 0);
        var sent = Engine.Take();
        Engine.Step();
        var touch = Engine.Take();

        Assert.Contains(Engine.Logs(), l => l.Contains(logged));
        Assert.Equal(new[] { 1, 6, 8 }, EngineHarness.Modules(sent));
        // The default set-up is a kick-off: ball on the centre spot, play goes on with a touch.
        Assert.Equal(0f, Engine.BallInBuffer.X, 3);
        Assert.Equal(0f, Engine.BallInBuffer.Y, 3);
        Assert.Equal(new[] { 9, 16, 0 }, EngineHarness.Modules(touch));
    }

    [Fact]
    public void PieceIndexPastTheLevelsPiecesIsTheDefaultSetUp()
    {
        Files.OnePiece(new PieceBuilder().Ball(20f, 0f).User(9, 19.4f, 0f).Build());

        Engine.Reset("1", 3);

        Assert.Equal(new[] { 1, 6, 8 }, Engine.TakeModules());
        Assert.Contains(Engine.Logs(), l => l.Contains("none with index 3"));
        Assert.Equal(0f, Engine.BallInBuffer.X, 3);
    }

    [Fact]
    public void NoAnswerToTheDataFolderRequestStillSetsUpAPiece()
    {
        using var noFolder = new EngineHarness(dataFolder: null);

        noFolder.Reset("1", 0);

        Assert.Equal(new[] { 1, 6, 8 }, noFolder.TakeModules());
        Assert.Contains(noFolder.Logs(), l => l.Contains("no data folder"));
    }
}
