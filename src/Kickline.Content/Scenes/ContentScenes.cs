using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>The scenes the game loads by name, and the layouts of the screens the home scene opens.</summary>
public static class ContentScenes
{
    /// <summary>The pitches that the level table's rows name.</summary>
    public static readonly int[] PitchIndexes = { 1, 2 };

    /// <summary>
    /// Registers the boot and home scenes and the home screens' layouts. Resetting the engine forgets
    /// the scenes, so call this after each reset; calling it again re-registers the same builders.
    /// </summary>
    public static void Register()
    {
        Scenes.Register(BootScene.SceneName, BuildBootScene);
        Scenes.Register(HomeScene.SceneName, BuildHomeScene);
        PitchScenes.Register();
        Scenes.Register(LevelManager.MatchSceneName, BuildMatchScene);
        MatchEffectsRig.PrepareWordLayouts();
        HomeViewLayouts.Register();
    }

    /// <summary>
    /// The match scene: its root holds the match manager, which starts the level the level manager hands it
    /// and stops the engine when the scene goes away, and under it the ball and players the engine poses and
    /// the match and replay cameras, the collectible stars, and the commentary words and match sounds; beside
    /// it, the debug overlay.
    /// </summary>
    private static void BuildMatchScene()
    {
        var root = new SceneObject(LevelManager.MatchSceneName);
        root.AddComponent<MatchManager>();
        MatchRenderRig.Build(root);
        MatchCameraRig.Build(root);
        MatchStarRig.Build(root);
        MatchSupportRig.Build(root);
        MatchGuideRig.Build(root);
        MatchEffectsRig.Build(root);
        UI.DebugOverlayLayout.Build();
    }

    /// <summary>
    /// The debug log settings, first, so that they are in force before anything logs; then the component
    /// that starts the app.
    /// </summary>
    private static void BuildBootScene()
    {
        var boot = new SceneObject(BootScene.SceneName);
        boot.AddComponent<DebugLogManager>();
        boot.AddComponent<BootScene>();
    }

    /// <summary>The home scene's root; its component decides what the player sees first, under the menu music; and the debug overlay.</summary>
    private static void BuildHomeScene()
    {
        var home = new SceneObject(HomeScene.SceneName);
        MatchEffectsRig.BuildMenuMusic(home);
        home.AddComponent<HomeScene>();
        UI.DebugOverlayLayout.Build();
    }
}
