/*
 * Counts compositions to tell when the cache of body looks draws and when it copies, and compares
 * the pixels with a composition made past the cache. Single looks go through RefreshRender on one
 * renderer; batches are prepared one by one with PrepareBody and handed to ComposeAll together.
 * The cache, its counter and the body layout are static, so each test starts from a cleared cache
 * and measures the counter as a difference.
 */
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Look;

/// <summary>Body textures of looks composed before are copied; anything that changes the pixels is composed anew.</summary>
public sealed class BodyLookCacheTests : WorldFixture
{
    private readonly PlayerRenderer _look;

    /// <summary>
    /// The cache is cleared before the renderer is dressed, so no look from another test can be
    /// copied. Each test starts from this same look.
    /// </summary>
    public BodyLookCacheTests()
    {
        MatchRenderRig.Register();
        PlayerRenderer.ForgetBodyComputeGlobalData();
        BodyLookCache.Clear();
        var model = EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!);
        _look = model.GetComponent<PlayerRenderer>()!;
        _look.ApplyToRenderData("m_0_1_4", "suit_gk_2", 7, "");
    }

    public override void Dispose()
    {
        // Two of the changes edit the static layout in place. Forgetting it here keeps them out of
        // the tests that follow.
        PlayerRenderer.ForgetBodyComputeGlobalData();
        BodyLookCache.Clear();
        base.Dispose();
    }

    // What the composition alone draws for the renderer's record, without any kept look.
    private byte[] Fresh()
    {
        var body = _look.PrepareBody()!.Value;
        var target = new RenderTexture(body.Target.width, body.Target.height);
        PlayerBodyTextureCompute.Compute(body.Data, body.Layout, target);
        return target.pixels;
    }

    /// <summary>
    /// Each entry alters one thing that shows in the pixels. The name's colour needs a name beside
    /// it, since a colour without text would change nothing.
    /// </summary>
    public static TheoryData<string, Action<PlayerRenderer>> Changes => new()
    {
        { "the number", l => l.playerRenderData.numberText = "8" },
        { "the name", l => l.playerRenderData.nameText = "Ann" },
        { "the shirt number's colour", l => l.playerRenderData.numberCoatColor = Color.yellow },
        { "the shorts number's colour", l => l.playerRenderData.numberShortsColor = Color.yellow },
        { "the name's colour", l => { l.playerRenderData.nameText = "Ann"; l.playerRenderData.nameColor = Color.red; } },
        { "the kit", l => l.playerRenderData.uniformTexId = "Youth_1" },
        { "the skin", l => l.playerRenderData.skinId = "nordic_Brann" },
        { "the gloves", l => l.playerRenderData.gloveId = "" },
        { "the shoes", l => l.playerRenderData.shoesId = "shoe_2" },
        { "the layout's shirt number", _ => PlayerRenderer.bodyComputeGlobalData.textNumberCoatScale *= 1.5f },
        { "the layout's head rectangle", _ => PlayerRenderer.bodyComputeGlobalData._UVHeadTo.X -= 0.1f },
        { "the texture's size", l => l.UseBodyTextureSize(512, 256) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_the_pixels_show_is_composed_anew_and_the_same_look_again_is_copied(string change, Action<PlayerRenderer> apply)
    {
        _look.RefreshRender();
        // A copy, because the next refresh may write into the same array, and the comparison below
        // would then hold it against itself.
        var before = (byte[])_look.bodyRenderTexture!.pixels.Clone();

        apply(_look);
        // Read after the change and right before the refresh, so the difference counts that one
        // refresh only.
        int composed = BodyLookCache.ComposedCount;
        _look.RefreshRender();
        Assert.True(BodyLookCache.ComposedCount == composed + 1, $"{change}: the changed look was not composed");
        Assert.True(Fresh().AsSpan().SequenceEqual(_look.bodyRenderTexture!.pixels), $"{change}: the texture is not what the composition draws");
        // Guards the table itself: an entry that left the pixels alone would not show that the
        // change matters.
        Assert.False(before.AsSpan().SequenceEqual(_look.bodyRenderTexture!.pixels), $"{change}: the pixels did not change");

        // The same look once more, over other pixels: copied, not composed.
        _look.bodyRenderTexture!.Fill(Color.red);
        composed = BodyLookCache.ComposedCount;
        _look.RefreshRender();
        Assert.Equal(composed, BodyLookCache.ComposedCount);
        Assert.True(Fresh().AsSpan().SequenceEqual(_look.bodyRenderTexture!.pixels), $"{change}: the kept look differs");
    }

    [Fact]
    public void Many_looks_at_once_compose_each_look_once_and_the_kept_looks_stay_within_their_bytes()
    {
        // 40 numbers, each shown on two models: 40 compositions, 80 textures; at 2 MB a texture only 32 stay kept.
        var models = Enumerable.Range(0, 80).Select(_ => EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!).GetComponent<PlayerRenderer>()!).ToList();
        var jobs = new List<BodyComposition>();
        for (int i = 0; i < models.Count; i++)
        {
            // i / 2 gives neighbours the same number: models 0 and 1 wear 0, models 78 and 79 wear
            // 39.
            models[i].ApplyToRenderData("m_0_1_4", "suit_gk_2", i / 2, "");
            jobs.Add(models[i].PrepareBody()!.Value);
        }
        int composed = BodyLookCache.ComposedCount;
        BodyLookCache.ComposeAll(jobs);
        Assert.Equal(composed + 40, BodyLookCache.ComposedCount);
        // A 1024 × 512 texture of 4 bytes a pixel takes 2,097,152 bytes. The 40 looks exceed what
        // fits, so the cache must end exactly full.
        Assert.Equal(BodyLookCache.KeptBytes / (1024 * 512 * 4), BodyLookCache.KeptCount);
        // Steps of 13 reach models 0, 13, 26 and on to 78, both even and odd, so first and second
        // wearers of a number are checked.
        for (int i = 0; i < models.Count; i += 13)
        {
            var target = new RenderTexture(1024, 512);
            PlayerBodyTextureCompute.Compute(jobs[i].Data, jobs[i].Layout, target);
            Assert.True(target.pixels.AsSpan().SequenceEqual(models[i].bodyRenderTexture!.pixels), $"model {i}");
        }
    }

    [Fact]
    public void Room_for_new_looks_is_never_taken_from_the_kept_looks_being_copied()
    {
        var models = Enumerable.Range(0, 42).Select(_ => EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!).GetComponent<PlayerRenderer>()!).ToList();
        // Puts the numbers on the models from the first one on and composes them as one batch, so
        // at most 42 numbers fit. The returned jobs are in model order, which the pixel check
        // below relies on.
        List<BodyComposition> Dress(IEnumerable<int> numbers)
        {
            var jobs = new List<BodyComposition>();
            int m = 0;
            foreach (int number in numbers)
            {
                models[m].ApplyToRenderData("m_0_1_4", "suit_gk_2", number, "");
                jobs.Add(models[m++].PrepareBody()!.Value);
            }
            BodyLookCache.ComposeAll(jobs);
            return jobs;
        }
        Dress(Enumerable.Range(0, 32)); // the cache full: 32 looks

        // 10 kept looks beside 32 new ones: the 22 looks used longest ago make room, the 10 being copied do not.
        int composed = BodyLookCache.ComposedCount;
        // Together 42 looks want room for 32. Numbers 0 to 9 led the batch that filled the cache,
        // so making room by age alone could drop them while they are still to be copied.
        var jobs = Dress(Enumerable.Range(0, 10).Concat(Enumerable.Range(40, 32)));
        Assert.Equal(composed + 32, BodyLookCache.ComposedCount);
        Assert.Equal(32, BodyLookCache.KeptCount);
        for (int i = 0; i < jobs.Count; i++)
        {
            var target = new RenderTexture(1024, 512);
            PlayerBodyTextureCompute.Compute(jobs[i].Data, jobs[i].Layout, target);
            Assert.True(target.pixels.AsSpan().SequenceEqual(models[i].bodyRenderTexture!.pixels), $"model {i}");
        }

        // Dressing the ten once more composes nothing, which shows that they outlived the batch
        // with the new looks.
        composed = BodyLookCache.ComposedCount;
        Dress(Enumerable.Range(0, 10));
        Assert.Equal(composed, BodyLookCache.ComposedCount);
    }
}
