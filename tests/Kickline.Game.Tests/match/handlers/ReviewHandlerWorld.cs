using System.Globalization;
using Kickline.Platform;
using Kickline.Tests;
using LevelMessage;

namespace Kickline.Game.Tests.Match.Handlers;

/// <summary>
/// A match scene over the tests' own engine module on the game's real engine thread, for the handlers that end
/// a level or replay it: a match manager, a render whose ball the test moves, a match and a replay camera of
/// their own, an interlude mask, and the home and role-choice scenes, all recording into one trace in the order
/// things happened. Frames are driven by hand; after each, the engine thread is let finish what it was given.
/// </summary>
public abstract class ReviewHandlerWorld : WorldFixture
{
    protected const double Step = 1.0 / 64;

    private protected readonly TestEngineModule Module = new();
    protected readonly List<string> Trace = new();
    protected readonly List<(object Event, object?[] Args, float Time)> Heard = new();
    protected readonly MatchManager Manager;
    protected readonly Transform Ball;
    protected readonly FakeCamera MatchCamera;
    protected readonly FakeCamera ReplayCamera;
    protected int HomeLoads;

    protected ReviewHandlerWorld() : base(Step)
    {
        EngineMessageDispatcher.ResetForTests();
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        GlobalInitialization.inited = true;
        Scenes.Register(HomeScene.SceneName, () => { HomeLoads++; Trace.Add("home"); _ = new SceneObject(HomeScene.SceneName); });
        Scenes.Register(LevelManager.SelectInitRoleSceneName, () => { Trace.Add("role choice"); _ = new SceneObject(LevelManager.SelectInitRoleSceneName); });
        foreach (var value in Enum.GetValues<EMatchEvent>()) Listen(value);
        foreach (var value in Enum.GetValues<ELevelEvent>()) Listen(value);
        foreach (var value in Enum.GetValues<ReviewMatchHandler.Event>()) Listen(value);

        var render = new SceneObject("MatchRender").AddComponent<FakeRender>();
        Ball = new SceneObject("Ball").transform;
        render.Attach(new List<string>(), Ball);
        MatchPresentation.render = render;
        MatchCamera = new SceneObject("MatchCamera").AddComponent<FakeCamera>();
        ReplayCamera = new SceneObject("ReplayCamera").AddComponent<FakeCamera>();
        ReplayCamera.enabled = false;
        MatchPresentation.cameraDirector = MatchCamera;
        MatchPresentation.reviewCameraDirector = ReplayCamera;
        var mask = new SceneObject("Mask").AddComponent<RecordingMask>();
        mask.trace = Trace;
        BasicMatchHandler.interludeMask = mask;
        Manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
    }

    public override void Dispose()
    {
        EngineIdle();
        BasicMatchHandler.interludeMask = null;
        Module.Dispose();
        base.Dispose();
    }

    private void Listen<T>(T value) where T : struct, Enum =>
        EventDispatcher.AddListener(value, new Action<object?[]>(args =>
        {
            Heard.Add((value, args, Time.time));
            string text = value.ToString();
            if (value is ELevelEvent.TimeLinePlayStart or ELevelEvent.TimeLinePlayEnd)
                text = $"{args[0]} {(args[1] as TimelineAsset)?.name ?? "none"} {(value is ELevelEvent.TimeLinePlayStart ? "start" : "end")}";
            else if (value is EMatchEvent.PreResetEngineLevel or EMatchEvent.AfterResetEngineLevel)
                text += " " + args[0];
            else if (value is EMatchEvent.ResetEngineLevelUpdateScoreTime) return;
            Trace.Add(text);
        }));

    /// <summary>The level handed to a handler: its row and as many pieces as asked.</summary>
    protected static (LevelConfigsData Row, LevelConfig File) Level(int matchType, int pieces, string[]? entrances = null, string[]? exits = null)
    {
        var file = new LevelConfig { HeldLevelPieces = new List<LevelPieceConfig>() };
        for (int i = 0; i < pieces; i++) file.HeldLevelPieces.Add(new LevelPieceConfig { ScoreTeam1 = i, ScoreTeam2 = 1, MatchTime = 30 + i });
        var row = new LevelConfigsData { id = 3, matchType = matchType, cutsceneEntrances = entrances ?? Array.Empty<string>(), cutsceneExits = exits ?? Array.Empty<string>() };
        return (row, file);
    }

    /// <summary>Makes a handler of that class the manager's and gives it the level, as the level start does.</summary>
    protected T Handler<T>(LevelConfigsData row, LevelConfig file) where T : BasicMatchHandler, new()
    {
        var handler = Manager.ChangeMatchHandler<T>();
        handler.levelId = row.id.ToString(CultureInfo.InvariantCulture);
        handler.levelConfig = row;
        handler.levelProtoConfig = file;
        return handler;
    }

    protected static void EngineIdle()
    {
        var engine = MatchEngineUpdateThread.Instance;
        if (!engine.stopped) Assert.True(engine.EnsureAllEngineThreadWorkDone());
    }

    /// <summary>One frame, then the engine thread is let finish what the frame queued.</summary>
    protected void PlayFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame();
            EngineIdle();
        }
    }

    /// <summary>Plays frames until the condition holds; fails after the bound.</summary>
    protected void PlayUntil(Func<bool> condition, string what, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            PlayFrames(1);
        }
        Assert.Fail($"{what} did not happen within {maxFrames} frames; trace: {string.Join(", ", Trace)}");
    }

    protected static int CallCount(string name) => TestEngineModule.Calls.Count(c => c.Name == name);

    /// <summary>The interlude mask, writing what it is asked into the trace.</summary>
    private sealed class RecordingMask : Behaviour, BasicMatchHandler.IInterludeMask
    {
        public List<string> trace = new();
        public void FadeOut(float duration) => trace.Add($"cover {duration.ToString(CultureInfo.InvariantCulture)}");
        public void FadeIn(float duration) => trace.Add($"uncover {duration.ToString(CultureInfo.InvariantCulture)}");

        public System.Collections.IEnumerator FadeOutWait(float duration)
        {
            trace.Add($"cover and wait {duration.ToString(CultureInfo.InvariantCulture)}");
            yield break;
        }
    }
}
