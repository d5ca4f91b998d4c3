namespace Kickline.Game;

/// <summary>
/// The boot scene's one component: before its first frame it brings the app up (the first read of
/// <see cref="GlobalInitialization"/>'s instance runs the whole start-up) and leaves for the home scene.
/// </summary>
public sealed class BootScene : Kickline.Platform.Behaviour
{
    public const string SceneName = "BootScene";

    protected override void OnStart()
    {
        var init = GlobalInitialization.Instance;
        init.Init();
        GameSceneManager.Instance.BootToHomeScene();
    }
}

#pragma warning disable CS8981 // the scene files name the component so
/// <summary>A component the boot scene carries that takes no part in the start-up: its hooks do nothing.</summary>
public sealed class ima : Kickline.Platform.Behaviour
{
    protected override void OnStart() { }

    protected override void OnUpdate() { }
}
#pragma warning restore CS8981
