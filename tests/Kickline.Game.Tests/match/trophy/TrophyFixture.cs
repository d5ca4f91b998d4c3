using System.Globalization;
using System.Numerics;
using Kickline.Content;
using Kickline.Game.Tests.services.sdk;
using Kickline.Platform;
using Kickline.StandIn.Sdk;
using Kickline.Tests;

namespace Kickline.Game.Tests.Match.Trophy;

/// <summary>
/// A match scene without a running engine: the match manager, a ball the tests move by hand, the sample
/// layouts and star resources, and the tests' own engine module that records what the handler sends. The
/// handler's sequence is not started: the tests drive its hooks frame by frame.
/// </summary>
public abstract class TrophyFixture : WorldFixture
{
    protected const double Step = 1.0 / 64;
    protected readonly MatchManager Match;
    protected readonly Transform Ball;
    protected readonly List<string> Trace = new();
    private readonly TestEngineModule _module;

    protected TrophyFixture() : base(Step)
    {
        UIPlatform.ResetForTests();
        SaveStoreSettings.Reset();
        LanauageManager.ResetSources();
        ContentRegistry.RegisterUI();
        MatchStarRig.Register();
        MatchGuideRig.Register();
        GlobalInitialization.inited = true;
        SdkSetup.Start(s => s.VideoReady = true);
        _module = new TestEngineModule();
        Match = new SceneObject("MatchManager").AddComponent<MatchManager>();
        var render = new SceneObject("MatchRender").AddComponent<FakeRender>();
        Ball = new SceneObject("Ball").transform;
        render.Attach(new List<string>(), Ball);
        MatchPresentation.render = render;
        EventDispatcher.AddListener(UIEvent.PanelOpen, (Action<Type>)(t => Trace.Add("open " + t.Name)));
        EventDispatcher.AddListener(UIEvent.PanelClose, (Action<Type, UIPanelGroup>)((t, _) => Trace.Add("close " + t.Name)));
        foreach (var e in new Enum[] { EMatchEvent.TimeEnd, EMatchEvent.NeedRewind })
        {
            var value = e;
            EventDispatcher.AddListener(value, new Action<object?[]>(_ => Trace.Add(value.ToString())));
        }
        Frames(1);
    }

    public override void Dispose()
    {
        MatchPresentation.render = null;
        if (MatchEngineUpdateThread.HaveInstance) MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone();
        _module.Dispose();
        UIPlatform.ResetForTests();
        LanauageManager.ResetSources();
        StandInSdk.Reset();
        GlobalInitialization.ResetForTests();
        base.Dispose();
    }

    /// <summary>A handler of the match type's class for a level row, not stepping any engine.</summary>
    protected T Handler<T>(int matchType, params string[] exten1) where T : BasicMatchHandler, new()
    {
        var handler = Match.ChangeMatchHandler<T>();
        handler.levelConfig = new LevelConfigsData { id = 10000 + matchType - 3, matchType = matchType, exten1 = exten1, cutsceneTimeEnd = new[] { "TimeEnd" } };
        handler.levelId = handler.levelConfig.id.ToString(CultureInfo.InvariantCulture);
        handler.runEngineStep = false;
        handler.isPlaying = true;
        handler.PreloadAssets();
        return handler;
    }

    /// <summary>The engine calls of one export, as their argument texts, after the engine thread has run what was queued.</summary>
    protected static List<string> EngineCalls(string name)
    {
        MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone();
        return TestEngineModule.Calls.Where(c => c.Name == name).Select(c => string.Join(",", c.Args)).ToList();
    }

    /// <summary>A shot touch the engine reported, answered by the handler as its message would be; it is on offer when this returns.</summary>
    protected EngineMessage.MessageTouchBallStart OfferTouch(BasicMatchHandler handler)
    {
        var touch = new EngineMessage.MessageTouchBallStart { PlayerIndex = 9, PlayerToIndex = -1, BallToVec = new ProtoCommon.Vec3 { X = 10f }, MaxPower = 35f };
        // The message stops the steps before the handler hears it.
        handler.runEngineStep = false;
        handler.OnMatchTouchBallStart(touch);
        Frames(1);
        Assert.True(TouchBallHandler.Instance.isWaitting);
        Assert.True(TouchBallHandler.Instance.touchOnOffer);
        return touch;
    }

    protected void PutBall(float x, float y, float z) => Ball.position = new Vector3(x, y, z);

    protected static UIManager UI => UIManager.Instance;
}
