/*
 * Prepares the world of the first-run tests and turns places in it into presses. The constructor
 * registers the sample content and marks the global start as done; OpenRoleChoice then passes a
 * level, starts the choice and waits until it takes input. Seats and widgets are reduced to screen
 * points, which Press injects as clicks followed by one frame.
 */
using System.Globalization;
using System.Numerics;
using Kickline.Content;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.firstrun;

/// <summary>The sample content's scenes and layouts, one level passed, the role-choice scene loaded and presses made as a finger would.</summary>
public abstract class FirstRunWorld : StartupWorld
{
    protected FirstRunWorld()
    {
        ContentRegistry.RegisterUI();
        ContentScenes.Register();
        GlobalInitialization.inited = true;
    }

    protected static void Pass(int count)
    {
        var levels = LevelManager.Instance;
        // Level keys are the plain numbers from 1, and one star marks a level as passed.
        for (int i = 1; i <= count; i++) levels.levelDatas.levels[i.ToString(CultureInfo.InvariantCulture)] = new LevelData { starCount = 1 };
        levels.SaveLevelDatas();
    }

    protected SelectInitRoleScene OpenRoleChoice()
    {
        Pass(1);
        LevelManager.Instance.StartChooseRole();
        // HaveInstance is asked first because the scene loads over several frames, and the loading
        // view must have gone before a press is made.
        FramesUntil(() => SelectInitRoleScene.HaveInstance && SelectInitRoleScene.Instance.step == SelectInitRoleScene.Step.RoleWait
            && UIManager.Instance.GetPanel<LoadingView>() is null, 600);
        return SelectInitRoleScene.Instance;
    }

    /// <summary>Where a world point is on the screen through the scene's output camera.</summary>
    protected static Vector2 ScreenOf(SelectInitRoleScene scene, Vector3 world)
    {
        var s = scene.outputCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    protected static Vector2 SlotPoint(SelectInitRoleScene scene, int slot) =>
        ScreenOf(scene, scene.players[slot]!.transform.FindDeep(SelectInitRoleScene.FingerLocationName)!.position);

    protected void Press(Vector2 screen)
    {
        Input.InjectClick(screen);
        Frames(1);
    }

    /// <summary>The screen point of a widget's centre.</summary>
    protected static Vector2 CentreOf(Component widget)
    {
        var corners = new Vector3[4];
        widget.sceneObject.Rect().GetWorldCorners(corners);
        // The middle of two opposite corners: (100, 40) and (300, 80) give (200, 60).
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    protected void PressWidget(Component widget) => Press(CentreOf(widget));

    /// <summary>
    /// The step alone is not enough: the camera may still be moving, and projected points with it.
    /// </summary>
    protected void WaitForCountries() =>
        FramesUntil(() => SelectInitRoleScene.Instance.step == SelectInitRoleScene.Step.CountryWait && !CameraBlending(), 600);

    protected static bool CameraBlending() => SelectInitRoleScene.Instance.selectCamera!.isBlending;
}
