using System.Numerics;
using Kickline.Content.UI;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.Map;

/// <summary>
/// The menu that the map's settings button drops below the top bar: the sound and music switches, rate us,
/// and the game's page on the social network. The button's animator flag "open" says whether it is down.
/// </summary>
public static class MapSettingsMenu
{
    public const float RowWidth = 300f;
    public const float RowHeight = 80f;
    public const float RowGap = 10f;
    public static readonly Color MenuColor = new(0.1f, 0.16f, 0.22f);
    public static readonly Color RowColor = new(0.62f, 0.66f, 0.74f);
    public static readonly Color RateColor = new(1f, 0.7f, 0.2f);
    public static readonly Color PageColor = new(0.25f, 0.4f, 0.8f);

    /// <summary>The text key of the social page's row.</summary>
    public const string PageKey = "ui_social_page";

    /// <summary>
    /// Builds the menu in <paramref name="bar"/>, hanging from its lower edge under the settings button at
    /// <paramref name="buttonX"/> (from the bar's right end), hidden; the button's pose follows its animator.
    /// </summary>
    public static SceneObject Build(SceneObject bar, SceneObject button, Animator animator, float buttonX)
    {
        const int rows = 4;
        float height = rows * RowHeight + (rows + 1) * RowGap;
        float x = Math.Min(buttonX, -RowWidth / 2 - 10f);
        var menu = UIBuild.Node("SettingsMenu", bar, new Vector2(1, 0), new Vector2(1, 0), new Vector2(x, -height / 2 - 6f), new Vector2(RowWidth + 2 * RowGap, height));
        menu.AddImage(MenuColor);
        float Y(int row) => height / 2 - RowGap - RowHeight / 2 - row * (RowHeight + RowGap);

        Switch<SoundButton>(Row(menu, "SoundButton", Y(0), RowColor, "ui_sound", withSwitch: true));
        Switch<MusicButton>(Row(menu, "MusicButton", Y(1), RowColor, "ui_music", withSwitch: true));
        Row(menu, "RateUsButton", Y(2), RateColor, "ui_rate", withSwitch: false).AddComponent<RateUsButton>();
        Row(menu, "SocialPageButton", Y(3), PageColor, PageKey, withSwitch: false).AddComponent<FaceBookButton>();
        menu.SetActive(false);
        button.AddComponent<SettingsMenuPose>(p =>
        {
            p.animator = animator;
            p.menu = menu;
        });
        return menu;
    }

    // A row the whole of which is the button; a switch's label keeps to the left of its ON / OFF place.
    private static SceneObject Row(SceneObject menu, string name, float y, Color colour, string key, bool withSwitch)
    {
        var row = UIBuild.Box(name, menu, new Vector2(0, y), new Vector2(RowWidth, RowHeight));
        row.AddImage(colour);
        var (at, width) = withSwitch ? (new Vector2(-55, 0), 180f) : (Vector2.Zero, RowWidth - 20f);
        UILayouts.LocalText(row, "Label", at, new Vector2(width, RowHeight - 10), key, 32, FirstRunLayouts.KeyTextColor);
        return row;
    }

    // The ON / OFF icons at a switch row's right end.
    private static void Switch<T>(SceneObject row) where T : VolumeButton, new() =>
        FirstRunLayouts.VolumeSwitch<T>(row, UIBuild.Box("Switch", row, new Vector2(RowWidth / 2 - 55, 0), new Vector2(100, RowHeight - 12)));
}

/// <summary>
/// Shows the settings menu while its button's animator flag "open" is set and hides it once the flag is
/// cleared; each time it comes down its switches show the volumes as they are then.
/// </summary>
public sealed class SettingsMenuPose : Behaviour
{
    public const string OpenParameter = "open";

    public Animator? animator;
    public SceneObject? menu;

    protected override void OnUpdate()
    {
        if (animator is null || menu is null || !IsAlive(menu)) return;
        bool open = animator.GetBool(OpenParameter);
        if (open == menu.activeSelf) return;
        menu.SetActive(open);
        if (!open) return;
        foreach (var volume in menu.GetComponentsInChildren<VolumeButton>()) volume.RefreshIcons();
    }
}
