using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Render;

/// <summary>
/// What the match camera draws of the match scene's own render rig: the players stand where the render buffer
/// puts them, upright and facing the way the engine faces them, in the kit, number and name of their look;
/// and the collectible stars stand where the star manager places them.
/// </summary>
public sealed class MatchScenePictureTests : RenderFixture
{
    private readonly Camera _camera;
    private static readonly Vector3 Spot = new(20f, 0f, 5f);

    public MatchScenePictureTests()
    {
        Screen.SetResolution(MatchCameraRig.ScreenWidth, MatchCameraRig.ScreenHeight);
        _camera = MatchCameraRig.Build(new SceneObject("Scene")).camera!;
        // The figures are measured by what is drawn at all: the camera clears to nothing, and no pass smooths
        // their edges into the empty background.
        _camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        foreach (var pass in _camera.sceneObject.GetComponents<ImagePass>()) pass.enabled = false;
        PlayerRenderer.ForgetBodyComputeGlobalData();
        // Every player away from the spot, facing down the pitch.
        for (int p = 0; p < 2 * MatchRender.teamSize; p++) Pose(p, new Vector3(-50f - 3f * p, 0f, -30f), 0f);
    }

    private static int User => Consts.playerAtTeamIndex;

    // Player p (0..10 the left team, 11..21 the right) at a ground point, facing `facing` degrees from +x
    // toward +z, as the engine writes him: every part turned by the facing about the engine's upright axis.
    private static void Pose(int p, Vector3 at, float facing)
    {
        int b = MatchRender.playerBase + MatchRender.playerStride * p;
        Buffer[b] = at.X;
        Buffer[b + 1] = at.Z;
        Buffer[b + 2] = 0f;
        var (sin, cos) = MathF.SinCos(facing * MathF.PI / 360f);
        for (int k = 0; k < Player.BodyPartCount; k++) WriteRotation(b + 3 + 4 * k, new Quaternion(0f, 0f, sin, cos));
    }

    private void Dress(int levelId) =>
        Render.ResetLevelRender(ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(levelId)!, null);

    // The match camera a few metres from the point, at a player's eye height, looking at it along +x.
    private RenderTexture Picture(Vector3 lookAt, float distance = 4f)
    {
        _camera.transform.position = lookAt + new Vector3(-distance, 0.3f, 0f);
        _camera.transform.rotation = MathX.LookRotation(Vector3.Normalize(lookAt - _camera.transform.position));
        var target = new RenderTexture(Screen.width, Screen.height);
        _camera.targetTexture = target;
        try { _camera.Render(); }
        finally { _camera.targetTexture = null; }
        return target;
    }

    // How many pixels of the row at a world point's height have anything drawn on them (the camera clears to nothing).
    private int DrawnAcross(RenderTexture picture, Vector3 world)
    {
        int row = (int)_camera.WorldToScreenPoint(world).Y, drawn = 0;
        for (int x = 0; x < picture.width; x++)
            if (picture.GetPixel(x, row).a > 0.5f) drawn++;
        return drawn;
    }

    // From the highest to the lowest row with anything drawn near the column of a world point.
    private int DrawnSpan(RenderTexture picture, Vector3 world)
    {
        int column = (int)_camera.WorldToScreenPoint(world).X, top = -1, bottom = -1;
        for (int y = 0; y < picture.height; y++)
            for (int x = Math.Max(0, column - 15); x < Math.Min(picture.width, column + 15); x++)
                if (picture.GetPixel(x, y).a > 0.5f)
                {
                    if (bottom < 0) bottom = y;
                    top = y;
                    break;
                }
        return bottom < 0 ? 0 : top - bottom + 1;
    }

