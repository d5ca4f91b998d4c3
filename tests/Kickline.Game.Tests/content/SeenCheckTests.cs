using System.Numerics;
using EngineMessage;
using Kickline.Content;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// What the match scene shows must be seen in the game's own render: the shipped content is booted into its
/// first level, and at its first touch (and from there at the moment each thing shows) each thing the match
/// scene shows is drawn through the match camera once with it and once without it. A fair share of the
/// pixels it covers when drawn alone must change. Present is not enough: a word without its letters, a flag
/// without its cloth or a shadow sunk into the grass is named.
/// </summary>
public sealed class SeenCheckTests : ContentWorld
{
    // Half the screen each way: enough pixels for a word or a shadow disc, a quarter of the cost.
    private const int Width = MatchCameraRig.ScreenWidth / 2, Height = MatchCameraRig.ScreenHeight / 2;

    // The share of a thing's own pixels that must change when it is taken away, and the fewest it must cover.
    // What stands in front of it keeps some of them (a player's boots over his shadow: about a fifth); a
    // surface that shares its depth with the grass shows through about half of its pixels.
    private const float FairShare = 0.65f;
    private const int FewestPixels = 40;

    // A layer no content object uses: a thing moved there is drawn alone.
    private const int AloneLayer = 31;

    /// <summary>Things the match design names that the match camera does not draw, and why.</summary>
    private static readonly Dictionary<string, string> NotDrawn = new(StringComparer.Ordinal)
    {
        [nameof(CommentaryManager.EText.End)] = "an end marker of the word kinds, with no word",
    };

    // A pass over the whole picture tears and shifts rows of it: over plain grass and stands most pixels stay
    // as they were, but one in fifty changing is a look no player misses.
    private const float WornShare = 0.02f;

    // A wave a quarter of its loop on moves that share of the cloth's pixels at least.
    private const float WaveShare = 0.05f;

    // The ball is a hand's breadth across: at half the screen's size it covers a dozen pixels or two.
    private const int FewestBallPixels = 8;

    private readonly record struct Seen(string Thing, int Drawn, int Changed, float Needed = FairShare, string Change = "when it is taken away",
        int Fewest = FewestPixels)
    {
        public float Share => Drawn == 0 ? 0f : (float)Changed / Drawn;

        public bool Fair => Drawn >= Fewest && Share >= Needed;

        public override string ToString() => Drawn < Fewest
            ? $"{Thing}: draws {Drawn} pixels in the match camera's view"
            : $"{Thing}: {Changed} of its {Drawn} pixels change {Change} ({Share:P0}, {Needed:P0} needed)";
    }

    /// <summary>How the scene is broken before the things are looked at, to show that the check sees the fault.</summary>
    public enum Fault
    {
        None,
        WordWithoutText,
        FlagWithoutCloth,
        ShadowOnTheGrass,
        KickerOnTheBall,
    }

    private Camera _camera = null!;
    private RenderTexture _target = null!;
    private MessageTouchBallStart? _touch;

    // Boots the shipped content, lets the home scene start its level and plays to the first touch, then waits
    // for the camera to frame the kicker.
    private void BootToFirstTouch()
    {
        EventDispatcher.AddListener(EMatchEvent.TouchBallStartHandle, new Action<object?[]>(args => _touch ??= args[0] as MessageTouchBallStart));
        BootToHome();
        FramesUntil(() => _touch is not null, 3000);
        Assert.NotNull(_touch);
        Frames(90);
        WaitEngineThread();
        var director = Assert.IsType<MatchCameraDirector>(MatchPresentation.cameraDirector);
        _camera = director.camera!;
        _target = new RenderTexture(Width, Height);
    }

    private Player Kicker => MatchRender.Instance.leftTeams[_touch!.PlayerIndex]!;

    private byte[] Shot(int mask = -1)
    {
        var (previousTarget, previousMask) = (_camera.targetTexture, _camera.cullingMask);
        _camera.targetTexture = _target;
        _camera.cullingMask = mask;
        try
        {
            _camera.Render();
        }
        finally
        {
            _camera.targetTexture = previousTarget;
            _camera.cullingMask = previousMask;
        }
        return (byte[])_target.pixels.Clone();
    }

