using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.UILineV3;

/// <summary>
/// The path between a map piece's nodes: small pieces laid at equal distances along a smooth curve through
/// the anchors, from the top anchor down; the stretch from the piece's first level up to its newest unlocked
/// node uses the reached piece, the rest the locked one. Drawn once, when it starts, while the map is open.
/// </summary>
public sealed class LevelNodeLineV3 : Behaviour
{
    public Transform? nodes;
    public SceneObject? prefab;
    public SceneObject? prefabLock;
    public Spline spline = new();
    public float nodeStepDistance = 40f;
    public LevelMapView? levelMapView;

    protected override void OnStart()
    {
        if (UIManager.Instance.GetPanel<LevelView>() is null) return;
        DrawPath();
    }

    /// <summary>The length of the path's end that is reached: the last min(k, N − 1) curves, k the newest node's place in the piece.</summary>
    public float ReachedLength()
    {
        int k = levelMapView?.GetMaxUnLockNodeIndex() ?? -1;
        int n = nodes?.childCount ?? spline.nodes.Count;
        if (k <= 0 || n < 2) return 0f;
        float reached = 0f;
        int curves = Math.Min(k, n - 1);
        for (int j = 1; j <= curves; j++) reached += spline.GetCurveLength(n - 1 - j);
        return reached;
    }

    /// <summary>Lays the path pieces; answers how many were made.</summary>
    public int DrawPath()
    {
        float length = spline.Length;
        if (length <= 0f) return 0;
        if (nodeStepDistance <= 0f)
        {
            Log.Error($"LevelNodeLineV3: a step of {nodeStepDistance} along the path; no path drawn");
            return 0;
        }
        if (prefab is null || prefabLock is null)
        {
            Log.Error("LevelNodeLineV3: a path piece template is missing; no path drawn");
            return 0;
        }
        float lockedUpTo = length - ReachedLength();
        int made = 0;
        for (int i = 0; ; i++)
        {
            // Counted, not summed, so that the last piece does not drift.
            float d = i * nodeStepDistance;
            if (d >= length) break;
            var sample = spline.GetSampleAtDistance(d);
            var piece = ObjectCloner.Instantiate(d >= lockedUpTo ? prefab : prefabLock, transform);
            piece.Rect().anchoredPosition = new Vector2(sample.location.X, sample.location.Y);
            piece.transform.localRotation = sample.tangent.X == 0f
                ? Quaternion.Identity
                : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(sample.tangent.Y / sample.tangent.X));
            piece.SetActive(true);
            made++;
        }
        return made;
    }

    /// <summary>Rebuilds the stored curve from the anchors, each node's handle a quarter of the way along its neighbours' chord.</summary>
    public void InitSplineCurve()
    {
        spline.Clear();
        if (nodes is null) return;
        int n = nodes.childCount;
        for (int i = 0; i < n; i++)
        {
            var p = Anchor(i);
            var next = i + 1 < n ? Anchor(i + 1) : p;
            var prev = i > 0 ? Anchor(i - 1) : p;
            var handle = p + 0.25f * (next - prev);
            spline.AddNode(new Spline.Node(new Vector3(p, 0f), new Vector3(handle, 0f)));
        }
    }

    private Vector2 Anchor(int i) => nodes!.GetChild(i).sceneObject.Rect().anchoredPosition;
}
