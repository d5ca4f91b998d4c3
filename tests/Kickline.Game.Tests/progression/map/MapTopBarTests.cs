/*
 * Checks what the map's top bar shows and opens: the dress-up, profile and settings buttons, the
 * player's head, and the room left beneath the bar when the map is scrolled to its top. The map
 * tests save a newest level, open the map as on a return from a level, press buttons or measure
 * rectangles, and run frames so that panels and menus can follow. A panel opened on the way is
 * closed before the next button is pressed. The older node looks and the head icon are also tested
 * on bare objects, without opening the map.
 */
using Kickline.Content.Map;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.map;

/// <summary>The map's top bar and the older node looks.</summary>
public sealed class MapTopBarTests : MapFixture
{
    [Theory]
    [InlineData(true, nameof(SelectRoleRenderView))]
    [InlineData(false, nameof(TipConfirmPanel))]
    public void The_dress_up_and_profile_buttons_open_their_screen_online_and_the_network_notice_offline(bool online, string dressUp)
    {
        // Newest level 12 is far enough for the profile button to show, so both buttons can be
        // pressed.
        Save(12);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        // The connection is set after the map has opened and no frame runs before the press, so
        // the button has to ask for it when pressed. An answer remembered from the opening would
        // be wrong in one of the two cases.
        Sdk.online = online;
        var bar = view.transform.FindDeep("TopBar")!;
        ClickOn(bar.FindDeep("ChangeRoleSuitButton")!.sceneObject);
        Frames(2);
        var opened = Manager.GetPanel(online ? typeof(SelectRoleRenderView) : typeof(TipConfirmPanel));
        Assert.Equal(dressUp, opened?.GetType().Name);
        // Offline, both buttons lead to the same panel type. Closing the first panel and letting
        // 30 frames pass makes sure that the one found at the end came from the second press.
        opened!.ClosePanel();
        Frames(30);
        ClickOn(view.transform.FindDeep("PlayerInfoButton")!.sceneObject);
        Frames(2);
        Assert.NotNull(Manager.GetPanel(online ? typeof(PlayerInfoView) : typeof(TipConfirmPanel)));
    }

    [Theory]
    [InlineData(8, true)]   // newest index 7: hidden
    [InlineData(9, false)]
    public void The_profile_button_shows_the_star_count_past_the_first_eight_levels(int newestId, bool hidden)
    {
        Save(newestId);
        // AddItemCount adds to what is there, so the difference to 17 is added: from a count of 5
        // that is 12 more. The result is 17 whatever the save began with.
        ItemManager.Instance.AddItemCount(ItemKey.Star, 17 - ItemManager.Instance.GetItemCount(ItemKey.Star), false, false);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        var button = view.transform.FindDeep("PlayerInfoButton")!.sceneObject;
        Assert.Equal(!hidden, button.activeSelf);
        // The text is compared in the hidden case too, so the count must be filled in even while
        // the button is inactive.
        Assert.Equal("17", button.GetComponent<PlayerInfoButton>()!.starTxt!.text);
        // Read once: a later change is not followed while the button lives.
        ItemManager.Instance.AddItemCount(ItemKey.Star, 3, false, false);
        Frames(2);
        Assert.Equal("17", button.GetComponent<PlayerInfoButton>()!.starTxt!.text);
    }

