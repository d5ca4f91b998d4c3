/*
 * Opens the title screen and its settings, and presses their buttons by name through injected
 * clicks, so that layout and hit testing take part. The social button is clicked directly instead,
 * and UrlOpener.Opened records which page it asked for. Volume, page and environment variable are
 * shared state: each test sets the values it depends on, and the page tests restore theirs in a
 * finally block.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Game.Tests.framework.ui;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.home;

/// <summary>The title screen's settings button, the volume switches and the social page button.</summary>
public sealed class HomeViewTests : UIFixture
{
    public HomeViewTests()
    {
        FirstRunLayouts.Register();
        HomeViewLayouts.Register();
    }

    /// <summary>
    /// Clicks the middle of the last active object of that name, halfway between two opposite
    /// corners: corners at x = 100 and 300 give 200. The object must be active in the hierarchy,
    /// otherwise Last throws.
    /// </summary>
    private void PressNamed(string name)
    {
        var o = EngineObject.FindObjectsOfType<RectTransform>().Last(t => t.sceneObject.name == name && t.sceneObject.activeInHierarchy);
        var corners = new Vector3[4];
        o.GetWorldCorners(corners);
        Input.InjectClick(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        Frames(1);
    }

    /// <summary>
    /// At 0.5 neither icon shows, since each stands for one end of the range. Pressing turns 0 into
    /// 1, and both 1 and 0.5 into 0.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true, 1f)]
    [InlineData(1f, true, false, 0f)]
    [InlineData(0.5f, false, false, 0f)]
    public void A_volume_switch_shows_its_icon_and_turns_the_volume_over(float start, bool openShown, bool closeShown, float after)
    {
        GameVolumnManager.Instance.volumnSound = start;
        // Set to a known value so that the check further down can tell whether the sound switch
        // touched the music as well.
        GameVolumnManager.Instance.volumnMusic = 1f;
        Manager.Open<StartView>();
        Frames(1);
        PressNamed("SettingsButton");
        Frames(1);
        Assert.NotNull(Manager.GetPanel<SettingView>());
        var sound = EngineObject.FindObjectsOfType<SoundButton>().Single();
        Assert.Equal(openShown, sound.open!.activeSelf);
        Assert.Equal(closeShown, sound.close!.activeSelf);
        PressNamed("SoundButton");
        Assert.Equal(after, GameVolumnManager.Instance.volumnSound);
        Assert.Equal(after == 1f, sound.open.activeSelf);
        Assert.Equal(after == 0f, sound.close.activeSelf);
        Assert.Equal(1f, GameVolumnManager.Instance.volumnMusic);
        PressNamed("CloseButton");
        Frames(2);
        Assert.Null(Manager.GetPanel<SettingView>());
    }

    [Theory]
    [InlineData("https://social.example.org/kickline", true)]
    [InlineData("http://social.example.org/k", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/relative/page", false)]
    public void The_social_page_opens_only_an_absolute_http_address(string url, bool opened)
    {
        // The page is static, so it is reset in the finally block before another test can read it.
        FaceBookButton.pageUrl = url;
        try
        {
            new SceneObject("Social").AddComponent<FaceBookButton>().OnPointerClick(new PointerEventData(null));
            Assert.Equal(opened, UrlOpener.Opened.Count == 1);
            // A refused address is not dropped silently: exactly the cases that open nothing must
            // log a warning.
            Assert.Equal(!opened, Logged.Any(l => l.Type == LogType.Warning && l.Message.Contains("FaceBookButton")));
        }
        finally
        {
            FaceBookButton.ResetPage();
        }
    }

    /// <summary>
    /// Null, empty and blank settings fall back to the default page, and a real one is trimmed of
    /// the spaces around it.
    /// </summary>
    [Theory]
    [InlineData(null, FaceBookButton.DefaultPage)]
    [InlineData("", FaceBookButton.DefaultPage)]
    [InlineData("  ", FaceBookButton.DefaultPage)]
    [InlineData(" https://social.example.net/our-club ", "https://social.example.net/our-club")]
    public void The_social_page_opened_is_the_one_the_setting_names_else_the_games_own(string? setting, string opened)
    {
        string? before = Environment.GetEnvironmentVariable(FaceBookButton.PageVariable);
        Environment.SetEnvironmentVariable(FaceBookButton.PageVariable, setting);
        // Reset after the variable is set, so that the page is taken from the new setting and not
        // from an earlier value.
        FaceBookButton.ResetPage();
        try
        {
            new SceneObject("Social").AddComponent<FaceBookButton>().OnPointerClick(new PointerEventData(null));
            Assert.Equal(opened, Assert.Single(UrlOpener.Opened));
        }
        finally
        {
            // The variable belongs to the whole process, so its old value goes back first, and the
            // page is reset after that to match it.
            Environment.SetEnvironmentVariable(FaceBookButton.PageVariable, before);
            FaceBookButton.ResetPage();
        }
    }
}
