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
        // After the map's: these layouts take the place of its stand-in name and profile dialogs.
        FirstRunLayouts.Register();
        FirstRunScenes.Register();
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

    /// <summary>The title screen: a full-screen pitch-green background with the game's name, the start button and the settings button.</summary>
    public static SceneObject BuildStartView()
    {
        var root = SceneScreen<StartView>("StartView", TitleBackground);
        UIBuild.Box("Title", root, new Vector2(0, 300), new Vector2(640, 160)).AddRichText("Kickline", 96, TextAnchor.MiddleCenter, Color.white);
        var start = UIBuild.Box("StartButton", root, new Vector2(0, -260), new Vector2(360, 120));
        start.AddImage(UI.UILayouts.ConfirmColor);
        start.AddComponent<StartStartButton>();
        UI.UILayouts.LocalText(start, "Label", Vector2.Zero, new Vector2(340, 100), "ui_start", 52, Color.white);
        var settings = UIBuild.Node("SettingsButton", root, Vector2.One, Vector2.One, new Vector2(-80, -80), new Vector2(110, 110));
        settings.AddImage(new Color(0.9f, 0.9f, 0.9f));
        settings.AddButton(new Color(0.9f, 0.9f, 0.9f)).onClick.AddPersistentListener(root.GetComponent<StartView>()!, nameof(StartView.OnSettingClick));
        settings.AddText("⚙", 64, TextAnchor.MiddleCenter, new Color(0.2f, 0.2f, 0.25f));
        return root;
    }
}
