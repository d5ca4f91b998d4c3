namespace Kickline.Content;

/// <summary>Registers what the editor would have made: layouts, scenes and sprites, under their resource paths.</summary>
public static partial class ContentRegistry
{
    /// <summary>The user-interface layouts and sprite atlases. Safe to call again: each call re-registers the same builders.</summary>
    public static void RegisterUI() => UI.UILayouts.Register();
}
