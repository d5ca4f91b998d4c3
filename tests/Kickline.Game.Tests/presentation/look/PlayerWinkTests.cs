using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Look;

/// <summary>The wink on the manual clock, at 20 frames a second.</summary>
public sealed class PlayerWinkTests : WorldFixture
{
    private const float Step = 0.05f;
    private const int Wink = (int)MemberFaceBlendData.BlendName.wink;
    private readonly SkinnedMeshRenderer _head;

    public PlayerWinkTests() : base(Step)
    {
        _head = new SceneObject("head").AddComponent<SkinnedMeshRenderer>();
        _head.sharedMesh = PlayerLookParts.HeadMesh();
        _head.SetBlendShapeWeight(Wink, 40f);
    }

    private PlayerWink AddWink(float min, float max, float duration = 0.5f) =>
        _head.sceneObject.AddComponent<PlayerWink>(w =>
        {
            w.tweenInterval = new RangeFloat(min, max);
            w.tweenDuration = duration;
            w.tweenStrength = 1f;
        });

    [Fact]
    public void A_fixed_pause_of_two_seconds_and_a_half_second_wink_peaks_every_two_and_a_half_seconds_and_reopens()
    {
        var wink = AddWink(2f, 2f);
        Assert.Equal(Wink, wink.m_winkIndex);
        var peaks = new List<float>();
        float previous = 40f, rising = 0f;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int f = 1; f <= 200; f++) // 10 s
        {
            Frames(1);
            float w = _head.GetBlendShapeWeight(Wink);
            lowest = MathF.Min(lowest, w);
            highest = MathF.Max(highest, w);
            if (w < previous && rising > 0f) peaks.Add((f - 1) * Step);
            rising = w > previous ? 1f : w < previous ? 0f : rising;
            previous = w;
        }
        Assert.Equal(4, peaks.Count);
        for (int i = 0; i < peaks.Count; i++) Assert.InRange(peaks[i], 2.25f + 2.5f * i - 2 * Step, 2.25f + 2.5f * i + 2 * Step);
        Assert.InRange(highest, 98f, 100.001f);
        Assert.InRange(lowest, 39.999f, 40.001f); // every loop starts again from the weight the wink began with
    }

    [Fact]
    public void Disabling_mid_wink_reopens_the_eye_and_enabling_again_draws_a_new_pause()
    {
        var wink = AddWink(1f, 3f);
        // The pause is drawn from the range: the loop is the pause and the wink.
        Assert.InRange(wink.sequence!.duration, 1f + 0.5f, 3f + 0.5f);

        FramesUntil(() => _head.GetBlendShapeWeight(Wink) > 70f);
        wink.enabled = false;
        Assert.Null(wink.sequence);
        Assert.Equal(40f, _head.GetBlendShapeWeight(Wink), 3);
        Frames(80);
        Assert.Equal(40f, _head.GetBlendShapeWeight(Wink), 3);

        // A range of one value makes the draw certain: a pause kept from the first build would show here.
        wink.tweenInterval = new RangeFloat(4.25f, 4.25f);
        wink.enabled = true;
        Assert.Equal(4.25f + 0.5f, wink.sequence!.duration, 4);
        wink.enabled = false;
        wink.tweenInterval = new RangeFloat(0.75f, 0.75f);
        wink.enabled = true;
        Assert.Equal(0.75f + 0.5f, wink.sequence!.duration, 4);
    }

    [Fact]
    public void A_weight_the_face_is_given_after_the_wink_is_enabled_is_where_each_wink_starts_and_ends()
    {
        var wink = AddWink(1f, 1f);
        // Dressed after the wink was built, as a face refresh does.
        _head.SetBlendShapeWeight(Wink, 10f);
        var after = new List<float>();
        for (int f = 0; f < 60; f++) // 3 s: two whole winks
        {
            Frames(1);
            after.Add(_head.GetBlendShapeWeight(Wink));
        }
        Assert.InRange(after.Max(), 98f, 100.001f);
        Assert.InRange(after.Min(), 9.999f, 10.001f);

        // Changed again in the pause between winks: the next wink starts from that and comes back to it.
        FramesUntil(() => _head.GetBlendShapeWeight(Wink) > 70f);
        FramesUntil(() => _head.GetBlendShapeWeight(Wink) == 10f);
        Frames(6);
        _head.SetBlendShapeWeight(Wink, 25f);
        var next = new List<float>();
        for (int f = 0; f < 30; f++) // the rest of the pause, the whole wink and a little of the next pause
        {
            Frames(1);
            next.Add(_head.GetBlendShapeWeight(Wink));
        }
        Assert.InRange(next.Max(), 98f, 100.001f);
        Assert.InRange(next.Min(), 24.999f, 25.001f);
        Assert.Equal(25f, next[^1]);

        // Disabling in a pause leaves the face's weight be.
        _head.SetBlendShapeWeight(Wink, 30f);
        wink.enabled = false;
        Assert.Equal(30f, _head.GetBlendShapeWeight(Wink));
    }

    [Fact]
    public void A_mesh_without_a_wink_shape_or_a_loop_of_no_length_builds_nothing()
    {
        var plain = new SceneObject("plain").AddComponent<SkinnedMeshRenderer>();
        plain.sharedMesh = new Mesh("no shapes");
        var none = plain.sceneObject.AddComponent<PlayerWink>();
        Assert.Null(none.sequence);

        var empty = AddWink(0f, 0f, duration: 0f);
        Assert.Null(empty.sequence);
        Frames(5);
        Assert.Equal(40f, _head.GetBlendShapeWeight(Wink));
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("PlayerWink", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_match_players_head_winks_within_the_models_pause_and_opens_again()
    {
        MatchRenderRig.Register();
        var player = EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!).GetComponent<Player>()!;
        var head = player.GetComponent<PlayerRenderer>()!.shapedHeadRenderer[0]!;
        Assert.NotNull(head.GetComponent<PlayerWink>());
        float start = head.GetBlendShapeWeight(Wink), highest = start;
        int frames = (int)((PlayerLookParts.WinkPauseMax + PlayerLookParts.WinkSeconds) / Step) + 2;
        for (int f = 0; f < frames; f++)
        {
            Frames(1);
            highest = MathF.Max(highest, head.GetBlendShapeWeight(Wink));
        }
        Assert.True(highest > start + 50f, $"the eye never shut: {start} to at most {highest}");
        // Back open once the wink is over: within one more wink, the weight is at its start again.
        bool reopened = false;
        for (int f = 0; f < (int)(PlayerLookParts.WinkSeconds / Step) + 2 && !reopened; f++)
        {
            Frames(1);
            reopened = head.GetBlendShapeWeight(Wink) == start;
        }
        Assert.True(reopened);
    }

    public static TheoryData<float, float, float> Winks => new()
    {
        // the wink's weight, then the share of the winking eye's iris still seen, at least and at most
        { 0f, 1f, 1f },
        { 40f, 0.45f, 0.75f },
        { 100f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Winks))]
    public void The_wink_lowers_a_lid_over_one_eye_and_leaves_the_other_open_on_every_face(float weight, float leastSeen, float mostSeen)
    {
        MatchRenderRig.Register();
        PlayerRenderer.ForgetBodyComputeGlobalData();
        var model = EngineObject.Instantiate(Resources.Load<Prefab>(MatchRender.DefaultPosePath)!);
        var look = model.GetComponent<PlayerRenderer>()!;
        look.ApplyToRenderData("preset_player_0_0", "Youth_1", 9, "");
        var head = look.shapedHeadRenderer[0]!;
        head.GetComponent<PlayerWink>()!.enabled = false;
        // Close before the face, looking back at it: the picture's right half holds the winking eye.
        var eye = new SceneObject("FaceCamera");
        eye.transform.position = look.nodeHair!.parent!.position + new Vector3(0f, 0.13f, 0.6f);
        eye.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 26f;
            c.nearClipPlane = 0.1f;
            c.farClipPlane = 5f;
            c.backgroundColor = new Color(0f, 0f, 0f, 0f);
        });
        // Each face with its own shapes, which bring the front forward by as much as their weights say.
        foreach (var (skin, iris, _) in LookArt.Skins)
        {
            look.playerRenderData.skinId = skin;
            look.RefreshRender();
            (int Left, int Right) Irises()
            {
                var picture = new RenderTexture(256, 256);
                camera.targetTexture = picture;
                camera.Render();
                camera.targetTexture = null;
                bool Iris(int x, int y) => picture.GetPixel(x, y) is var c && c.a > 0.5f
                    && MathF.Abs(c.r - iris.r) < 0.01f && MathF.Abs(c.g - iris.g) < 0.01f && MathF.Abs(c.b - iris.b) < 0.01f;
                // The eyes are level and mirrored about the face's middle: the box where the open eye's iris shows,
                // mirrored, is where the winking eye's shows, which keeps out whatever else is near its colour.
                int left = 0, right = 0, x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
                for (int y = 0; y < picture.height; y++)
                    for (int x = 0; x < picture.width / 2; x++)
                        if (Iris(x, y))
                        {
                            left++;
                            (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                        }
                for (int y = y0; y <= y1; y++)
                    for (int x = Math.Max(picture.width / 2, picture.width - 4 - x1); x <= Math.Min(picture.width - 1, picture.width + 2 - x0); x++)
                        if (Iris(x, y)) right++;
                return (left, right);
            }
            head.SetBlendShapeWeight(Wink, 0f);
            var open = Irises();
            Assert.True(open.Left > 50 && open.Right > 50, $"{skin}: the open eyes show {open} iris pixels");

            head.SetBlendShapeWeight(Wink, weight);
            var (left, right) = Irises();
            Assert.Equal(open.Left, left);
            Assert.True(right >= (int)(leastSeen * open.Right) && right <= (int)MathF.Ceiling(mostSeen * open.Right),
                $"{skin}: {right} of the winking eye's {open.Right} iris pixels seen at weight {weight}");
        }
    }
}
