/*
 * Fills a PlayerRenderer's look record by three routes (an avatar string, a team member row and
 * the user's saved look) and checks both the record and what RefreshRender makes of it. The
 * constructor builds one model for each test and then listens to Resources.Asked, so _asked lists
 * the asset paths the test caused to be requested. The Apply methods only fill playerRenderData;
 * nothing on the model is expected to change until RefreshRender is called. Faulty input shows up
 * as default values together with log lines, which the tests count.
 */
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Look;

/// <summary>Filling the look record from avatar strings, team members and the saved look, over the game's own tables and model.</summary>
public sealed class PlayerLookRecordTests : WorldFixture
{
    private readonly List<string> _asked = new();
    private readonly PlayerRenderer _look;

    public PlayerLookRecordTests()
    {
        PlayerRenderer.ForgetBodyComputeGlobalData();
        MatchRenderRig.Register();
        var model = EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!);
        _look = model.GetComponent<PlayerRenderer>()!;
        // Subscribed after the prefab has been loaded, so the model's own path is not among those
        // recorded.
        Resources.Asked += _asked.Add;
    }

    public override void Dispose()
    {
        // The event is static and outlives the test. Without this, later loads would still be
        // added to this instance's list.
        Resources.Asked -= _asked.Add;
        base.Dispose();
    }

    /// <summary>
    /// A string may stop early: missing fields take their defaults without a warning, whereas a
    /// value that is present but unknown is replaced with one. The name loses its slashes and is
    /// cut to ten characters, as in "Maximilian". Fields after the fourth are ignored. A suit id
    /// becomes the texture id of its row, so suit_3_1 gives uniform_3_1.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool> Avatars => new()
    {
        // avatar, name, hair, skin, kit, whether a warning names a replacement
        { "Ann|hair_long_brown|nordic_Brann|Youth_1", "Ann", "hair_long_brown", "nordic_Brann", "Youth_1", false },
        { "Ann|hair_long_brown|nordic_Brann|no_such_kit", "Ann", "hair_long_brown", "nordic_Brann", "Youth_2", true },
        { "Ann", "Ann", "hair_none_none", "asian_Tormel", "Youth_2", false },
        { "", "", "hair_none_none", "asian_Tormel", "Youth_2", false },
        { "../x|../x|../x|../x", "..x", "hair_none_none", "asian_Tormel", "Youth_2", true },
        { "Bo|hair_purple|asian_Tormel|suit_3_1", "Bo", "hair_none_none", "asian_Tormel", "uniform_3_1", true },
        { "Bo|item_shoe_1|nordicBrann|suit_3_1", "Bo", "hair_none_none", "asian_Tormel", "uniform_3_1", true },
        { "Bo|hair_short_black|skin_1|suit_3_1", "Bo", "hair_short_black", "asian_Tormel", "uniform_3_1", true },
        { "Bo|hair_short_black|metis_Luca|suit_3_1|extra", "Bo", "hair_short_black", "metis_Luca", "uniform_3_1", false },
        { "Maximiliano Long|hair_short_black|metis_Luca|Youth_1", "Maximilian", "hair_short_black", "metis_Luca", "Youth_1", true },
    };

    [Theory]
    [MemberData(nameof(Avatars))]
    public void An_avatar_string_gives_a_checked_record_and_asks_for_table_ids_only(string avatar, string name, string hair, string skin, string kit, bool warned)
    {
        _look.ApplySharedRenderToRenderData(avatar);
        var d = _look.playerRenderData;
        Assert.Equal((name, hair, skin, "", "", "shoe_1"), (d.nameText, d.hairId, d.skinId, d.numberText, d.armbandId, d.shoesId));
        Assert.Equal(kit, d.uniformTexId);
        // One warning covers the whole string, even for the row in which all four fields are bad.
        Assert.Equal(warned ? 1 : 0, Logged.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("Avatar", StringComparison.Ordinal)));

        _look.RefreshRender();
        // Assert.All passes on an empty list, so this first proves that the refresh asked for
        // something. The name "..x" is kept in the record but must not turn up in a path.
        Assert.NotEmpty(_asked);
        Assert.All(_asked, path => Assert.DoesNotContain("..", path));
        Assert.Contains(PlayerRenderer.HeadPath + skin, _asked);
        // The one error let through is the text renderer's complaint about having no characters,
        // since these records carry no number.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error && !l.Message.Contains("文本渲染没有字符", StringComparison.Ordinal));
    }

    /// <summary>
    /// A number of -1 means none and prints nothing, while 0 is a real number and prints "0".
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "0")]
    [InlineData(99, "99")]
    public void A_member_row_fills_the_record_with_the_kit_and_number(int number, string text)
    {
        _look.ApplyToRenderData("m_0_1_4", "suit_gk_2", number, "armband_1");
        var d = _look.playerRenderData;
        Assert.Equal(("hair_long_black", "arabic_Samir", "shoe_1", "", text, "uniform_gk_2", "glove_2", "armband_1"),
            (d.hairId, d.skinId, d.shoesId, d.nameText, d.numberText, d.uniformTexId, d.gloveId, d.armbandId));
    }

    [Fact]
    public void The_user_wears_the_saved_look_checked_and_the_save_is_left_alone()
    {
        // The member id "-1" stands for the user, whose look comes from PlayerManager and not from
        // the team table. With nothing chosen yet, the defaults apply.
        _look.ApplyToRenderData("-1", "Youth_1", 99, "");
        Assert.Equal(("hair_none_none", "asian_Tormel", "shoe_1"), (_look.playerRenderData.hairId, _look.playerRenderData.skinId, _look.playerRenderData.shoesId));

        PlayerManager.Instance.playerSkin = "skin_2"; // an old sample skin nobody wears now
        PlayerManager.Instance.playerHair = "hair_curly_blond";
        _look.ApplyToRenderData("-1", "Youth_1", 99, "");
        Assert.Equal(("hair_curly_blond", "asian_Tormel"), (_look.playerRenderData.hairId, _look.playerRenderData.skinId));
        // The replacement is made in the record only, and the save still holds the id it had.
        Assert.Equal("skin_2", PlayerManager.Instance.playerSkin);
    }

    [Fact]
    public void A_missing_member_or_kit_dresses_with_defaults_and_an_error()
    {
        _look.ApplyToRenderData("nobody", "no_kit", 3, "");
        var d = _look.playerRenderData;
        // A missing kit leaves the uniform id empty here, unlike the avatar route, which falls
        // back to Youth_2. The two errors are one for the member and one for the kit.
        Assert.Equal(("hair_none_none", "asian_Tormel", "", ""), (d.hairId, d.skinId, d.uniformTexId, d.gloveId));
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error));
    }

    [Theory]
    [InlineData(nameof(TeamMemberConfigs), "no team member", true)]
    [InlineData(nameof(ItemConfigs), "is no hair item", true)]
    [InlineData(nameof(TeamMemberConfigs), "no team member", false)]
    [InlineData(nameof(ItemConfigs), "is no hair item", false)]
    public void A_table_that_is_not_there_is_said_once_not_once_per_player(string table, string perPlayerLine, bool thereButUnreadable)
    {
        // Each table is tried both ways, unreadable and absent, because the two reach the loader
        // differently but must be reported alike.
        var type = table == nameof(ItemConfigs) ? typeof(ItemConfigs) : typeof(TeamMemberConfigs);
        if (thereButUnreadable)
        {
            // How the table loader holds a table that is there and does not read (a folder in its place).
            ConfigManager.Instance.collectionMap[type] = null;
        }
        else
        {
            // A content copy that never shipped the table: the loader looks for it, and says so, at each lookup.
            var content = Path.Combine(Root, "content");
            CopyTree(AppFolders.ContentRoot, content);
            File.Delete(Path.Combine(content, "Resources", ConfigManager.TableFolder + table + ".json"));
            AppFolders.ContentRoot = content;
            // Drops the collection if it is already loaded. Otherwise the lookup would be answered
            // from memory and the missing file never noticed.
            ConfigManager.Instance.collectionMap.Remove(type);
        }

        // Three members are dressed and refreshed, so a message written per player would be
        // counted three times.
        foreach (var member in new[] { "m_0_0_0", "m_0_0_1", "m_0_1_4" })
        {
            _look.ApplyToRenderData(member, "Youth_1", 5, "");
            _look.RefreshRender();
        }

        Assert.Equal(0, Logged.Count(l => l.Message.Contains(perPlayerLine, StringComparison.Ordinal)));
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains($"the table {table} is unavailable", StringComparison.Ordinal)));
        Assert.Equal(0, _look.nodeHair!.childCount);
    }

    /// <summary>
    /// Folders are made before files because File.Copy does not create them. It also throws if the
    /// target file exists, so the destination must be fresh, and it must lie outside the source or
    /// the copy would walk into itself.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void Refresh_shows_gloves_vest_hair_and_face_as_the_record_says()
    {
        _look.ApplyToRenderData("m_0_0_1", "suit_gk_1", 1, "armband_1");
        _look.RefreshRender();
        // The second refresh must replace what the first one attached. If it added instead, there
        // would be two hair meshes and two armbands below.
        _look.RefreshRender();
        Assert.All(_look.gloveRender, r => Assert.True(r.enabled));
        Assert.All(_look.youthVest, r => Assert.False(r.enabled));
        var hair = Assert.Single(_look.nodeHair!.sceneObject.GetComponentsInChildren<MeshRenderer>());
        Assert.Equal("short_brown", hair.sharedMaterial!.name);
        Assert.Equal(1, _look.nodeArmband!.childCount);
        var face = Resources.Load<MemberFaceBlendData>(PlayerRenderer.FacePath + "nordic_Brann")!;
        var head = _look.shapedHeadRenderer[0]!;
        // The head's 27 blend shape weights must equal, index by index, the face data stored for
        // this member's skin.
        for (int i = 0; i < 27; i++) Assert.Equal(face[i], head.GetBlendShapeWeight(i));

        _look.ApplyToRenderData("m_0_0_1", "Youth_2", 2, "");
        // Written straight into the record, past the checks the Apply methods make, so that
        // RefreshRender itself meets an unknown hair id. It must log the error, remove the old
        // hair and still finish the rest of the look.
        _look.playerRenderData.hairId = "hair_nope";
        _look.RefreshRender();
        Assert.All(_look.gloveRender, r => Assert.False(r.enabled));
        Assert.All(_look.youthVest, r => Assert.True(r.enabled));
        Assert.Equal(0, _look.nodeHair!.childCount);
        Assert.Equal(0, _look.nodeArmband!.childCount);
        Assert.True(HasLog(LogType.Error, "hair \"hair_nope\""));
        // The body texture is still composed: the kit's shirt colour at the shirt.
        var shirt = _look.bodyRenderTexture!.GetPixel(60, 300);
        Assert.True(shirt.r > 0.8f && shirt.g < 0.5f, $"shirt {shirt.r:F2},{shirt.g:F2},{shirt.b:F2}");
    }
}
