using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>
/// The tutorial's share of a frame: the overlay open over a panel, a masked click row hooked on a button with its
/// cut-out and bubble bound to it (the binding runs every frame), and a finger hint looping over two places.
/// Each invocation moves the button a little, so that the binding has work to do, and runs one frame.
/// The goal is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class GuideFrameBenchmarks
{
    private string _root = null!;
    private Transform _target = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kickline-bench-guide", Guid.NewGuid().ToString("N"));
        AppFolders.UseRoot(_root, AppFolders.FindContentRoot());
        Directory.CreateDirectory(AppFolders.persistentDataPath);
        Log.Enabled = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        ContentRegistry.RegisterUI();
        Engine.Frame();

        // The level-end view stands in for any panel with a button.
        var view = UIManager.Instance.Open<LevelEndView>("1", 3) ?? throw new InvalidOperationException("no level-end view");
        var guide = GuideManager.Instance;
        guide.InitScriptsReferences();
        guide.InitGuide(new GuideConfig
        {
            maskCullPrefab = "UI/Guide/GuideMaskCull",
            guideConfigGroups = new[]
            {
                new GuideConfigGroup
                {
                    guideGroupUid = "bench",
                    configGroupActions = new[]
                    {
                        new GuideConfigGroupAction
                        {
                            actionType = GuideActionType.ClickButton, isMask = true, actionParam_targetDialog = "LevelEndView",
                            actionParam_targetPath = "Window/ContinueButton", actionParam_targetMaskCull = true,
                            actionParam_targetInfo = "UI/Guide/Info/TapContinue",
                        },
                    },
                },
            },
        });
        if (guide.curGuideBehavior?.curGuideAction is not GuideActionHookBase { currItem: not null }) throw new InvalidOperationException("the row is not hooked");
        _target = view.transform.Find("Window/ContinueButton") ?? throw new InvalidOperationException("no continue button");

        var holder = UIBuild.Root("Hint");
        var finger = UIBuild.Box("Finger", holder, Vector2.Zero, new Vector2(50, 50));
        var ani = finger.AddComponent<Animation>();
        ani.AddClip(new AnimationClip("tap", 0.3f));
        ani.clip = ani.GetClip("tap");
        holder.transform.SetParent(view.transform, false);
        holder.SetActive(true);
        var hint = holder.AddComponent<GuideAnimation>();
        hint.guideAnimation = ani;
        hint.locationList.Add(view.transform.Find("Window/Stars/Star0")!);
        hint.locationList.Add(view.transform.Find("Window/Stars/Star2")!);
        hint.GuideActive = true;
        hint.PlayGuideInLoop(0.2f, 0f);
        for (int i = 0; i < 120; i++) Engine.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Enabled = true;
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark]
    public int GuidedFrame()
    {
        _n++;
        _target.localPosition = new Vector3((_n & 7) - 3.5f, _target.localPosition.Y, 0);
        Engine.Frame();
        return _n;
    }
}

/// <summary>
/// A whole main-thread frame of the guided first level over the stand-in engine and the shipped content, from a
/// fresh save: the tutorial group running with its swipe row bound to the drag surface and its bubble shown, the
/// first touch waiting for the user's stroke with the touch guide's entry up, the finger running along the arrow
/// and the arrow's items laid each frame. Each invocation runs one frame. The goal is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class GuidedLevelFrameBenchmarks
{
    private BenchLevel _level = null!;
    private GameUI _hud = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchLevel.StartGuidedFirstTouch("guided");
        _hud = UIManager.Instance.GetPanel<GameUI>() ?? throw new InvalidOperationException("no in-match screen");
        // A few runs of the finger along the arrow and back, so that every pool is as large as it gets.
        for (int i = 0; i < 300; i++) _level.Frame();
        if (GuideManager.Instance.curGuideBehavior?.curGuideAction is not GuideAction_DragTarget { targetItem: not null, targetInfo: not null })
            throw new InvalidOperationException("the swipe row is not bound");
        if (_hud.guideItem is null || !TouchBallHandler.Instance.isWaitTouchHandle) throw new InvalidOperationException("the touch guide's entry is not up");
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Cleanup();

    [Benchmark]
    public int GuidedLevelFrame()
    {
        _level.Frame();
        return _hud.guideAniStage;
    }
}
