using System.Globalization;
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The stadium flags: a row of poles in the front rows of each long stand, a cloth at the top of each. They stand
/// where no camera of the match looks over them at the play: behind the replay's touchline camera, and low
/// enough that a match camera standing farther back sees the near touchline over their tops, while from
/// across the pitch they wave in front of the far stand. The cloth waves
/// with its flag's looping animator state: a wave runs out along it from the pole, its phase the state's time
/// through its loop, so the flags, started at phases spread evenly, never wave in step.
/// </summary>
public static class StadiumFlags
{
    /// <summary>The flags on each long side, and how far behind the touchline they stand.</summary>
    public const int PerSide = 4;

    // A camera up to 25 m behind the touchline and 25 m up, or the replay's 10 m back and 10 m up, looks down
    // at the near touchline along a line that climbs about a metre for each metre back: a flag's top stays
    // well under that line, and the flags stand a metre behind the replay's camera.
    public const float BehindTouchline = 11f;

    /// <summary>Height of the pole's top above the ground, the cloth's length out from the pole and its height.</summary>
    public const float PoleTop = 9f, ClothLength = 3f, ClothHeight = 2f;

    /// <summary>The loop's length, seconds.</summary>
    public const float WaveSeconds = 1.5f;

    public const string ClothName = "Cloth", PoleName = "Pole";

    /// <summary>The cloths' colours, taken in turn along each row.</summary>
    public static readonly Color[] ClothColours = [new(0.86f, 0.14f, 0.16f), new(0.98f, 0.8f, 0.12f), new(0.12f, 0.36f, 0.8f)];

    public static readonly Color PoleColour = new(0.85f, 0.85f, 0.88f);

    // The flag's point, where the animator sits, is this far above the ground: the cloth's middle.
    private const float FlagHeight = PoleTop - 1.2f;

    // How high the stand's seats are where the flags stand, the foot of their poles.
    private static float SeatHeight => PitchModels.StandRow(2, (Consts.pitchHalfHeight + BehindTouchline - Consts.pitchFullHalfHeight - PitchModels.StandGap) / PitchModels.StandDepth, 0f).Y;

    /// <summary>Adds the eight flags under the pitch's root, each an animator with one looping state, its cloth and its pole.</summary>
    public static void Add(SceneObject root)
    {
        var flags = new SceneObject("Flags");
        flags.transform.SetParent(root.transform, false);
        var cloth = ClothMesh();
        var pole = PoleMesh();
        var poleMaterial = new Material(PlayerLookParts.UnlitShader) { name = "flag pole", color = PoleColour };
        var clothMaterials = new Material[ClothColours.Length];
        for (int i = 0; i < clothMaterials.Length; i++)
            clothMaterials[i] = new Material(PlayerLookParts.UnlitShader) { name = "flag cloth " + i.ToString(CultureInfo.InvariantCulture), color = ClothColours[i] };
        int index = 0;
        foreach (float z in new[] { -Consts.pitchHalfHeight - BehindTouchline, Consts.pitchHalfHeight + BehindTouchline })
        {
            for (int i = 0; i < PerSide; i++)
            {
                var flag = new SceneObject("Flag" + index.ToString(CultureInfo.InvariantCulture));
                flag.transform.SetParent(flags.transform, false);
                flag.transform.localPosition = new Vector3(-36f + 24f * i, FlagHeight, z);
                flag.AddComponent<Animator>().AddState(new AnimatorState("wave", WaveSeconds));
                flag.AddComponent<FlagAniStartAtRandom>();

                var poleObject = new SceneObject(PoleName, flag.transform);
                poleObject.AddComponent<MeshFilter>().sharedMesh = pole;
                poleObject.AddComponent<MeshRenderer>().sharedMaterial = poleMaterial;

                var clothObject = new SceneObject(ClothName, flag.transform);
                var skin = clothObject.AddComponent<SkinnedMeshRenderer>();
                skin.sharedMesh = cloth;
                skin.sharedMaterial = clothMaterials[i % clothMaterials.Length];
                clothObject.AddComponent<FlagCloth>();
                index++;
            }
        }
    }

    private const int Across = 12, Down = 4;
    private const float Amplitude = 0.35f, WaveLength = 2.4f, Lift = 0.5f;

