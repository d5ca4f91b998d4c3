namespace Kickline.Game;

/// <summary>
/// The career's level map. It is always opened with the home scene's boot type as its first open
/// parameter, which says how the map is entered.
/// </summary>
[UIPanel("LevelView", "LevelView")]
public sealed partial class LevelView : UIPanel
{
    /// <summary>The boot type the map was opened with; <see cref="HomeScene.BootType.Invalid"/> when none was given.</summary>
    public HomeScene.BootType openBootType
    {
        get
        {
            var p = args;
            return p.Length > 0 && p[0] is HomeScene.BootType type ? type : HomeScene.BootType.Invalid;
        }
    }
}
