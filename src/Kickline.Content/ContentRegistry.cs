namespace Kickline.Content;

/// <summary>Registers what the editor would have made: layouts, scenes and sprites, under their resource paths.</summary>
public static partial class ContentRegistry
{
    /// <summary>The user-interface layouts, sprite atlases and cut-scene timelines. Safe to call again: each call re-registers the same ones.</summary>
    public static void RegisterUI()
    {
        UI.UILayouts.Register();
        UI.MatchPanelLayouts.Register();
        UI.PauseViewLayout.Register();
        UI.TrophyLayouts.Register();
        Timelines.SampleTimelines.Register();
    }
}
