using Kickline.Content;
using Kickline.Platform;
using Kickline.StandIn;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests;

/// <summary>
/// A start-up world over the stand-in engine and the shipped content's layouts, as a phone boots: the stand-in
/// modules registered in place of any test module, the game's bindings to them made afresh, and all of it put
/// back afterwards.
/// </summary>
public class ContentWorld : StartupWorld
{
    public ContentWorld()
    {
        StandInModules.RegisterAll();
        NativeMatchEngine.ResetBindings();
        NativeLib.ResetForTests();
        ContentRegistry.RegisterUI();
    }

    /// <summary>Registers the content's scenes, loads the boot scene and runs frames until the home scene has had its first frame.</summary>
    protected HomeScene BootToHome()
    {
        ContentScenes.Register();
        Scenes.LoadScene(BootScene.SceneName);
        FramesUntil(() => EngineObject.FindObjectOfType<HomeScene>() is not null, 60);
        Frames(1);
        WaitEngineThread();
        return EngineObject.FindObjectOfType<HomeScene>()!;
    }

    public override void Dispose()
    {
        base.Dispose();
        NativeModules.Unregister(StandInModules.EngineModule);
        NativeModules.Unregister(StandInModules.BindDllModule);
        NativeMatchEngine.ResetBindings();
        NativeLib.ResetForTests();
        StandInModules.ResetEngine();
    }
}
