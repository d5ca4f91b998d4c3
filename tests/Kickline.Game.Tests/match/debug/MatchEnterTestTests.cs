using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Match.Debug;

/// <summary>The match entry of the debug scenes, over the sample content's level table and files and the tests' engine module.</summary>
public sealed class MatchEnterTestTests : WorldFixture
{
    private readonly TestEngineModule _module = new();

    public MatchEnterTestTests() : base(1.0 / 64)
    {
        EngineMessageDispatcher.ResetForTests();
        StateProcesser.ResetForTests();
        MatchPresentation.ResetForTests();
        GlobalInitialization.inited = true;
        // The level files are read through the engine's data-folder reader, as on a phone.
        _module.ServeFolder(AppFolders.streamingAssetsPath).AnswerPhoneSetUp();
        Scenes.Register(LevelManager.MatchSceneName, () => new SceneObject(LevelManager.MatchSceneName).AddComponent<MatchManager>());
    }

    public override void Dispose()
    {
        var engine = MatchEngineUpdateThread.Instance;
        if (!engine.stopped) Assert.True(engine.EnsureAllEngineThreadWorkDone());
        _module.Dispose();
        base.Dispose();
    }

    [Fact]
    public void It_loads_the_match_scene_and_starts_the_first_career_level_saying_which_then_goes_back()
    {
        var stale = new SceneObject("Stale");
        var entry = new SceneObject("MatchEnterTest").AddComponent<MatchEnterTest>();
        Frames(1);

        entry.StartLevel();
        FramesUntil(() => MatchManager.HaveInstance && MatchManager.Instance.matchHandler is not null, 100);

        Assert.True(HasLog(LogType.Info, "Progress:"));
        Assert.True(HasLog(LogType.Info, "Load Done"));
        Assert.True(HasLog(LogType.Info, "MatchEnterTest: starting level 1, the first career level"));
        var handler = Assert.IsType<YouthTrainingMatchHandler>(MatchManager.Instance.matchHandler);
        Assert.Equal("1", handler.levelId);
        Assert.Equal(1, MatchEnterTest.FirstCareerLevel()!.id);
        // The load replaced the scene, but the entry itself lives on.
        Assert.False(EngineObject.IsAlive(stale));
        Assert.True(EngineObject.IsAlive(entry));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);

        entry.BackHome();
        Frames(5);

        Assert.Null(Scenes.GetSceneByName(LevelManager.MatchSceneName));
        Assert.NotNull(Scenes.GetSceneByName(MatchEnterTest.EmptySceneName));
        Assert.False(MatchManager.HaveInstance);
    }
}