    private static bool Differ(byte[] a, byte[] b, int i) => a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2];

    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        for (int i = 0; i < o.transform.childCount; i++)
            foreach (var d in Tree(o.transform.GetChild(i).sceneObject)) yield return d;
    }

    /// <summary>
    /// The thing's own pixels (drawn alone against nothing) and how many of them change in the whole scene
    /// when its objects are switched off.
    /// </summary>
    private Seen Look(string thing, params SceneObject[] parts)
    {
        var whole = Shot();
        var layers = parts.SelectMany(Tree).Distinct().Select(o => (o, o.layer)).ToList();
        foreach (var (o, _) in layers) o.layer = AloneLayer;
        var alone = Shot(1 << AloneLayer);
        foreach (var (o, layer) in layers) o.layer = layer;
        var nothing = Shot(0);
        var active = parts.Select(p => p.activeSelf).ToArray();
        foreach (var p in parts) p.SetActive(false);
        var without = Shot();
        for (int i = 0; i < parts.Length; i++) parts[i].SetActive(active[i]);

        int drawn = 0, changed = 0;
        for (int i = 0; i < whole.Length; i += 4)
        {
            if (!Differ(alone, nothing, i)) continue;
            drawn++;
            if (Differ(whole, without, i)) changed++;
        }
        return new Seen(thing, drawn, changed);
    }

    // The camera turned to a point from a spot on the pitch, for a thing that stands outside the touch's view.
    private void Aim(Vector3 from, Vector3 at)
    {
        _camera.transform.position = from;
        _camera.transform.rotation = MathX.LookRotation(Vector3.Normalize(at - from));
    }

    private static void Break(Fault fault)
    {
        switch (fault)
        {
            case Fault.FlagWithoutCloth:
                foreach (var cloth in EngineObject.FindObjectsOfType<FlagCloth>()) cloth.GetComponent<SkinnedMeshRenderer>()!.sharedMesh = null;
                break;
            case Fault.ShadowOnTheGrass:
                foreach (var placer in EngineObject.FindObjectsOfType<ShadowBoundsCalculate>()) placer._PlaneHeight = 0f;
                break;
        }
    }

    /// <summary>Looks at every thing the match scene shows, each at its moment, and gives what was seen of each.</summary>
    private List<Seen> LookAtEverything(Fault fault = Fault.None)
    {
        BootToFirstTouch();
        Break(fault);
        Frames(1);
        var seen = new List<Seen>();
        var kicker = Kicker.transform.position;
        if (fault == Fault.KickerOnTheBall)
        {
            // He stands on the ball, between it and the camera, until the next frame lays the engine's pose again.
            var ball = MatchRender.Instance.ball!.position;
            var toCamera = _camera.transform.position - ball;
            toCamera.Y = 0f;
            Kicker.transform.position = new Vector3(ball.X, 0f, ball.Z) + Vector3.Normalize(toCamera) * 0.25f;
        }

        // At the touch: the ball the swipe starts from (beside the kicker, not behind him), the kick sector's
        // bars, the kicker's shadow, the goal's net.
        seen.Add(Look("the ball at the touch's start", MatchRender.Instance.ball!.sceneObject) with { Fewest = FewestBallPixels });
        var sector = TouchBallHandleIndicate.Instance;
        seen.Add(Look("the sector bars", sector.left!, sector.right!));
        seen.Add(Look("the kicker's shadow", Kicker.transform.Find("shadow")!.sceneObject));
        var nets = EngineObject.FindObjectsOfType<GoalNetUpdaterV3>().Select(n => n.sceneObject)
            .Concat(EngineObject.FindObjectsOfType<GoalNetUpdater>().Where(n => n.rightNet is not null).Select(n => n.rightNet!.sceneObject))
            .Where(o => o.transform.position.X > 0f).ToArray();
        Assert.NotEmpty(nets);
        seen.Add(Look("the right goal's net", nets));

        // The flash of the sector, as a stroke outside it starts it, a few frames in.
        var flash = TouchBallHandleFlash.Instance;
        flash.ShowFlash(kicker, Vector3.UnitX);
        Frames(6);
        seen.Add(Look("the sector flash", flash.flashObject!.sceneObject));
        Frames(90);

        // Every word, as the commentary shows it above the kicker (the points words with their number).
        var words = CommentaryManager.Instance;
        foreach (var kind in Enum.GetValues<CommentaryManager.EText>())
        {
            if (NotDrawn.ContainsKey(kind.ToString())) continue;
            string number = kind >= CommentaryManager.EText.PassToPointScored ? "100" : string.Empty;
            words.lastShowTime = -1000f;
            words.isScored = false;
            words.TrySpawnTextAt(kind, kicker, CommentaryManager.PlayerWordHeight, number, true);
            string key = number.Length == 0 ? kind.ToString() : kind + "__" + number;
            Assert.True(words.commentaryMap.TryGetValue(key, out var word), $"no word {key} was shown");
            if (fault == Fault.WordWithoutText)
                foreach (var text in word!.sceneObject.GetComponentsInChildren<Text3D>(true)) text.text = string.Empty;
            seen.Add(Look("the word " + key, word!.sceneObject));
            word.QuickHide();
        }

        // A collectible star where the star manager stands one, ahead of the kicker.
        var star = MatchCollectionStarManager.Instance.AddSpatialStar(kicker + new Vector3(4f, 1.5f, 0f), 2f, 0f, null, -1f, -1f);
        Frames(2);
        Assert.NotNull(star.starObject);
        seen.Add(Look("a collectible star", star.starObject!));
        star.starObject!.SetActive(false);

        // The shot marker where a shot crosses the goal line, as the shot indicator drops it.
        var marker = EngineObject.Instantiate(Resources.Load<Prefab>(ShotIndicaterManager.MarkerPath)!, ShotIndicaterManager.Instance.transform);
        marker.transform.position = new Vector3(Consts.pitchHalfWidth, 1f, 1.5f);
        seen.Add(Look("the shot marker", marker));
        // It is a mark of the moment: within its life it is gone from the goal line.
        Frames((int)MathF.Ceiling(ShotHitFade.Lifetime * 60f) + 2);
        Assert.False(EngineObject.IsAlive(marker), $"the shot marker is still on the goal line {ShotHitFade.Lifetime} s after it was dropped");

        // The target circle of the pass-to-point match, on the ground ahead of the kicker at its radius.
        var target = EngineObject.Instantiate(Resources.Load<Prefab>(TrophyActivityPassToPointMatchHandler.TargetIndicatePath)!);
        target.transform.position = new Vector3(kicker.X + 6f, 0f, kicker.Z);
        target.transform.localScale = new Vector3(3f, 1f, 3f);
        Frames(1);
        seen.Add(Look("the target circle", target));
        target.SetActive(false);

        // The training model in place of the opponent nearest the view's middle.
        var replace = ReplaceLazyPlayerManager.Instance;
        int slot = Enumerable.Range(0, MatchRender.teamSize).OrderBy(s => InView(MatchRender.Instance.rightTeams[s]!.transform.position)).First();
        replace.ReplaceRightPlayerWithStaticModel(slot);
        Frames(2);
        seen.Add(Look("the training model", replace.replacedModels[^1]));
        replace.OnNeedReset();

        // The rewind's worn-tape look over the whole picture.
        var post = PostProcessManager.Instance;
        var plain = Shot();
        post.StartRewindEffect();
        var worn = Shot();
        post.StopRewindEffect();
        int torn = 0;
        for (int i = 0; i < plain.Length; i += 4)
            if (Differ(plain, worn, i)) torn++;
        seen.Add(new Seen("the rewind effect", plain.Length / 4, torn, WornShare, "when it is switched on"));

        // A stadium flag, seen from the pitch in front of it.
        var flag = SceneObject.Find("Flag5")!;
        var cloth = flag.transform.Find(StadiumFlags.ClothName)!.sceneObject;
        var middle = cloth.transform.position + new Vector3(StadiumFlags.ClothLength / 2f, 0f, 0f);
        var eye = new Vector3(middle.X - 4f, 2f, middle.Z - MathF.Sign(middle.Z) * 20f);
        Aim(eye, middle);
        seen.Add(Look("a stadium flag's cloth", cloth));
        // And a quarter of its loop later its wave has moved on.
        foreach (var o in Tree(flag)) o.layer = AloneLayer;
        var before = Shot(1 << AloneLayer);
        Frames((int)MathF.Round(StadiumFlags.WaveSeconds / 4f * 60f));
        Aim(eye, middle);
        var after = Shot(1 << AloneLayer);
        var nothingAtAll = Shot(0);
        int cloth0 = 0, waved = 0;
        for (int i = 0; i < before.Length; i += 4)
        {
            if (Differ(before, nothingAtAll, i)) cloth0++;
            if (Differ(before, after, i)) waved++;
        }
        seen.Add(new Seen("a stadium flag's wave", cloth0, waved, WaveShare, "a quarter of its loop on"));
        return seen;
    }

    // How far from the view's middle a point lies, on the screen (far behind the camera counts as far away).
    private float InView(Vector3 point)
    {
        var v = _camera.WorldToViewportPoint(point);
        return v.Z <= 0f ? float.MaxValue : Vector2.Distance(new Vector2(v.X, v.Y), new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void Everything_the_match_scene_shows_changes_its_pixels_in_the_match_camera_s_render()
    {
        var seen = LookAtEverything();

        var unseen = seen.Where(s => !s.Fair).ToList();
        Assert.True(unseen.Count == 0, "not seen in the match camera's render:\n" + string.Join("\n", unseen) + "\n\nseen:\n" + string.Join("\n", seen.Where(s => s.Fair)));
        // Every word kind but the ones named as not drawn was looked at.
        var kinds = Enum.GetNames<CommentaryManager.EText>().Where(k => !NotDrawn.ContainsKey(k));
        Assert.All(kinds, k => Assert.Contains(seen, s => s.Thing.StartsWith("the word " + k, StringComparison.Ordinal)));
    }

    public static TheoryData<Fault, string> Faults => new()
    {
        { Fault.WordWithoutText, "the word " },
        { Fault.FlagWithoutCloth, "a stadium flag" },
        { Fault.ShadowOnTheGrass, "the kicker's shadow" },
        { Fault.KickerOnTheBall, "the ball at the touch's start" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_thing_broken_so_that_it_no_longer_shows_is_named(Fault fault, string named)
    {
        var seen = LookAtEverything(fault);

        var unseen = seen.Where(s => !s.Fair).ToList();
        Assert.NotEmpty(unseen);
        Assert.All(unseen, s => Assert.StartsWith(named, s.Thing, StringComparison.Ordinal));
    }
}
