/*
 * Draws head icons from avatar strings and judges them by their pixels: exact hair colours, an
 * opaque head in the middle and the size of the texture. All icons share one static generator rig,
 * made when first needed, which draws a look and keeps a bounded number of finished heads for
 * copying. The tests tell a drawing from a copy by listening to resource requests, since a copy
 * asks for none. The user's own head comes from a separate rig, checked in the last test.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Look;

/// <summary>Head icons through the shared generator rig, and the user's own head rig, on the game's own model and tables.</summary>
public sealed class HeadIconTests : WorldFixture
{
    private readonly SceneObject _list;

    public HeadIconTests()
    {
        PlayerRenderer.ForgetBodyComputeGlobalData();
        MatchRenderRig.Register();
        _list = new SceneObject("List");
    }

    /// <summary>
    /// The head icon is added last, when the rectangle that gives its size and the image that shows
    /// its texture are already on the node. Width times scale is its width in the world.
    /// </summary>
    private PlayerSharedRenderHeadIcon Icon(float width, float scale = 1f)
    {
        var node = new SceneObject("icon", _list.transform);
        node.transform.localScale = new Vector3(scale, scale, 1f);
        node.AddComponent<RectTransform>().sizeDelta = new Vector2(width, width);
        node.AddComponent<RawImage>();
        return node.AddComponent<PlayerSharedRenderHeadIcon>();
    }

    /// <summary>
    /// Counts exact, opaque matches only. Pixels blended at an edge are missed, so callers ask for
    /// a modest minimum or for zero.
    /// </summary>
    private static int PixelsOf(Texture t, Color c)
    {
        byte r = Texture.ToByte(c.r), g = Texture.ToByte(c.g), b = Texture.ToByte(c.b);
        int n = 0;
        for (int i = 0; i < t.pixels.Length; i += 4)
            if (t.pixels[i] == r && t.pixels[i + 1] == g && t.pixels[i + 2] == b && t.pixels[i + 3] == 255) n++;
        return n;
    }

    /// <summary>
    /// Array.Find returns a default on a miss instead of failing, so the id must be one of the
    /// table's.
    /// </summary>
    private static Color Hair(string id) => Array.Find(PlayerLookParts.HairColours, h => h.Id == id).Colour;

    [Theory]
    [InlineData(64.5f, 1f, 64)]   // halves round to even
    [InlineData(65.5f, 1f, 66)]
    [InlineData(32f, 2f, 64)]     // the world scale counts
    [InlineData(4000f, 1f, 1024)] // capped
    public void The_texture_side_is_the_rounded_world_width_fixed_at_the_first_update(float width, float scale, int side)
    {
        var icon = Icon(width, scale);
        icon.UpdateHeadIconBySharedRenderData("Ann|hair_short_black|asian_Tormel|Youth_1");
        Assert.Equal((side, side, 16), (icon.renderTexture!.width, icon.renderTexture.height, icon.renderTexture.depth));
        Assert.Same(icon.renderTexture, icon.GetComponent<RawImage>()!.texture);

        // The side was settled by the first update. The rectangle shrinks to 20 and the look
        // changes, yet the texture keeps its side.
        icon.rectTransform.sizeDelta = new Vector2(20f, 20f);
        icon.UpdateHeadIconBySharedRenderData("Bo|hair_long_blond|nordic_Brann|Youth_2");
        Assert.Equal(side, icon.renderTexture.width);
    }

    [Fact]
    public void A_width_below_one_makes_no_texture_until_the_icon_has_a_size()
    {
        // 0.4 rounds to 0 pixels. The failed update must not settle the side, or the icon would
        // stay empty after it is laid out.
        var icon = Icon(0.4f);
        icon.UpdateHeadIconBySharedRenderData("Ann|hair_short_black|asian_Tormel|Youth_1");
        Assert.Null(icon.renderTexture);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("no pixels", StringComparison.Ordinal));

        icon.rectTransform.sizeDelta = new Vector2(64f, 64f);
        icon.UpdateHeadIconBySharedRenderData("Ann|hair_short_black|asian_Tormel|Youth_1");
        Assert.Equal(64, icon.renderTexture!.width);
    }

    [Fact]
    public void Two_icons_in_one_frame_each_show_their_own_hair_through_one_rig()
    {
        var black = Icon(64f);
        var blond = Icon(64f);
        black.UpdateHeadIconBySharedRenderData("Ann|hair_short_black|asian_Tormel|Youth_1");
        // Read after the first update, which makes the rig if there is none; the second icon must
        // find the same one.
        var rig = PlayerSharedRenderHeadIcon.roleHeadIconGenerator;
        blond.UpdateHeadIconBySharedRenderData("Bo|hair_short_blond|asian_Tormel|Youth_1");
        Assert.Same(rig, PlayerSharedRenderHeadIcon.roleHeadIconGenerator);
        Assert.False(rig!.sceneObject.activeSelf); // hidden between renders

        // Both icons are checked after both updates, for their own hair and against the other's. A
        // texture shared between them would show the later look twice.
        Assert.True(PixelsOf(black.renderTexture!, Hair("black")) > 20);
        Assert.Equal(0, PixelsOf(black.renderTexture!, Hair("blond")));
        Assert.True(PixelsOf(blond.renderTexture!, Hair("blond")) > 20);
        Assert.Equal(0, PixelsOf(blond.renderTexture!, Hair("black")));
        // The face shows too: the centre of the icon is the head, not the transparent background.
        Assert.Equal(1f, black.renderTexture!.GetPixel(32, 28).a);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void An_equal_look_is_drawn_once_and_copied_after_while_another_look_or_size_is_drawn()
    {
        var asked = new List<string>();
        Resources.Asked += asked.Add;
        try
        {
            const string black = "Ann|hair_short_black|asian_Tormel|Youth_1", blond = "Bo|hair_short_blond|asian_Tormel|Youth_1";
            var first = Icon(64f);
            first.UpdateHeadIconBySharedRenderData(black);
            // A copy of the drawn pixels, to hold later icons against whatever happens to the
            // first texture.
            var drawn = first.renderTexture!.pixels.ToArray();
            var rig = PlayerSharedRenderHeadIcon.roleHeadIconGenerator!;

            var again = Icon(64f);
            // Cleared after the icon is made, so only requests made by the update itself are
            // counted.
            asked.Clear();
            again.UpdateHeadIconBySharedRenderData(black);
            Assert.Empty(asked);
            Assert.Equal(drawn, again.renderTexture!.pixels);
            Assert.Equal("Ann", rig.playerRenderer!.playerRenderData.nameText); // the record still tells the look shown last

            again.UpdateHeadIconBySharedRenderData(blond);
            Assert.NotEmpty(asked);
            Assert.True(PixelsOf(again.renderTexture, Hair("blond")) > 20);
            Assert.Equal(0, PixelsOf(again.renderTexture, Hair("black")));
            asked.Clear();
            // Black goes over the blond pixels that this icon holds by now, so the copy must
            // replace the whole picture.
            again.UpdateHeadIconBySharedRenderData(black);
            Assert.Empty(asked);
            Assert.Equal(drawn, again.renderTexture.pixels);

            // The same look at 48 pixels is drawn anew, not scaled from the one of 64. That makes
            // three kept heads: black and blond at 64, black at 48.
            Icon(48f).UpdateHeadIconBySharedRenderData(black);
            Assert.NotEmpty(asked);
            Assert.Equal(3, rig.keptCount);
        }
        finally
        {
            // The event is static and would go on calling this list in later tests. A second
            // delegate of the same method and list is equal to the first, so this removes it.
            Resources.Asked -= asked.Add;
        }
    }

    [Fact]
    public void The_rig_keeps_a_bounded_number_of_heads_and_draws_the_oldest_again()
    {
        var icon = Icon(8f);
        // The loop runs one past the limit, so P0 is pushed out by the last look. The names alone
        // make the looks differ.
        for (int i = 0; i <= RoleHeadIconGenerator.KeptHeads; i++) icon.UpdateHeadIconBySharedRenderData("P" + i + "|hair_short_black|asian_Tormel|Youth_1");
        var rig = PlayerSharedRenderHeadIcon.roleHeadIconGenerator!;
        Assert.Equal(RoleHeadIconGenerator.KeptHeads, rig.keptCount);

        var asked = new List<string>();
        Resources.Asked += asked.Add;
        try
        {
            // The newest look is asked for first: drawing P0 again pushes out another head, and
            // the count stays at the limit.
            icon.UpdateHeadIconBySharedRenderData("P" + RoleHeadIconGenerator.KeptHeads + "|hair_short_black|asian_Tormel|Youth_1");
            Assert.Empty(asked);
            icon.UpdateHeadIconBySharedRenderData("P0|hair_short_black|asian_Tormel|Youth_1");
            Assert.NotEmpty(asked);
        }
        finally
        {
            Resources.Asked -= asked.Add;
        }
        Assert.Equal(RoleHeadIconGenerator.KeptHeads, rig.keptCount);
    }

    [Fact]
    public void An_avatar_without_hair_draws_a_bare_head_and_the_match_players_stay_out_of_the_picture()
    {
        // A player of the match in front of the origin must not show in an icon: the rig's camera sees its layer only.
        var bystander = EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!).GetComponent<PlayerRenderer>()!;
        // The bystander has blond hair, so if the camera saw it the colour count below would not
        // be zero.
        bystander.ApplySharedRenderToRenderData("X|hair_long_blond|nordic_Brann|Youth_2");
        bystander.RefreshRender();
        var icon = Icon(64f);
        // None of these ids names a usable part. The head is drawn all the same, without hair, and
        // its middle is opaque.
        icon.UpdateHeadIconBySharedRenderData("../x|../hair|../skin|../suit");
        foreach (var (id, colour) in PlayerLookParts.HairColours) Assert.Equal(0, PixelsOf(icon.renderTexture!, colour));
        Assert.Equal(1f, icon.renderTexture!.GetPixel(32, 28).a);
    }

    [Fact]
    public void A_destroyed_icon_gives_its_texture_back_to_the_pool()
    {
        var icon = Icon(48f);
        icon.UpdateHeadIconBySharedRenderData("Ann|hair_short_black|asian_Tormel|Youth_1");
        var texture = icon.renderTexture!;
        EngineObject.DestroyImmediate(icon.sceneObject);
        Assert.True(texture.IsPooled);
        // Asking the pool for the same width, height and depth hands out the very same texture, so
        // it was returned and not merely dropped.
        Assert.Same(texture, RenderTexture.GetTemporary(48, 48, 16));
    }

    [Fact]
    public void The_shared_rig_survives_a_scene_load_and_is_made_again_once_destroyed()
    {
        Scenes.Register("Empty", () => { });
        Icon(32f).UpdateHeadIconBySharedRenderData("Ann|hair_short_black|asian_Tormel|Youth_1");
        var rig = PlayerSharedRenderHeadIcon.roleHeadIconGenerator!;
        Scenes.LoadScene("Empty");
        Frames(1);
        Assert.Same(rig, PlayerSharedRenderHeadIcon.roleHeadIconGenerator);

        EngineObject.DestroyImmediate(rig.sceneObject);
        // Built at the root instead of through Icon, which would hang it under _list, made before
        // the scene was loaded. It has no RawImage, and its texture is drawn nonetheless.
        var icon = new SceneObject("again").AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(32f, 32f)).sceneObject.AddComponent<PlayerSharedRenderHeadIcon>();
        icon.UpdateHeadIconBySharedRenderData("Bo|hair_short_blond|asian_Tormel|Youth_1");
        Assert.NotNull(PlayerSharedRenderHeadIcon.roleHeadIconGenerator);
        Assert.NotSame(rig, PlayerSharedRenderHeadIcon.roleHeadIconGenerator);
        Assert.True(PixelsOf(icon.renderTexture!, Hair("blond")) > 0);
    }

    [Fact]
    public void Without_an_unlocked_level_the_users_head_wears_the_kit_of_level_ones_left_team()
    {
        // The expected kit is looked up from level 1 through its left team, so the test follows
        // the tables when they change.
        var level1 = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(1)!;
        string kit = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.GetById(level1.GetTeamLeft())!.uniform;
        var user = RoleHeadModelRenderInfo.Instance.prefabInstance!;
        Frames(1);
        Assert.Equal(kit, user.teamSuit);
        // The user's rig stands far from the origin, where the shared icon rig and its bystander
        // are tested.
        Assert.Equal(new Vector3(-100f, -100f, 0f), user.transform.position);
        var d = user.playerRenderer!.playerRenderData;
        Assert.Equal(LevelManager.Instance.GetPlayerLatestNumber().ToString(System.Globalization.CultureInfo.InvariantCulture), d.numberText);
        Assert.Equal(string.Empty, d.armbandId);
        // 7/16 of the height is the same spot as row 28 of a 64-pixel icon, so the head is probed
        // at the same relative place in both rigs.
        Assert.Equal(1f, user.headTexture!.GetPixel(HeadRigs.UserHeadSize / 2, HeadRigs.UserHeadSize * 7 / 16).a);
    }
}
