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