    [Fact]
    public void The_settings_button_drops_its_menu_where_sound_music_rating_and_the_page_are_pressed_and_a_second_tap_shuts_it()
    {
        Save(3);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        var button = view.transform.FindDeep("PlayerSettingButton")!.sceneObject;
        var settings = button.GetComponent<PlayerSettingButton>()!;
        var menu = view.transform.FindDeep("SettingsMenu")!.sceneObject;
        SceneObject Row(string name) => menu.transform.FindDeep(name)!.sceneObject;
        Assert.False(menu.activeInHierarchy);

        ClickOn(button);
        Frames(1);
        Assert.True(settings.ani!.GetBool("open"));
        Assert.True(menu.activeInHierarchy);
        // The menu hangs below the bar, over the map, and every row is on the screen.
        var bar = ScreenRectOf(view.transform.FindDeep("TopBar")!.sceneObject);
        foreach (var name in new[] { "SoundButton", "MusicButton", "RateUsButton", "SocialPageButton" })
        {
            var row = ScreenRectOf(Row(name));
            Assert.True(row.yMax <= bar.yMin && row.yMin >= 0 && row.xMin >= 0 && row.xMax <= 720, $"{name} at {row}");
        }

        var volumes = GameVolumnManager.Instance;
        Assert.Equal((1f, 1f), (volumes.volumnSound, volumes.volumnMusic));
        ClickOn(Row("SoundButton"));
        Assert.Equal((0f, 1f), (volumes.volumnSound, volumes.volumnMusic));
        Assert.True(Row("SoundButton").transform.FindDeep("Close")!.sceneObject.activeInHierarchy);
        Assert.False(Row("SoundButton").transform.FindDeep("Open")!.sceneObject.activeInHierarchy);
        // Music goes off and sound comes back on, which turns the pair from (0, 1) into (1, 0).
        // That shows that each row switches only its own volume and that a second tap undoes the
        // first.
        ClickOn(Row("MusicButton"));
        ClickOn(Row("SoundButton"));
        Assert.Equal((1f, 0f), (volumes.volumnSound, volumes.volumnMusic));

        ClickOn(Row("SocialPageButton"));
        // Single also fails if the press opened the page more than once.
        Assert.Equal(FaceBookButton.pageUrl, Assert.Single(UrlOpener.Opened));
        ClickOn(Row("RateUsButton"));
        Frames(1);
        var rate = Manager.GetPanel<RateUsPanel>();
        Assert.NotNull(rate);
        // The rating panel is closed and given 30 frames to leave before the settings button is
        // pressed again.
        rate!.ClosePanel();
        Frames(30);

        // Shut, and down again later with the switches as the volumes stand then.
        ClickOn(button);
        Frames(1);
        Assert.False(menu.activeInHierarchy);
        // The volume is changed behind the menu's back while it is shut. The music row was left
        // off, so it can only show its Open mark below if the rows are refreshed from the volumes
        // when the menu drops.
        volumes.volumnMusic = 1f;
        ClickOn(button);
        Frames(1);
        Assert.True(menu.activeInHierarchy);
        Assert.True(Row("MusicButton").transform.FindDeep("Open")!.sceneObject.activeInHierarchy);
        Assert.False(Row("MusicButton").transform.FindDeep("Close")!.sceneObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(40)]
    public void At_the_top_of_the_map_the_newest_piece_s_top_level_and_its_chest_stand_clear_below_the_bar(int newestId)
    {
        Save(newestId);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        // A normalized position of 1 is the top of the scroll range. The view's handler is called
        // directly so that scrollOffset follows at once; at the top it must equal content height
        // minus window height, for example 3000 - 1200 = 1800.
        view.mapScroll!.verticalNormalizedPosition = 1f;
        view.OnScrollValueChanged();
        Frames(1);
        var bar = ScreenRectOf(view.transform.FindDeep("TopBar")!.sceneObject);
        var node = Node(view, newestId)!;
        var parts = new List<SceneObject> { node.latestedNode! };
        // The chest is measured only where it is shown; the newest node's own disc is measured in
        // both cases.
        if (node.TrasureBox!.activeInHierarchy) parts.Add(node.TrasureBox);
        foreach (var part in parts)
        {
            var r = ScreenRectOf(part);
            Assert.True(r.yMax <= bar.yMin, $"level {newestId}'s {part.name} reaches {r.yMax:0}, the bar starts at {bar.yMin:0}");
        }
        // The view really is at its top: nothing of the map is left above the bar.
        Assert.Equal(view.mapRoot!.rect.height - ScreenRectOf(view.mapScroll.sceneObject).height, view.scrollOffset, 1);
    }

    [Fact]
    public void The_older_node_looks_show_the_id_and_the_saved_stars()
    {
        Save(10);
        var root = UIBuild.Root("OldNodes");
        var locked = root.AddComponent<LevelNodeLockItem>();
        locked.nameTxt = UIBuild.Box("Name", root, default, default).AddText("");
        locked.SetData(new LevelConfigsData { id = 12 });
        Assert.Equal("12", locked.nameTxt.text);

        var passed = root.AddComponent<LevelNodeUnlockItem>();
        passed.nameTxt = UIBuild.Box("Name2", root, default, default).AddText("");
        passed.starItems = new SceneObject?[] { new("S1"), null, new("S3") };
        // Level 6 holds 6 % 4 = 2 stars: the first shown, the missing second skipped, the third hidden.
        passed.SetData(new LevelConfigsData { id = 6 });
        Assert.Equal("6", passed.nameTxt.text);
        Assert.True(passed.starItems[0]!.activeSelf);
        Assert.False(passed.starItems[2]!.activeSelf);
    }

    // Newest level 3: the profile button is still away; 12: it stands beside the head.
    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void The_top_bar_shows_the_player_s_head_clear_of_its_buttons(int newestId)
    {
        Save(newestId);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        Frames(2);
        var bar = view.transform.FindDeep("TopBar")!;
        var icon = bar.FindDeep("PlayerHeadIcon")!.sceneObject.GetComponent<PlayerHeadIcon>()!;
        var texture = RoleHeadModelRenderInfo.Instance.prefabInstance!.headTexture!;
        // The icon must show the very texture the head rig renders into, not a copy, or later
        // changes of the head would not reach the bar.
        Assert.Same(texture, icon.image!.texture);

        // Inside the bar, clear of every button on it that shows.
        var head = ScreenRectOf(icon.sceneObject);
        var barRect = ScreenRectOf(bar.sceneObject);
        Assert.True(head.xMin >= barRect.xMin && head.xMax <= barRect.xMax && head.yMin >= barRect.yMin && head.yMax <= barRect.yMax, $"head {head}, bar {barRect}");
        int buttons = 0;
        foreach (var name in new[] { "PlayerInfoButton", "ChangeRoleSuitButton", "PlayerSettingButton" })
        {
            var button = bar.FindDeep(name)!.sceneObject;
            if (!button.activeInHierarchy) continue;
            buttons++;
            var r = ScreenRectOf(button);
            // Two rectangles are clear of each other when one lies wholly to the left, right,
            // below or above the other; touching edges are allowed.
            Assert.True(r.xMax <= head.xMin || head.xMax <= r.xMin || r.yMax <= head.yMin || head.yMax <= r.yMin, $"{name} {r} overlaps the head {head}");
        }
        // The count keeps the loop from passing because a button was missing: three show at newest
        // level 12, two at 3.
        Assert.Equal(newestId > 8 ? 3 : 2, buttons);

        // The picture shows the drawn head there: at a spot of the face where the texture is one solid colour,
        // that colour, neither the disc behind the head nor the bar.
        using var bmp = Shoot("map-top-bar-" + newestId);
        // The spot comes as fractions of the texture from its lower left, and the screen rectangle
        // is measured from the same corner, so no flip is needed. With a face starting at x = 100
        // and 80 wide, u = 0.5 gives x = 140. As the surrounding texels have the same colour,
        // drawing the texture at another size does not change the colour expected there.
        var (u, v, drawn) = SolidSpot(texture);
        var face = ScreenRectOf(icon.image.sceneObject);
        var at = new System.Numerics.Vector2(face.xMin + u * face.width, face.yMin + v * face.height);
        var seen = At(bmp, at);
        Assert.True(Near(seen, drawn, 8), $"at {at}: {seen}, the head there is {drawn}");
        // Without this, a face coloured like the disc or the bar would match even if no head had
        // been drawn over them.
        Assert.False(Near(seen, MapLayouts.HeadBackColor) || Near(seen, MapLayouts.TopBarColor), $"at {at}: {seen}");
    }

    // A texel, nearest the middle, whose neighbours 8 texels around are all its own opaque colour; as (u, v) from the lower left.
    private static (float U, float V, Color Colour) SolidSpot(Texture t)
    {
        // Candidates keep this distance from the texture's edges so that the neighbour reads stay
        // inside it. In a texture 64 texels wide, x runs from 8 to 52 in steps of 4.
        const int r = 8;
        (float, float, Color)? best = null;
        float bestDistance = float.MaxValue;
        for (int y = r; y < t.height - r; y += 4)
            for (int x = r; x < t.width - r; x += 4)
            {
                var c = t.GetPixel(x, y);
                // Texels that are not fully opaque would blend with what lies behind the picture,
                // so they cannot serve as a known colour.
                if (c.a < 1f) continue;
                bool solid = true;
                // Samples every second texel of the square, at most 9 × 9 = 81 reads, and both
                // loops stop at the first one that differs.
                for (int dy = -r; dy <= r && solid; dy += 2)
                    for (int dx = -r; dx <= r && solid; dx += 2)
                        solid = t.GetPixel(x + dx, y + dy) == c;
                // The distance to the middle is the sum of the x and y distances. The strict
                // comparison below keeps the first candidate found when two are equally near.
                float d = MathF.Abs(x - t.width / 2f) + MathF.Abs(y - t.height / 2f);
                if (solid && d < bestDistance)
                {
                    bestDistance = d;
                    // Half a texel is added to hit the texel's centre: texel 32 of 64 becomes 32.5
                    // / 64, about 0.508.
                    best = ((x + 0.5f) / t.width, (y + 0.5f) / t.height, c);
                }
            }
        Assert.True(best.HasValue, "the head texture has no solid face colour: no head was drawn");
        return best!.Value;
    }

    [Fact]
    public void The_head_icon_shows_the_head_rig_s_texture()
    {
        // The rig and its texture are in place before the icon is activated, so the icon can find
        // them when it starts.
        var rig = new SceneObject("Rig");
        var info = rig.AddComponent<RoleHeadModelRenderInfo>();
        var texture = new RenderTexture(64, 64);
        info.prefabInstance = new SceneObject("Prefab").AddComponent<RoleHeadModelRenderPrefab>();
        info.prefabInstance.headTexture = texture;
        var icon = UIBuild.Root("Head");
        var head = icon.AddComponent<PlayerHeadIcon>();
        head.image = icon.AddComponent<RawImage>();
        icon.SetActive(true);
        Frames(2);
        Assert.Same(texture, head.image.texture);
    }
}
