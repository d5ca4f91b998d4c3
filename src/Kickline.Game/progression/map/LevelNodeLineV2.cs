using System.Collections;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.UILineV2;

/// <summary>
/// The older path between a map piece's nodes: eight pieces per span of a Catmull-Rom curve through the
/// anchors, at fixed curve parameters, each turned along the curve. Drawn once, a moment after it starts,
/// while the map is open.
/// </summary>
public sealed class LevelNodeLineV2 : Behaviour
{
    public const float StartDelay = 0.2f;
    public const int PiecesPerSegment = 8;

    public Transform? nodes;
    public SceneObject? prefab;
    public float curveFactory = -20f;

    protected override void OnStart()
    {
        if (UIManager.Instance.GetPanel<LevelView>() is null) return;
        StartRoutine(DrawLater());
    }

    // A routine of this component: a piece destroyed meanwhile draws nothing.
    private IEnumerator DrawLater()
    {
        yield return new WaitSeconds(StartDelay);
        DrawPath();
    }

    public SplineCurve InitSplineCurve()
    {
        var curve = new SplineCurve(SplineMode.Catmull_Rom);
        if (nodes is null) return curve;
        for (int i = 0; i < nodes.childCount; i++)
        {
            var p = nodes.GetChild(i).sceneObject.Rect().anchoredPosition;
            curve.AddNode(p.X, p.Y, 0f, curveFactory);
        }
        curve.AddCatmull_RomControl();
        return curve;
    }

    /// <summary>Lays the path pieces; answers how many were made.</summary>
    public int DrawPath()
    {
        if (prefab is null)
        {
            Log.Error("LevelNodeLineV2: no path piece template; no path drawn");
            return 0;
        }
        var curve = InitSplineCurve();
        int made = 0;
        for (int s = 0; s < curve.segmentList.Count; s++)
            for (int j = 0; j < PiecesPerSegment; j++)
            {
                float t = j / (float)PiecesPerSegment;
                var p = curve.GetPoint(s, t);
                var q = curve.GetPoint(s, t + 0.001f);
                var piece = ObjectCloner.Instantiate(prefab, transform);
                piece.Rect().anchoredPosition = new Vector2(p.X, p.Y);
                piece.transform.localRotation = q.X == p.X
                    ? Quaternion.Identity
                    : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan((q.Y - p.Y) / (q.X - p.X)));
                piece.SetActive(true);
                made++;
            }
        return made;
    }
}
