using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// What the match camera follows: the ball and the user's side. The scene's renderer puts its ball and player
/// objects here while it lives (through <see cref="source"/>); without one the ball comes from
/// <see cref="MatchPresentation.render"/> and no player can be found. Indexes are checked here, once, so that
/// an index the engine sends outside the team never reaches an array.
/// </summary>
public static class MatchCameraSubjects
{
    /// <summary>Players per side; left-team slots run from 0 (the goalkeeper) to 10.</summary>
    public const int TeamSize = 11;

    /// <summary>The left-team slot of the user's own player, followed in the continuous-shot match.</summary>
    public const int OwnPlayerSlot = 9;

    /// <summary>The scene's ball and players.</summary>
    public interface ISource
    {
        /// <summary>The ball's transform, or none.</summary>
        Transform? ball { get; }

        /// <summary>The root transform of left-team player <paramref name="slot"/> (0 to 10), or none.</summary>
        Transform? LeftPlayer(int slot);
    }

    private static ISource? _source;

    /// <summary>The registered source, or none (a destroyed component counts as none).</summary>
    public static ISource? source
    {
        get => _source is EngineObject obj && !EngineObject.IsAlive(obj) ? null : _source;
        set => _source = value;
    }

    /// <summary>Whether <paramref name="slot"/> is a left-team slot.</summary>
    public static bool IsLeftSlot(int slot) => (uint)slot < TeamSize;

    /// <summary>The ball's position; false (and the zero vector) when there is no ball.</summary>
    public static bool TryGetBall(out Vector3 position)
    {
        var ball = source?.ball ?? MatchPresentation.render?.ball;
        if (EngineObject.IsAlive(ball))
        {
            position = ball!.position;
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    /// <summary>The ball's position, or the zero vector when there is none.</summary>
    public static Vector3 BallPosition => TryGetBall(out var p) ? p : Vector3.Zero;

    /// <summary>
    /// The ball where the engine has put it: straight from the match renderer's buffer, once the engine thread
    /// has finished what it is running; the scene's ball without a match renderer. The scene shows the buffer as
    /// the next frame begins, so when an engine message is answered it may not yet show the step that sent it:
    /// a served ball met at the serve's first step is, in the scene, still where the last one came to rest.
    /// Main thread; not per frame (it waits for the engine thread).
    /// </summary>
    public static Vector3 BallPositionAsEngineHasIt()
    {
        if (MatchPresentation.render is not MatchRender render || !EngineObject.IsAlive(render)) return BallPosition;
        if (MatchEngineUpdateThread.HaveInstance && !MatchEngineUpdateThread.Instance.stopped)
            MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone();
        return render.ballPos;
    }

    /// <summary>
    /// The root position of left-team player <paramref name="slot"/>; false (and the zero vector) for a slot
    /// outside the team or a player that is missing. The caller logs what it skips.
    /// </summary>
    public static bool TryGetLeftPlayer(int slot, out Vector3 position)
    {
        position = Vector3.Zero;
        if (!IsLeftSlot(slot)) return false;
        var player = source?.LeftPlayer(slot);
        if (!EngineObject.IsAlive(player)) return false;
        position = player!.position;
        return true;
    }

    /// <summary>Forgets the source; for tests.</summary>
    internal static void ResetForTests() => _source = null;
}
