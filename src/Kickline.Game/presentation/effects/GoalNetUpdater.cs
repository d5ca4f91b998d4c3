using System.Globalization;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The older net effect of the right goal: while the ball touches the net the mesh's vertices gather about the
/// ball, shaped by a distance curve, a frame curve (vertices near the frame, the ground and the two fixed back
/// corners move less) and an easing; afterwards they ease back to rest vertex by vertex. The curves are
/// built in; each may be replaced by a formula text with numbered placeholders.
/// </summary>
public sealed class GoalNetUpdater : SceneSingleton<GoalNetUpdater>
{
    public const string DefaultDistanceBiasCurve = "(atan(({0}-0.5)*12)+1.405647)/2.8122294*pow({0},0.1)";
    public const string DefaultWoodenBiasCurve = "{0}*pow({1},0.1)";
    public const string DefaultResultCurve = "pow(sin({0} * 3.1415926 - 0.5 * 3.1415626) * 0.5 + 0.5, 1)";

    /// <summary>The two fixed points of the net's frame, in the mesh's own units.</summary>
    public static readonly Vector3 FrameCornerRight = new(3.632f, 2.588f, -2.47f);
    public static readonly Vector3 FrameCornerLeft = new(-3.632f, 2.588f, -2.47f);

    public CultureInfo us = Cultures.NamedOrInvariant("en-US");
    public MeshFilter? rightNet;
    public SceneObject? ballPositionTest;
    public bool textCalculation0;
    public string distanceBiasCurve = DefaultDistanceBiasCurve;
    public bool textCalculation1;
    public string woodenBiasCurve = DefaultWoodenBiasCurve;
    public bool textCalculation2;
    public string resultCurve = DefaultResultCurve;
    public float netResetSmoothFactor = 2f;
    public bool isInitedNet;
    public Color[] nettingColors = Array.Empty<Color>();
    public Vector3[] nettingMeshesSrc = Array.Empty<Vector3>();
    public Vector3[] nettingMeshes = Array.Empty<Vector3>();
    public bool resetNetting;
    public bool nettingHasChanged;
    public float woodColorPowerFactory = 1f;
    public float woodInflunceDistanceFactory = 0.5f;
    public float woodInflunceFactoryPower = 0.05f;
    public Vector3 preBallDirection;
    public Vector3 preBallPosition;
    public bool updatingNet;

    /// <summary>The ball, scene axes; the render buffer unless a test gives its own.</summary>
    public Func<Vector3> ballSource = NetBall.ScenePosition;

    /// <summary>Whether a match renderer exists; without one the effect does nothing.</summary>
    public Func<bool> renderSource = NetBall.HasRender;

    /// <summary>The engine's net-touch flag.</summary>
    public Func<bool> touchSource = static () => MatchRender.ballTouchedNet;

    private readonly double[] _one = new double[1];
    private readonly double[] _two = new double[2];
    private readonly HashSet<string> _failedTexts = new(StringComparer.Ordinal);
    private Vector3 _ball;

    protected override void OnLateUpdate()
    {
        if (!renderSource()) return;
        _ball = ballSource();
        if (!resetNetting && !NetBall.InRightGoalZone(_ball)) return;
        UpdateNet(touchSource());
    }

    public void InitNet()
    {
        isInitedNet = true;
        var mesh = rightNet?.sharedMesh;
        var vertices = mesh?.vertices ?? Array.Empty<Vector3>();
        nettingMeshesSrc = (Vector3[])vertices.Clone();
        nettingMeshes = (Vector3[])vertices.Clone();
        nettingColors = mesh is null ? Array.Empty<Color>() : (Color[])mesh.colors.Clone();
    }

