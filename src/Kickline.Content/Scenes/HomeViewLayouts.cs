using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>The layouts of the two screens the home scene opens: the title screen and the level map.</summary>
public static class HomeViewLayouts
{
    public static readonly Color TitleBackground = new(0.08f, 0.36f, 0.16f);
    public static readonly Color MapBackground = new(0.12f, 0.45f, 0.2f);

    public static void Register()
    {
        Resources.RegisterPrefab(PathOf<StartView>(), BuildStartView);
        Resources.RegisterPrefab(PathOf<LevelView>(), BuildLevelView);
    }

    private static string PathOf<T>() where T : UIPanel =>
        ((UIPanelAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(UIPanelAttribute), false)!).fullPath;

    /// <summary>The title screen: a full-screen pitch-green background with the game's name.</summary>
    public static SceneObject BuildStartView()
    {
        var root = UIBuild.Root("StartView");
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<StartView>();
        panel.panelGroup = UIPanelGroup.Scene;
        panel.backHandleMode = UIPanelBackHandle.Block;
        UIBuild.Stretch("Background", root).AddImage(TitleBackground);
        UIBuild.Box("Title", root, new Vector2(0, 300), new Vector2(640, 160)).AddRichText("Kickline", 96, TextAnchor.MiddleCenter, Color.white);
        return root;
    }

    /// <summary>The level map's frame: a full-screen background and the scrolled map content above it.</summary>
    public static SceneObject BuildLevelView()
    {
        var root = UIBuild.Root("LevelView");
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<LevelView>();
        panel.panelGroup = UIPanelGroup.Scene;
        panel.backHandleMode = UIPanelBackHandle.Block;
        UIBuild.Stretch("Background", root).AddImage(MapBackground);
        UIBuild.Stretch("MapRoot", root);
        return root;
    }
}
