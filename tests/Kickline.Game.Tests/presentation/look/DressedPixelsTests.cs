using System.Security.Cryptography;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Look;

/// <summary>
/// The body textures that dressing a level and drawing ranking heads leave, held byte for byte against digests
/// of what the one-player-at-a-time composition made before looks were shared, kept and composed in parallel.
/// </summary>
public sealed class DressedPixelsTests : WorldFixture
{
    public DressedPixelsTests()
    {
        MatchRenderRig.Register();
        PlayerRenderer.ForgetBodyComputeGlobalData();
        // Nothing kept from other tests: every look composed here, into memory that forgotten looks and cells left.
        BodyLookCache.Clear();
        BodyTextureShaders.ClearKeptCells();
        // The user's name is printed on the back: a look with every kind of text.
        PlayerManager.Instance.playerName = "Tormel";
    }

    // The first 16 hex digits of the SHA-256 of each texture's pixels, left team slots 0..10 then right team.
    public static TheoryData<int, string> Levels => new()
    {
        { 1, "FDF3964258DF52DB 05C4970F7754CE3A 5739DAEB2955E214 0182754BADD1C7A1 FFE90BFF8B263068 2E0957A28171B4F6 EFDCD41748D60F71 B142BC8A08D263EB 1F93371852973169 499F988A219EC08F 16D90BAF4D1B5B1E D7805FFB71328A19 7E4FF3E4486C7356 7E68518BB9967216 AD813F69F9ABBBD2 AC9095F42BE96B2B 954BFCD6D845AFC4 0D7D104619CB02E0 E9476BE6B09D554A AF1C729BE19EDA23 3C7C13B952CCBD76 83340AD5004B5481" },
        { 4, "DA4DC6BE4B25757B 27948EC5A49A643A C29A9A5FC880CA18 C21A0A2867C20E5C C414E57961DA8876 0BC6BDCA2A57E2BA DABCF6126E3116CC 1F63FC83D5DFE1A3 5CD5D4706746FDF2 CA01BEAF998AFF2F 7FEDBA76F994B0F3 75E7009C2699B5B9 674FB6629AC630B3 6887A70300101484 08FC245BD3D096A2 70457EA951C39B66 2FF32B74E6EA4498 68023E5D3FC3D325 C5518FDE51F98F68 8EC6CB4599257E4A DA46798788C51FB6 2F5AADBC5A8D8BFA" },
        { 9, "67A4D7813CACA0EC 99CFE39765B35DC9 8D0481CAE57CEBF8 26F642F374DD4774 D176FDBEEDC6B909 7125862F038C8B6E 83BE4BE60CA6667E E925028ACA0B8D9F FF130FA81F893A6A 84261E3770D0ED0D 7FB857829D155741 D7805FFB71328A19 6F9904B118714E9A 285B96AB95F3F1B2 CC7DA70DC6DFFAF0 DB2FD31ECDCC8EB3 1EE98E8AE7DB6E24 F32303B82555D559 C9D7840521FFA275 D9DFD661906FE181 455B684AA7DE75C6 B76EB6A9031EDC10" },
    };

    private static string Digest(byte[] pixels) => Convert.ToHexString(SHA256.HashData(pixels))[..16];

    private static string Digests(MatchRender render)
    {
        var digests = new List<string>();
        foreach (var team in new[] { render.leftTeams, render.rightTeams })
            foreach (var player in team) digests.Add(Digest(player!.GetComponent<PlayerRenderer>()!.bodyRenderTexture!.pixels));
        return string.Join(" ", digests);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_dressed_level_is_byte_identical_composed_anew_and_kept(int levelId, string expected)
    {
        var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(levelId)!;
        var render = MatchRenderRig.Build(new SceneObject("Match"));
        Frames(1);
        render.ResetLevelRender(level, null);
        Assert.Equal(expected, Digests(render));

        // Again over what the first dressing kept, into textures that hold another level's looks.
        var other = MatchRenderRig.Build(new SceneObject("Other"));
        Frames(1);
        other.ResetLevelRender(ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(levelId == 4 ? 9 : 4)!, null);
        other.ResetLevelRender(level, null);
        Assert.Equal(expected, Digests(other));

        // A match scene that ends gives its players' textures back to the pool; the next one's players take
        // them over, with the pixels of the last look still in them, and are dressed as well.
        var used = Textures(other);
        EngineObject.DestroyImmediate(other.sceneObject);
        var next = MatchRenderRig.Build(new SceneObject("Next"));
        Frames(1);
        Assert.Equal(used.Count, Textures(next).Intersect(used).Count());
        next.ResetLevelRender(level, null);
        Assert.Equal(expected, Digests(next));
    }

    private static HashSet<RenderTexture> Textures(MatchRender render) =>
        render.leftTeams.Concat(render.rightTeams).Select(p => p!.GetComponent<PlayerRenderer>()!.bodyRenderTexture!).ToHashSet();

    [Fact]
    public void Ranking_heads_at_the_icon_rigs_size_are_byte_identical()
    {
        var model = EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!);
        var look = model.GetComponent<PlayerRenderer>()!;
        look.UseBodyTextureSize(512, 256);
        var digests = new List<string>();
        foreach (var avatar in new[] { "Ann|hair_long_brown|nordic_Brann|Youth_1", "Bo|hair_short_black|metis_Luca|suit_3_1", "" })
        {
            look.ApplySharedRenderToRenderData(avatar);
            look.RefreshRender();
            digests.Add(Digest(look.bodyRenderTexture!.pixels));
        }
        Assert.Equal("3A2D6CE2DDDA0E7C 5C2FA98620071ACD A71E17B680848759", string.Join(" ", digests));
    }
}
