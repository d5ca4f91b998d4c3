using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game.Tests.Integration;

/// <summary>
/// How the sample career's pieces end when each touch is answered with the natural kick (a pass along the
/// engine's suggestion to come to rest a little past the receiver, or a low shot inside the post away from the
/// keeper), over the real stand-in engine. The career must hold, besides goals and saves, a ball that goes out,
/// one that hits a post and one that an outfield opponent intercepts, so that the rewind and restart paths are
/// played by real content.
/// </summary>
public sealed class SampleEndingsTests : StandInEngineTest
{
    /// <summary>How a piece's play ended.</summary>
    public enum Ending { Goal, KeeperSave, Interception, Out, Lost }

    private const int OpponentKeeper = 11;
    private readonly MatchManager _manager;

    public SampleEndingsTests()
    {
        WarmUp();
        _manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        _ = TouchBallHandler.Instance;
        Frames(1);
    }

    /// <summary>
    /// Plays the level from its first piece with natural kicks, as the automatic player would, until a piece
    /// ends otherwise than in a goal or the level is won; answers each piece's ending and whether the ball hit
    /// the woodwork on the way, and the handler.
    /// </summary>
    private (List<(Ending Ending, bool Post)> Pieces, BasicMatchHandler Handler) PlayLevel(string level)
    {
        _manager.StartLevel(level, false);
        var handler = _manager.matchHandler!;
        var endings = new List<(Ending, bool)>();
        for (int piece = 0; piece < handler.levelProtoConfig!.LevelPieces.Count; piece++)
        {
            Assert.True(handler.PlayEnigneLevelPiece(piece));
            TouchBallHandler.Instance.touchHandleIndex = 0;
            var ending = PlayPiece(level, piece, handler);
            endings.Add(ending);
            if (ending.Ending != Ending.Goal) break;
            handler.EndEngineLevelPiece(piece);
            handler.AfterWaitEndEngineLevelPiece(piece);
        }
        return (endings, handler);
    }

    private (Ending Ending, bool Post) PlayPiece(string level, int piece, BasicMatchHandler handler)
    {
        int from = Events.Count, touches = 0;
        for (int frame = 0; frame < 4000; frame++)
        {
            PlayFrame(handler);
            var seen = Events.Skip(from).ToList();
            bool post = seen.Exists(e => e.Event == EMatchEvent.BallHitGoalPost);
            if (seen.Exists(e => e.Event == EMatchEvent.Scored)) return (Ending.Goal, post);
            if (seen.Exists(e => e.Event == EMatchEvent.BallOut)) return (Ending.Out, post);
            var taken = seen.FindLast(e => e.Event == EMatchEvent.PlayerTouchBall && (int)e.Args[0]! >= OpponentKeeper);
            if (taken.Args is not null) return ((int)taken.Args[0]! == OpponentKeeper ? Ending.KeeperSave : Ending.Interception, post);
            if (seen.Exists(e => e.Event == EMatchEvent.NeedRewind)) return (Ending.Lost, post);
            var touchEvents = seen.Where(e => e.Event == EMatchEvent.TouchBallStartHandle).ToList();
            if (touchEvents.Count == touches) continue;
            touches = touchEvents.Count;
            AnswerWithNaturalKick(handler, Assert.IsType<MessageTouchBallStart>(touchEvents[^1].Args[0]));
        }
        Assert.Fail($"level {level} piece {piece} did not end: {string.Join(", ", Events.Skip(from).Select(e => e.Event))}");
        return default;
    }

    public static TheoryData<string, int, Ending, bool> Endings => new()
    {
        // level, the piece that ends otherwise (or the goal of interest), how it ends, whether the woodwork was hit
        { "4", 0, Ending.Out, false },            // the shot goes wide of the far post
        { "9", 1, Ending.Out, true },             // the shot comes off the post and out of play
        { "13", 1, Ending.Interception, true },   // the shot comes off the post and an opponent's defender takes it
        { "3", 0, Ending.Interception, false },   // the free kick's pass runs into the midfielder by its lane
        { "1", 1, Ending.Goal, true },            // off the post and in: level 1 is still won
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_career_piece_played_with_the_natural_kick_ends_as_its_content_makes_it(string level, int piece, Ending ending, bool post)
    {
        var (pieces, handler) = PlayLevel(level);

        Assert.True(pieces.Count > piece, $"level {level} ended at piece {pieces.Count - 1}: {string.Join(", ", pieces)}");
        // The pieces before it are won, so the automatic player reaches it in a run of the level.
        Assert.All(pieces.Take(piece), p => Assert.Equal(Ending.Goal, p.Ending));
        Assert.Equal((ending, post), pieces[piece]);
        if (ending == Ending.Goal) return;

        // The engine asks for the rewind: after the ball-out delay, or at once for a ball lost to the opponents.
        for (int frame = 0; frame < 120 && !Events.Exists(e => e.Event == EMatchEvent.NeedRewind); frame++) PlayFrame(handler);
        var offer = Assert.Single(Events, e => e.Event == EMatchEvent.NeedRewind);
        Assert.Equal(piece, offer.Args[0]);
        Assert.False(handler.isPlaying);
    }
}
