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
        Save(12);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        Sdk.online = online;
        var bar = view.transform.FindDeep("TopBar")!;
        ClickOn(bar.FindDeep("ChangeRoleSuitButton")!.sceneObject);
        Frames(2);
        var opened = Manager.GetPanel(online ? typeof(SelectRoleRenderView) : typeof(TipConfirmPanel));
        Assert.Equal(dressUp, opened?.GetType().Name);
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
        ItemManager.Instance.AddItemCount(ItemKey.Star, 17 - ItemManager.Instance.GetItemCount(ItemKey.Star), false, false);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        var button = view.transform.FindDeep("PlayerInfoButton")!.sceneObject;
        Assert.Equal(!hidden, button.activeSelf);
        Assert.Equal("17", button.GetComponent<PlayerInfoButton>()!.starTxt!.text);
        // Read once: a later change is not followed while the button lives.
        ItemManager.Instance.AddItemCount(ItemKey.Star, 3, false, false);
        Frames(2);
        Assert.Equal("17", button.GetComponent<PlayerInfoButton>()!.starTxt!.text);
    }

    [Fact]
    public void The_settings_button_flips_its_menu_s_open_flag_each_tap()
    {
        Save(3);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        var button = view.transform.FindDeep("PlayerSettingButton")!.sceneObject;
        var settings = button.GetComponent<PlayerSettingButton>()!;
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            ClickOn(button);
            Frames(1);
            Assert.Equal(settings.open, settings.ani!.GetBool("open"));
            seen.Add(settings.open);
        }
        Assert.Equal(new[] { true, false, true }, seen);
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

    [Fact]
    public void The_head_icon_shows_the_head_rig_s_texture()
    {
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
