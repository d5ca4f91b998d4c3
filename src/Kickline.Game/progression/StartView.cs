namespace Kickline.Game;

/// <summary>The title screen; the home scene opens it when the app starts for a player past the first-run choices.</summary>
[UIPanel("StartView", "StartView")]
public sealed partial class StartView : UIPanel
{
    /// <summary>The settings button on the title screen: the settings screen opens over it.</summary>
    public void OnSettingClick() => UIManager.Instance.Open<SettingView>();
}
