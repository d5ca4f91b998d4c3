/*
 * Checks how sprite names are resolved to atlases and how images take the sprites found. The
 * constructor registers two small atlases on top of the world that UIFixture builds, and the tests
 * tell their sprites apart by size. The last test stands apart and checks how a layer number
 * spreads through a tree of scene objects.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework.ui;

public sealed class SpriteTests : UIFixture
{
    /// <summary>
    /// Runs after the base constructor, so the atlases are added to a world already reset. The name
    /// \"ball\" is in both atlases with different widths, 200 and 10, so a width tells which atlas
    /// answered.
    /// </summary>
    public SpriteTests()
    {
        new SpriteAtlas("ui/common").Add("ball", 200, 40).Add("small", 50, 20).Register();
        new SpriteAtlas("DefaultAtlas").Add("ball", 10, 10).Add("/ball", 12, 12).Register();
    }

    [Theory]
    [InlineData("ui/common/ball", "ui/common", "ball", 200f)]
    [InlineData("ball", "DefaultAtlas", "ball", 10f)]
    [InlineData("/ball", "DefaultAtlas", "/ball", 12f)]
    public void ANameIsSplitAtItsLastSlashIntoAtlasAndSprite(string name, string atlas, string sprite, float width)
    {
        // \"ui/common/ball\" is cut at its second slash. A name without a slash goes to
        // DefaultAtlas, and so does \"/ball\", which keeps its slash as part of the sprite name
        // and so finds the sprite 12 wide.
        Assert.Equal((sprite, atlas), OrrinExten.SplitSpriteName(name));
        Assert.Equal(width, OrrinExten.GetSprite(name)!.rect.width);
    }

    [Theory]
    [InlineData("ball", false, 100f, 20f)]   // too wide: shrunk into the box, aspect kept
    [InlineData("small", false, 50f, 20f)]   // fits: kept
    [InlineData("small", true, 100f, 40f)]   // fits, but asked to fill the box
    public void AnAutoSizedImageFitsItsSpriteIntoItsBox(string sprite, bool scaleToFit, float w, float h)
    {
        var o = new SceneObject("Icon");
        var img = o.AddImage(Color.white);
        // Moves the anchor off the centre first, so that the last assertion shows the sizing
        // putting it back to the middle.
        img.rectTransform.anchorMin = Vector2.Zero;
        var auto = o.AddComponent<ImageAutoSize>();
        auto.scaleToFit = scaleToFit;
        img.SetSprite("ui/common/" + sprite);
        // The box's width of 100 sets the scale. The ball of 200 by 40 is halved to 100 by 20, and
        // the small one of 50 by 20 is doubled to 100 by 40 only when asked to fill.
        Assert.Equal(new Vector2(w, h), img.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), img.rectTransform.anchorMin);
    }

    [Fact]
    public void AMissingSpriteClearsTheImageAndAMissingAtlasChangesNothing()
    {
        var img = new SceneObject("Icon").AddImage(Color.white);
        img.SetSprite("ui/common/ball");
        // An unknown atlas leaves the ball in place, while an unknown sprite in a known atlas
        // clears the image and logs an error.
        img.SetSprite("nothing/ball");
        Assert.Equal("ball", img.sprite!.name);
        img.SetSprite("ui/common/missing");
        Assert.Null(img.sprite);
        Assert.True(HasLog(LogType.Error, "图片没找到ui/common/missing"));
        Assert.Null(OrrinExten.GetSprite("nothing/ball"));

        // No image (a layout without its icon) or no name is nothing to set, in either form.
        Image? none = null;
        none!.SetSprite("ball", "ui/common");
        none!.SetSprite("ui/common/ball");
        img.SetSprite(null!, "ui/common");
        Assert.Null(img.sprite);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void SetLayerReachesChildrenOnlyWhenAsked()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.transform);
        var grand = new SceneObject("Grand", child.transform);
        root.SetLayer(3);
        Assert.Equal((3, 0, 0), (root.layer, child.layer, grand.layer));
        root.SetLayer(7, true);
        Assert.Equal((7, 7, 7), (root.layer, child.layer, grand.layer));
    }
}