    /// <summary>One update with the ball at <see cref="ballSource"/>: gather about it when it touches, else ease back.</summary>
    public void UpdateNet(bool ballTouchesNet)
    {
        if (!isInitedNet) InitNet();
        _ball = ballSource();
        var p = rightNet is not null ? rightNet.transform.InverseTransformPoint(_ball) : _ball;
        nettingHasChanged = false;
        var src = nettingMeshesSrc;
        var cur = nettingMeshes;
        if (ballTouchesNet)
        {
            float dmin = 100000f;
            int nearest = -1;
            for (int i = 0; i < src.Length; i++)
            {
                float d = Vector3.Distance(src[i], p);
                if (d < dmin)
                {
                    dmin = d;
                    nearest = i;
                }
            }
            if (nearest < 0) return;
            var n = src[nearest];
            var toBall = p - n;
            float len = toBall.Length();
            var u = len < 0.00001f ? Vector3.Zero : toBall / len;
            float g = 0.5f / (dmin + 0.5f);
            float f = woodInflunceDistanceFactory;
            for (int k = 0; k < src.Length; k++)
            {
                var s = src[k];
                var m = cur[k];
                float t = Math.Clamp((dmin + 0.0001f) / (Vector3.Distance(s, p) + 0.0001f), 0f, 1f);
                float v = textCalculation0 ? Curve(distanceBiasCurve, t, BuiltInDistance(t)) : BuiltInDistance(t);
                float w = Clamp01(MathF.Abs(s.Z) * f) * Clamp01(MathF.Abs(s.Y) * f)
                    * Clamp01(Vector3.Distance(s, FrameCornerRight) * f) * Clamp01(Vector3.Distance(s, FrameCornerLeft) * f);
                float frame = v * MathF.Pow(w, woodInflunceFactoryPower);
                v = textCalculation1 ? Curve(woodenBiasCurve, v, w, frame) : frame;
                float eased = BuiltInResult(v);
                float r = textCalculation2 ? Curve(resultCurve, v, eased) : eased;
                var target = (p + g * (0.22f * u + (s - n))) * r + s * (1f - r);
                if (Vector3.Distance(target, s) < Vector3.Distance(m, s)) ResetNetIndex(k);
                else cur[k] = target;
            }
            if (!updatingNet)
            {
                updatingNet = true;
                preBallPosition = p;
            }
            resetNetting = true;
        }
        else
        {
            if (!resetNetting)
            {
                Hand();
                return;
            }
            bool any = false;
            for (int j = 0; j < src.Length; j++)
            {
                if (Vector3.Distance(cur[j], src[j]) > 0.001f)
                {
                    any = true;
                    ResetNetIndex(j);
                }
            }
            if (!any)
            {
                updatingNet = false;
                resetNetting = false;
            }
        }
        nettingHasChanged = true;
        Hand();
    }

    /// <summary>Moves vertex i a share of the way back to rest.</summary>
    public void ResetNetIndex(int i)
    {
        if ((uint)i >= (uint)nettingMeshes.Length) return;
        float e = ResetShare();
        nettingMeshes[i] += (nettingMeshesSrc[i] - nettingMeshes[i]) * e;
    }

    /// <summary>The share of the way back to rest per update: engine steps per frame × frame time × smoothing, at most 1.</summary>
    public float ResetShare()
    {
        int k = MatchManager.currentMatchHandler?.stepCountPerFrame ?? 1;
        return Math.Clamp(k * Time.deltaTime * netResetSmoothFactor, 0f, 1f);
    }

    private void Hand()
    {
        var mesh = rightNet?.sharedMesh;
        if (mesh is not null && mesh.vertexCount == nettingMeshes.Length) mesh.UpdateVerticesKeepBounds(nettingMeshes);
    }

    public static float BuiltInDistance(float t) => (MathF.Atan((t - 0.5f) * 12f) + 1.405647f) / 2.8122294f * MathF.Pow(t, 0.1f);

    public static float BuiltInResult(float v) => MathF.Sin(v * MathF.PI - MathF.PI / 2f) * 0.5f + 0.5f;

    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    private float Curve(string text, float a, float builtIn) => Curve(text, a, float.NaN, builtIn);

    // A curve text is parsed once (the formula cache); one that fails gives the built-in value and one line.
    private float Curve(string text, float a, float b, float builtIn)
    {
        double[] args;
        if (float.IsNaN(b))
        {
            _one[0] = a;
            args = _one;
        }
        else
        {
            _two[0] = a;
            _two[1] = b;
            args = _two;
        }
        if (Formula.Get(text).TryEvaluate(out var value, out var error, args)) return (float)value;
        if (_failedTexts.Add(text)) Log.Error($"GoalNetUpdater: curve \"{text}\" cannot be evaluated ({error}); the built-in curve is used");
        return builtIn;
    }
}
