using Kickline.Platform;
using LevelMessage;

namespace Kickline.Game;

/// <summary>
/// What match play and the engine's messages ask of the match's presentation: the match renderer, the match
/// and replay camera directors and the goal nets. Each presentation component puts itself here while it is in
/// the match scene; a caller that finds none (or a destroyed one) skips its step, exactly as when the scene
/// has no such component. Main thread only: these are scene objects.
/// </summary>
public static class MatchPresentation
{
    /// <summary>The match renderer: applies the engine's render buffer to the ball and the players.</summary>
    public interface IRender
    {
        /// <summary>The ball's transform, or none before the ball exists.</summary>
        Transform? ball { get; }

        /// <summary>Applies the render buffer at once on the calling (main) thread.</summary>
        void ApplyRenderInfo(bool enableDebugRender);

        /// <summary>Applies the render buffer through the parallel path (with false it may defer to the renderer's next update).</summary>
        void ParalApplyRenderInfo(bool render);

        /// <summary>Waits for the parallel work of the last <see cref="ParalApplyRenderInfo"/>; nothing before any exists.</summary>
        void EnsureCompleted();

        /// <summary>Clears the ball's trail for that many applies.</summary>
        void ResetBallTrail(int frame);

        /// <summary>Sets the ball and players up for the level file being started; before the level's events.</summary>
        void InitRender(LevelConfig levelProtoConfig);

        /// <summary>Dresses the teams of the level row and file, as the match is about to start.</summary>
        void ResetLevelRender(LevelConfigsData levelConfig, LevelConfig levelProtoConfig);
    }

    /// <summary>The match camera director.</summary>
    public interface ICameraDirector
    {
        /// <summary>Someone has come near the ball.</summary>
        void OnNearTouchBall();

        /// <summary>The ball went out of play.</summary>
        void OnBallOut();

        /// <summary>Frames the user's player with that index (0 to 10) toward the ball.</summary>
        void ResetCameraPositonWithPlayer(int playerIndex);

        /// <summary>Whether the director drives the camera; the level start switches it on.</summary>
        bool enabled { get; set; }

        /// <summary>Sets the director up for the level being started; it reads the match handler's class, so it comes after the handler is chosen.</summary>
        void Init();
    }

    /// <summary>The replay camera director.</summary>
    public interface IReviewCameraDirector
    {
        /// <summary>Whether the replay camera drives the camera; the level start switches it off.</summary>
        bool enabled { get; set; }

        /// <summary>Switches to the next replay camera when there is one.</summary>
        void SwitchToNextCamera();
    }

    /// <summary>The goal nets.</summary>
    public interface IGoalNets
    {
        /// <summary>True wakes the net's cloth simulation; false does nothing.</summary>
        void UpdateTouchNet(bool touch);
    }

    private static IRender? _render;
    private static ICameraDirector? _cameraDirector;
    private static IReviewCameraDirector? _reviewCameraDirector;
    private static IGoalNets? _goalNets;

    /// <summary>The scene's match renderer, or none.</summary>
    public static IRender? render
    {
        get => Live(_render);
        set => _render = value;
    }

    /// <summary>The scene's match camera director, or none.</summary>
    public static ICameraDirector? cameraDirector
    {
        get => Live(_cameraDirector);
        set => _cameraDirector = value;
    }

    /// <summary>The scene's replay camera director, or none.</summary>
    public static IReviewCameraDirector? reviewCameraDirector
    {
        get => Live(_reviewCameraDirector);
        set => _reviewCameraDirector = value;
    }

    /// <summary>The scene's goal nets, or none.</summary>
    public static IGoalNets? goalNets
    {
        get => Live(_goalNets);
        set => _goalNets = value;
    }

    // Parts already reported missing for the running handler, so that a level logs each once.
    private static readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private static object? _reportedFor;

    /// <summary>
    /// The part an engine message needs. While a level runs, a missing part means the match scene was built
    /// without it, so the message's effect is lost: that is an error, logged once per part and level run.
    /// Outside a level (the engine's warm-up, tests of the boundary alone) a missing part is simply skipped.
    /// </summary>
    public static T? Needed<T>(T? part, string what) where T : class
    {
        if (part is not null) return part;
        var handler = MatchManager.currentMatchHandler;
        if (handler is null) return null;
        if (!ReferenceEquals(_reportedFor, handler))
        {
            _reportedFor = handler;
            _reportedMissing.Clear();
        }
        if (_reportedMissing.Add(what))
            Log.Error($"Level {handler.levelId}: the match scene has no {what}; the engine's messages for it are dropped");
        return null;
    }

    // A component that has been destroyed counts as gone even if it never took itself out.
    private static T? Live<T>(T? part) where T : class => part is EngineObject obj && !EngineObject.IsAlive(obj) ? null : part;

    /// <summary>Forgets every part; for tests.</summary>
    internal static void ResetForTests()
    {
        _render = null;
        _cameraDirector = null;
        _reviewCameraDirector = null;
        _goalNets = null;
        _reportedMissing.Clear();
        _reportedFor = null;
    }
}
