/*
 * Tests that a ranking row given a broken avatar string still draws a head and asks only for
 * resources with known folders and ids. The constructor builds the shipped row and then queues in
 * _asked each path that Resources is asked for. The test binds a good look first, collects the
 * permitted ids, clears the queue, binds the faulty string and judges the paths queued since.
 * Resources.Asked is static, so Dispose must unhook the queue or it would go on recording after
 * the test.
 */
using System.Collections.Concurrent;
using Kickline.Content;
using Kickline.Content.UI;
using Kickline.Platform;
using Kickline.RankingServer;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>
/// Ranking rows drawing other players' heads from their avatar strings, through the shipped row layout, the
/// shared head rig and the real resource loading, with every path the game asks for recorded.
/// </summary>
public sealed class RankRowHeadTests : TrophyScreenFixture
{
    private const string SampleLook = "Ann|hair_short_black|nordic_Brann|suit_0_1";
    private readonly ConcurrentQueue<string> _asked = new();
    private readonly ActivityRankListItem _cell;

    public RankRowHeadTests()
    {
        PlayerRenderer.ForgetBodyComputeGlobalData();
        MatchRenderRig.Register();
        UIManager.Instance.checkCanvasRoot();
        // Reads the prefab path from the view's own attribute, so the test follows the layout if
        // it moves.
        var path = ((UIPanelAttribute)Attribute.GetCustomAttribute(typeof(ActivityRankView), typeof(UIPanelAttribute), false)!).fullPath;
        var view = UIBuild.Instantiate(Resources.Load<Prefab>(path)!, UIManager.Instance.canvasRoot!.transform);
        _cell = view.GetComponent<ActivityRankView>()!.userItemBottom!;
        _cell.sceneObject.SetActive(true);
        Resources.Asked += _asked.Enqueue;
    }

    public override void Dispose()
    {
        Resources.Asked -= _asked.Enqueue;
        base.Dispose();
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: a null avatar is one of the cases and
    /// reaches the row as null.
    /// </summary>
    private void Bind(string? avatar) =>
        _cell.OnSetData(new ActivityRankListData { uid = "other", rank = 7, score = 50, userName = "Row", avatarString = avatar! });

    /// <summary>
    /// Compared with a path up to and including its last slash, so a subfolder or a ".." step under
    /// one of these does not match.
    /// </summary>
    private static readonly string[] LookFolders =
    {
        PlayerRenderer.SkinPath, PlayerRenderer.HeadPath, PlayerRenderer.FacePath, PlayerRenderer.ShoePath, PlayerRenderer.GlovePath,
        PlayerRenderer.UniformTexturePath, PlayerRenderer.TextPath, PlayerRenderer.HairPrefabPath, PlayerRenderer.HairMaterialPath,
        PlayerRenderer.ArmbandPath, PlayerRenderer.YouthWaistMaterialPath,
    };

    /// <summary>Every id the look tables hold (items and their model fields, members' skins and races, kits), and the defaults.</summary>
    private static HashSet<string> TableIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal) { LookChecks.NoHair, LookChecks.DefaultSkin, LookChecks.Race(LookChecks.DefaultSkin), LookChecks.DefaultSuit };
        foreach (var item in ConfigManager.Instance.GetConfigs<ItemConfigs>()!.dataArray)
        {
            ids.Add(item.id);
            if (item.exten1 is not { Length: > 0 } e) continue;
            ids.UnionWith(e);
            // An item's first two model fields are also joined: fields "a" and "b" permit "a_b"
            // beside "a" and "b".
            if (e.Length >= 2) ids.Add(e[0] + "_" + e[1]);
        }
        foreach (var member in ConfigManager.Instance.GetConfigs<TeamMemberConfigs>()!.dataArray)
        {
            ids.Add(member.skin);
            ids.Add(LookChecks.Race(member.skin));
        }
        foreach (var suit in ConfigManager.Instance.GetConfigs<TeamSuitConfigs>()!.dataArray)
        {
            ids.Add(suit.id);
            ids.Add(suit.uniformTexId);
            ids.Add(suit.gloveId);
        }
        // With the empty id kept, a path that is a bare folder ending in a slash would pass the
        // check.
        ids.Remove(string.Empty);
        return ids;
    }

    public static TheoryData<string?> FaultyAvatars()
    {
        var cases = new TheoryData<string?>
        {
            null,
            "",
            "../../etc",
            "a|b|c",
            "Ann|../../etc/passwd|../../../secret|../x",
            "Ann|hair_short_black/../../x|nordic_Brann/../..|suit_0_1/x",
            "Ann|C:\\hair|\\\\server\\skin|/etc/suit",
            "<color=red>Mal</color>|<b>hair_short_black</b>|<size=99>|Youth_2</i>",
            "99999999999999999999|1e309|-2147483649|18446744073709551616",
            "Ann|hair_short_black",                                   // fields missing
            "Ann|nordic_Brann|hair_short_black|shoe_1",               // ids of the wrong tables
            "Ann|HAIR_SHORT_BLACK|Nordic_Brann|SUIT_0_1",
            "Ann|hair_short_black\0|nordic_Brann\n|suit_0_1 ",
            "Ann|h\u0430ir_short_black|nordic_\u0412rann|suit_0_1",   // letters of another script that look the same
            "Ann|hair_short_black|skin_1|suit_3_1|../../more|fields",
            new string('x', 5000) + "|" + new string('h', 5000) + "|race_" + new string('s', 40) + "|" + new string('k', 5000),
        };
        foreach (var avatar in RankingSeeder.FaultyAvatars) cases.Add(avatar);
        return cases;
    }

    [Theory]
    [MemberData(nameof(FaultyAvatars))]
    public void Faulty_avatars_ask_for_table_ids_only_and_still_draw_a_head(string? avatar)
    {
        // The rig, the compositing layout and the tables are read by the first row; the faulty row's paths come from its look alone.
        Bind(SampleLook);
        // TableIds does not collect the number texture's id, so it is read from the renderer and
        // permitted separately. This has to follow the sample bind, which sets the renderer up.
        string atlas = PlayerSharedRenderHeadIcon.roleHeadIconGenerator!.playerRenderer!.playerRenderData.numberTextureId;
        var ids = TableIds();
        ids.Add(atlas);
        _asked.Clear();

        Bind(avatar);

        var asked = _asked.ToArray();
        // Assert.All passes on an empty list, so this first makes sure that a head was asked for
        // at all.
        Assert.Contains(asked, p => p.StartsWith(PlayerRenderer.HeadPath, StringComparison.Ordinal));
        Assert.All(asked, p =>
        {
            // For "a/b/c" the folder is "a/b/" and the id is "c".
            int cut = p.LastIndexOf('/') + 1;
            Assert.True(Array.IndexOf(LookFolders, p[..cut]) >= 0 && ids.Contains(p[cut..]), "asked for " + LookChecks.Shown(p));
        });
        var head = _cell.headIcon!.renderTexture!;
        // Samples the middle column at 7/16 of the height: alpha 1 means something opaque was
        // drawn there, where an untouched transparent texture would fail.
        Assert.Equal(1f, head.GetPixel(head.width / 2, head.height * 7 / 16).a);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }
}