    /// <summary>
    /// The cloth in the flag's plane x (out from the pole), y (up), its top edge at the pole's top. Its two blend
    /// shapes bend it by the two halves of the wave, across its plane and a little up and down in it: the wave at
    /// phase p is cos(p)·first + sin(p)·second, growing from nothing at the pole to its amplitude at the free end.
    /// </summary>
    private static Mesh ClothMesh()
    {
        int n = (Across + 1) * (Down + 1);
        var vertices = new Vector3[n];
        var cosine = new Vector3[n];
        var sine = new Vector3[n];
        float top = PoleTop - FlagHeight;
        for (int a = 0; a <= Across; a++)
            for (int d = 0; d <= Down; d++)
            {
                float x = ClothLength * a / Across, k = MathF.Tau * x / WaveLength, amp = Amplitude * x / ClothLength;
                int v = a * (Down + 1) + d;
                vertices[v] = new Vector3(x, top - ClothHeight * d / Down, 0f);
                // Across the plane amp·sin(k − p) = cos(p)·amp·sin(k) − sin(p)·amp·cos(k); in it, so that the
                // edges ripple even seen face on, Lift·amp·cos(k − p) = cos(p)·Lift·amp·cos(k) + sin(p)·Lift·amp·sin(k).
                var (s, c) = MathF.SinCos(k);
                cosine[v] = new Vector3(0f, Lift * amp * c, amp * s);
                sine[v] = new Vector3(0f, Lift * amp * s, -amp * c);
            }
        var triangles = new int[6 * Across * Down];
        int t = 0;
        for (int a = 0; a < Across; a++)
            for (int d = 0; d < Down; d++)
            {
                int i = a * (Down + 1) + d, j = i + Down + 1;
                triangles[t++] = i;
                triangles[t++] = j;
                triangles[t++] = i + 1;
                triangles[t++] = j;
                triangles[t++] = j + 1;
                triangles[t++] = i + 1;
            }
        var mesh = new Mesh("flag cloth") { vertices = vertices, triangles = triangles };
        mesh.AddBlendShape(FlagCloth.CosineShape, cosine);
        mesh.AddBlendShape(FlagCloth.SineShape, sine);
        mesh.RecalculateBounds();
        return mesh;
    }

    // A square post from the seats to the pole's top, just behind the cloth's edge.
    private static Mesh PoleMesh()
    {
        const float half = 0.06f;
        float bottom = SeatHeight - FlagHeight, top = PoleTop - FlagHeight + 0.15f;
        var vertices = new Vector3[8];
        for (int i = 0; i < 8; i++)
            vertices[i] = new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? bottom : top, (i & 4) == 0 ? -half : half);
        int[] triangles =
        [
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 4, 6, 0, 6, 2,
            1, 3, 7, 1, 7, 5, 2, 6, 7, 2, 7, 3, 0, 1, 5, 0, 5, 4,
        ];
        return new Mesh("flag pole") { vertices = vertices, triangles = triangles };
    }
}

/// <summary>
/// Poses a flag's cloth at its animator's time for each picture: the phase through the loop sets the weights of the
/// cloth's two wave shapes, so the wave runs along the cloth once per loop.
/// </summary>
public sealed class FlagCloth : Behaviour, IPictureLayout
{
    public const string CosineShape = "wave cos", SineShape = "wave sin";

    private SkinnedMeshRenderer? _skin;
    private Animator? _animator;

    protected override void OnStart()
    {
        _skin = GetComponent<SkinnedMeshRenderer>();
        _animator = transform.parent?.GetComponent<Animator>();
        Pose();
    }

    // Only a picture shows the cloth: it is posed for the picture, from its animator's state then.
    public void LayForPicture() => Pose();

    /// <summary>The phase the cloth was last posed at, 0 to 1 through the loop.</summary>
    public float phase { get; private set; }

    private void Pose()
    {
        if (_skin is null || _animator is null || !IsAlive(_skin) || !IsAlive(_animator)) return;
        float t = _animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        phase = t - MathF.Floor(t);
        var (sin, cos) = MathF.SinCos(MathF.Tau * phase);
        _skin.SetBlendShapeWeight(0, 100f * cos);
        _skin.SetBlendShapeWeight(1, 100f * sin);
    }
}