    // How many colours the pixels of a square round a world point show.
    private int ColoursAround(RenderTexture picture, Vector3 world, int half)
    {
        var s = _camera.WorldToScreenPoint(world);
        var seen = new HashSet<int>();
        for (int y = (int)s.Y - half; y <= (int)s.Y + half; y++)
            for (int x = (int)s.X - half; x <= (int)s.X + half; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.a > 0.5f) seen.Add(Texture.ToByte(c.r) << 16 | Texture.ToByte(c.g) << 8 | Texture.ToByte(c.b));
            }
        return seen.Count;
    }

    public static TheoryData<int, float, string> Facings => new()
    {
        // player (a left one, a right one), facing in degrees, what the camera behind the spot sees of him
        { 9, 0f, "back" },
        { 9, 90f, "side" },
        { 9, 180f, "front" },
        { 14, 0f, "back" },
        { 14, -90f, "side" },
        { 14, 180f, "front" },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void A_player_stands_upright_where_the_engine_puts_him_and_turns_with_his_facing(int p, float facing, string seen)
    {
        Dress(2);
        Pose(p, Spot, facing);
        Render.ApplyRenderInfo(false);

        var picture = Picture(Spot + new Vector3(0f, 0.95f, 0f), distance: 6f);
        // Upright: drawn from his boots to his hair; his shoulders (0.74 m) are more than twice his depth, and
        // the shorts' width (0.46 m) more than half again their depth.
        int height = DrawnSpan(picture, Spot);
        float metre = _camera.WorldToScreenPoint(Spot + Vector3.UnitY).Y - _camera.WorldToScreenPoint(Spot).Y;
        Assert.True(height > 1.6f * metre, $"{height} pixels high where he stands, {metre} pixels a metre: he does not stand");
        int shoulders = DrawnAcross(picture, Spot + new Vector3(0f, 1.45f, 0f)), shorts = DrawnAcross(picture, Spot + new Vector3(0f, 0.86f, 0f));
        if (seen == "side") Assert.True(shoulders < 0.35f * metre && shorts < 0.32f * metre, $"{shoulders} and {shorts} pixels across: his side is not to the camera");
        else Assert.True(shoulders > 0.65f * metre && shorts > 0.4f * metre, $"{shoulders} and {shorts} pixels across: his {seen} is not to the camera");
        // The face's eyes, brows and mouth against the plain skin and hair of the back of his head.
        int colours = ColoursAround(picture, Spot + new Vector3(0f, 1.7f, 0f), (int)(0.07f * metre));
        if (seen == "front") Assert.True(colours > 12, $"{colours} colours on his head: no face to the camera");
        if (seen == "back") Assert.True(colours < 8, $"{colours} colours on his head: his face is to the camera");
    }

    [Theory]
    [InlineData(9, 0f)]
    [InlineData(14, 90f)]
    public void A_stride_swings_the_thigh_about_the_hip_and_the_shin_about_the_knee_at_its_end(int p, float facing)
    {
        Pose(p, Spot, facing);
        Render.ApplyRenderInfo(false);
        Frames(1);
        var player = p < MatchRender.teamSize ? Render.leftTeams[p]! : Render.rightTeams[p - MatchRender.teamSize]!;
        // The knees and elbows are laid for a picture, from the pose the frame left.
        Camera.LayScene();
        Vector3 Boot() => player.transform.FindDeep("BootL")!.position;
        Vector3 Thigh() => player.transform.FindDeep("ThighL")!.position;
        Vector3 OtherBoot() => player.transform.FindDeep("BootR")!.position;
        var (bootAt, thighAt, otherAt) = (Boot(), Thigh(), OtherBoot());
        var way = new Vector3(MathF.Cos(facing * MathF.PI / 180f), 0f, MathF.Sin(facing * MathF.PI / 180f));
        var (sinYaw, cosYaw) = MathF.SinCos(facing * MathF.PI / 360f);
        // A part swung by half a radian about the lateral axis, as the engine writes a stride.
        void Swing(BodyPart part)
        {
            var (sinPitch, cosPitch) = MathF.SinCos(0.25f);
            int b = MatchRender.playerBase + MatchRender.playerStride * p + 3 + 4 * (int)part;
            WriteRotation(b, new Quaternion(-sinYaw * sinPitch, cosYaw * sinPitch, sinYaw * cosPitch, cosYaw * cosPitch));
        }
        void Moved(float along, float up)
        {
            var moved = Boot() - bootAt;
            Assert.InRange(MathF.Abs(Vector3.Dot(moved, way)), along - 0.04f, along + 0.04f);
            Assert.InRange(moved.Y, up - 0.03f, up + 0.03f);
            Assert.True(MathF.Abs(Vector3.Dot(moved, Vector3.Cross(way, Vector3.UnitY))) < 0.01f, $"the boot moved {moved} across the facing {way}");
        }

        // The thigh alone: the knee, 0.42 m below the hip, goes with it (0.2 m along, 0.05 m up), and the shin
        // hangs from it upright, so the boot moves as the knee does.
        Swing(BodyPart.left_thigh);
        Render.ApplyRenderInfo(false);
        Frames(1);
        Camera.LayScene();
        Moved(0.2f, 0.05f);
        Assert.True((Thigh() - thighAt).Length() < (Boot() - bootAt).Length());
        // The shin swung as far: the whole leg is one line from the hip, the boot 0.85 m below it.
        Swing(BodyPart.left_knee);
        Render.ApplyRenderInfo(false);
        Frames(1);
        Camera.LayScene();
        Moved(0.4f, 0.11f);
        Near(otherAt, OtherBoot());
    }

    [Fact]
    public void The_name_of_the_save_is_on_the_users_shirt_in_his_kit()
    {
        Pose(User, Spot, 0f);
        RenderTexture Back(string name)
        {
            PlayerManager.Instance.playerName = name;
            Dress(2);
            Render.ApplyRenderInfo(false);
            return Picture(Spot + new Vector3(0f, 1.35f, 0f), distance: 2.5f);
        }
        var ana = Back("Ana");
        var ivo = Back("Ivo");
        var none = Back("");

        // The shirt is drawn in the user's kit, and the name changes the pixels of his back.
        var kit = LookTables.Suit(Render.leftTeams[User]!.dressing!.Value.uniformId)!.SuitHueColorA;
        int inKit = 0, differ = 0, named = 0;
        for (int i = 0; i < ana.pixels.Length; i += 4)
        {
            if (Math.Abs(ana.pixels[i] - Texture.ToByte(kit.r)) <= 8 && Math.Abs(ana.pixels[i + 1] - Texture.ToByte(kit.g)) <= 8 && Math.Abs(ana.pixels[i + 2] - Texture.ToByte(kit.b)) <= 8) inKit++;
            if (ana.pixels[i] != ivo.pixels[i] || ana.pixels[i + 1] != ivo.pixels[i + 1] || ana.pixels[i + 2] != ivo.pixels[i + 2]) differ++;
            if (ana.pixels[i] != none.pixels[i] || ana.pixels[i + 1] != none.pixels[i + 1] || ana.pixels[i + 2] != none.pixels[i + 2]) named++;
        }
        Assert.True(inKit > 20_000, $"only {inKit} pixels of the kit's colour");
        Assert.True(differ > 50, $"two names differ in {differ} pixels");
        Assert.True(named > 50, $"a name and none differ in {named} pixels");
    }

    [Theory]
    [InlineData(MatchCollectionStarHandlerBase.DefaultPrefab)]
    [InlineData(MatchStarRig.PlaneStarPrefab)]
    public void A_star_is_drawn_where_it_stands(string prefab)
    {
        var stars = MatchStarRig.Build(new SceneObject("Stars"));
        var at = new Vector3(25f, 1.5f, 2f);
        stars.AddSpatialStar(at, 2f, 0f, prefab, -1f, -1f);

        var (near, far) = StarPixels(Picture(at, distance: 10f), prefab);
        // A 2 m star 10 m away covers some hundreds of pixels round the middle of the picture, and none elsewhere.
        Assert.True(near > 2000, $"{near} star pixels where the star stands");
        Assert.Equal(0, far);
    }

    public static TheoryData<string, Action<MatchCollectionStarManager, MatchCollectionStarHandlerBase>, bool> StarLives => new()
    {
        // what happened to the star, then whether it is seen once its clip has played out
        { "caught", static (_, star) => star.OnTouchStar(1f), false },
        { "missed", static (_, star) => star.OnMissStar(), false },
        { "caught, then made catchable again by a rewind", static (_, star) => { star.OnTouchStar(1f); Settle(); star.ResetStar(); }, true },
        { "missed, hidden, then shown again as the order comes round", static (stars, star) => { star.OnMissStar(); Settle(); stars.SetStarActive(0, false); Settle(); stars.SetStarActive(0, true); }, true },
    };

    [Theory]
    [MemberData(nameof(StarLives))]
    public void A_caught_or_missed_star_is_gone_once_its_clip_ends_and_a_star_shown_again_is_whole(
        string situation, Action<MatchCollectionStarManager, MatchCollectionStarHandlerBase> happen, bool seen)
    {
        foreach (var prefab in new[] { MatchCollectionStarHandlerBase.DefaultPrefab, MatchStarRig.PlaneStarPrefab })
        {
            var stars = MatchStarRig.Build(new SceneObject("Stars"));
            var at = new Vector3(25f, 1.5f, 2f);
            stars.AddSpatialStar(at, 2f, 0f, prefab, -1f, -1f);
            var (whole, _) = StarPixels(Picture(at, distance: 10f), prefab);

            happen(stars, stars.GetStarByIndex(0)!);
            Settle();

            var (near, far) = StarPixels(Picture(at, distance: 10f), prefab);
            Assert.Equal(0, far);
            if (seen) Assert.True(Math.Abs(near - whole) <= whole / 10, $"{prefab}, {situation}: {near} star pixels, {whole} before");
            else Assert.True(near == 0, $"{prefab}, {situation}: still {near} star pixels");
            EngineObject.DestroyImmediate(stars.sceneObject);
        }
    }

    // Frames enough for any of a star's clips to play out; the idle turn ends where it began.
    private static void Settle()
    {
        for (int i = 0; i < (int)MathF.Round(MatchStarRig.IdleLength * 60f); i++) Engine.Frame();
    }

    // The pixels of a star's colour round the middle of the picture and elsewhere.
    private static (int Near, int Far) StarPixels(RenderTexture picture, string prefab)
    {
        var colour = prefab == MatchStarRig.PlaneStarPrefab ? MatchStarRig.PlaneStarColor : MatchStarRig.StarColor;
        int near = 0, far = 0;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (Math.Abs(c.r - colour.r) > 0.03f || Math.Abs(c.g - colour.g) > 0.03f || Math.Abs(c.b - colour.b) > 0.03f || c.a < 0.5f) continue;
                if (Math.Abs(x - picture.width / 2) < 200 && Math.Abs(y - picture.height / 2) < 200) near++;
                else far++;
            }
        return (near, far);
    }

    public static TheoryData<string, string> Marks => new()
    {
        // resource, what it is
        { TrophyActivityPassToPointMatchHandler.TargetIndicatePath, "target circle" },
        { ShotIndicaterManager.MarkerPath, "shot marker" },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_mark_is_drawn_in_its_colours_where_it_is_placed(string path, string what)
    {
        MatchGuideRig.Register();
        var at = what == "target circle" ? Vector3.Zero : new Vector3(Consts.pitchHalfWidth, 1f, 1.5f);
        var mark = EngineObject.Instantiate(Resources.Load<Prefab>(path)!);
        mark.transform.position = at;
        if (what == "target circle") mark.transform.localScale = new Vector3(10f, 1f, 10f);
        Color[] colours = what == "target circle" ? [MatchGuideRig.TargetGold, MatchGuideRig.TargetWhite] : [MatchGuideRig.ShotHitColor];

        // From above the circle, from down the pitch for the marker.
        _camera.transform.position = at + (what == "target circle" ? new Vector3(-12f, 25f, 0f) : new Vector3(-4f, 0.5f, 0f));
        _camera.transform.rotation = MathX.LookRotation(Vector3.Normalize(at - _camera.transform.position));
        var picture = new RenderTexture(Screen.width, Screen.height);
        _camera.targetTexture = picture;
        _camera.Render();
        _camera.targetTexture = null;
        foreach (var colour in colours)
        {
            int n = 0;
            for (int y = 0; y < picture.height; y++)
                for (int x = 0; x < picture.width; x++)
                    if (picture.GetPixel(x, y) is var c && c.a > 0.5f && Math.Abs(c.r - colour.r) < 0.03f && Math.Abs(c.g - colour.g) < 0.03f && Math.Abs(c.b - colour.b) < 0.03f) n++;
            Assert.True(n > 1500, $"the {what} shows {n} pixels of {colour}");
        }
    }

    [Fact]
    public void Frames_of_the_drawn_players_allocate_nothing_once_running()
    {
        Dress(2);
        FillBuffer(3);
        Frames(30);
        var allocated = Allocations.Measure(() => Frames(60), windows: 3);
        Assert.True(allocated.Fewest == 0, $"60 frames: {allocated}");
        // Each shadow is drawn where the sun throws the player's thigh onto the ground (just over it, so that
        // the grass never shows through), wherever the engine took him: laid for the picture, as the frames
        // leave it undone.
        Camera.LayScene();
        var sun = Vector3.Normalize(MatchRenderRig.SunDirection);
        const float lift = MatchRenderRig.ShadowLift;
        foreach (var player in Render.leftTeams.Concat(Render.rightTeams))
        {
            var shadow = player!.transform.Find("shadow")!;
            Assert.True(shadow.GetComponent<MeshRenderer>()!.enabled);
            var thigh = player.transform.FindDeep("ThighL")!.GetComponent<Renderer>()!.bounds.center;
            Near(thigh - (thigh.Y - lift) / sun.Y * sun, shadow.position, 1e-3f);
        }
    }

    [Fact]
    public void A_started_player_draws_torso_and_shorts_as_one_shared_mesh_in_his_own_body_texture()
    {
        Dress(2);
        var first = Render.leftTeams[0]!;
        var look = first.GetComponent<PlayerRenderer>()!;
        Assert.Null(first.transform.FindDeep("Torso"));
        Assert.Null(first.transform.FindDeep("Shorts"));
        foreach (var player in Render.leftTeams.Concat(Render.rightTeams))
        {
            var merged = Assert.Single(player!.sceneObject.GetComponents<SkinnedMeshRenderer>());
            Assert.Same(BindPlayerSkinTogether.sharedSkinMesh, merged.sharedMesh);
            Assert.Same(merged, player.GetComponent<PlayerRenderer>()!.bodyRenderer[^1]);
            Assert.Same(player.GetComponent<PlayerRenderer>()!.bodyMat, merged.sharedMaterial);
        }
        // Ten limb blocks, the gloves and the head before it.
        Assert.Equal(PlayerFigure.Blocks.Length - PlayerFigure.MergedBlocks + 4, look.bodyRenderer.Count);
        Assert.Equal(BindPlayerSkinTogether.sharedSkinMesh!.vertexCount, BindPlayerSkinTogether.sharedSkinMesh.uv.Length);
    }
}
