using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>The layouts of the two screens the home scene opens: the title screen here, the level map with its dialogs in <see cref="Map.MapLayouts"/>.</summary>
public static class HomeViewLayouts
{
    public static readonly Color TitleBackground = new(0.08f, 0.36f, 0.16f);
    public static readonly Color MapBackground = new(0.12f, 0.45f, 0.2f);

    public static void Register()
    {
        Resources.RegisterPrefab(UI.UILayouts.PathOf<StartView>(), BuildStartView);
        Map.MapLayouts.Register();
        UI.TrophyLayouts.RegisterMapEntry(Map.MapLayouts.BuildLevelView);
    }

    /// <summary>A scene screen's frame: the panel on a root with a canvas group, the back key stopped there, a full-screen background.</summary>
    private static SceneObject SceneScreen<T>(string name, Color background) where T : UIPanel, new()
    {
        var root = UIBuild.Root(name);
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<T>();
        panel.panelGroup = UIPanelGroup.Scene;
        panel.backHandleMode = UIPanelBackHandle.Block;
        UIBuild.Stretch("Background", root).AddImage(background);
        return root;
    }

    /// <summary>The title screen: a full-screen pitch-green background with the game's name.</summary>
    public static SceneObject BuildStartView()
    {
        var root = SceneScreen<StartView>("StartView", TitleBackground);
        UIBuild.Box("Title", root, new Vector2(0, 300), new Vector2(640, 160)).AddRichText("Kickline", 96, TextAnchor.MiddleCenter, Color.white);
        return root;
    }
}
