using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>The pause dialog of a match, and the in-match pause button's link to it.</summary>
public static class PauseViewLayout
{
    public static readonly Color MainColor = new(0.3f, 0.45f, 0.75f);
    public static readonly Color ResetColor = new(0.9f, 0.55f, 0.15f);

    /// <summary>The buttons from the top, by name: resume, restart from the first piece, back to the map.</summary>
    public static readonly string[] Buttons = { "ContinueButton", "ResetButton", "MainButton" };

    public static void Register()
    {
        Resources.RegisterPrefab(UILayouts.PathOf<PauseView>(), BuildPauseView);
        GamePauseButton.pauseViewType = typeof(PauseView);
    }

    /// <summary>
    /// A dimmed match behind a window titled "Paused" with three buttons, one under the other: resume (green),
    /// restart (orange) and home (blue). The back key resumes, as the resume button does.
    /// </summary>
    public static SceneObject BuildPauseView()
    {
        var (root, window) = UILayouts.DialogFrame<PauseView>("PauseView", new Vector2(560, 620));
        var view = root.GetComponent<PauseView>()!;
        UILayouts.LocalText(window, "Title", new Vector2(0, 230), new Vector2(500, 80), "ui_pause", 52, UILayouts.TitleColor);
        Button(window, Buttons[0], 80, UILayouts.ConfirmColor, "ui_resume", view, nameof(PauseView.OnContinueClick));
        Button(window, Buttons[1], -50, ResetColor, "ui_restart", view, nameof(PauseView.OnResetClick));
        Button(window, Buttons[2], -180, MainColor, "ui_home", view, nameof(PauseView.OnMainClick));
        return root;
    }

    private static void Button(SceneObject window, string name, float y, Color color, string key, PauseView view, string method)
    {
        UILayouts.LabelButton(window, name, new Vector2(0, y), new Vector2(380, 100), color, key, 40, view, method);
    }
}
