using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Tries a framing idea: turn the camera about the ball so that the target sits on the left border of the view.
/// Each frame it finds where the view's left edge crosses the ground, where that edge line meets the circle of
/// the target's distance about the ball, and from that the yaw to put the camera at.
/// </summary>
public sealed class TestCameraBorder : Behaviour, IDrawGizmos
{
    public Transform? ball;
    public Transform? target;
    public Camera? camera;
    public float flatDistance = 10f;
    public float heightY = 10f;
    public float stareHeight = 5f;

    /// <summary>The yaw of the camera about the ball, degrees.</summary>
    public float angleY;

    /// <summary>The left edge of the canonical view on the ground: level with the origin, and at the top of the view.</summary>
    public Vector3 a, b;

    /// <summary>Where the segment a-b meets the circle of radius <see cref="raidus"/>, the farther along first.</summary>
    public readonly List<Vector3> leftIntersection = new(2);

    /// <summary>The target's distance from the ball.</summary>
    public float raidus;

    private bool _warned;

    protected override void OnUpdate()
    {
        if (!EngineObject.IsAlive(ball) || !EngineObject.IsAlive(target) || !EngineObject.IsAlive(camera))
        {
            if (!_warned) Log.Warning("TestCameraBorder: the ball, the target and the camera must all be set");
            _warned = true;
            return;
        }
        _warned = false;
        // Without a crossing the angle is not defined; the camera keeps the yaw it had.
        if (TryComputeAngle(out float angle)) angleY = angle;
        Place(ball!.position);
    }

    /// <summary>Puts the camera flatDistance behind the point (turned by angleY), heightY up, looking stareHeight above it.</summary>
    private void Place(Vector3 origin)
    {
        var t = camera!.transform;
        t.position = origin + MathX.Rotate(MathX.AngleAxis(angleY, Vector3.UnitY), new Vector3(0f, 0f, -flatDistance)) + new Vector3(0f, heightY, 0f);
        t.LookAt(origin + new Vector3(0f, stareHeight, 0f));
    }

    /// <summary>
    /// The yaw that puts the target on the view's left border: the angle from forward to the first crossing,
    /// plus the signed angle from forward to the target (negative to the left). False when the edge line
    /// misses the circle.
    /// </summary>
    public bool TryComputeAngle(out float angle)
    {
        Vector3 d = target!.position - ball!.position;
        raidus = d.Length();

        // The canonical pose: the ball at the origin, no yaw.
        float keptYaw = angleY;
        angleY = 0f;
        Place(Vector3.Zero);
        angleY = keptYaw;

        var director = MatchCameraDirector.Instance;
        float originHeight = camera!.WorldToViewportPoint(Vector3.Zero).Y;
        a = director.WorldRayToLandPosition(camera.ViewportPointToRay(new Vector3(0f, originHeight, 0f)));
        b = director.WorldRayToLandPosition(camera.ViewportPointToRay(new Vector3(0f, 1f, 0f)));

        if (IntersectSegmentSphere(a, b, raidus, leftIntersection) == 0)
        {
            angle = 0f;
            return false;
        }
        angle = MathX.Angle(leftIntersection[0], Vector3.UnitZ) + MathX.SignedAngle(Vector3.UnitZ, d, Vector3.UnitY);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the points where segment a-b meets the sphere of that radius about
    /// the origin: |a + s(b - a)| = radius for s in [0, 1], the larger s first; a touching line counts once.
    /// Answers how many there are.
    /// </summary>
    public static int IntersectSegmentSphere(Vector3 a, Vector3 b, float radius, List<Vector3> results)
    {
        results.Clear();
        Vector3 ab = b - a;
        float qa = Vector3.Dot(ab, ab);
        float qb = 2f * Vector3.Dot(a, ab);
        float qc = Vector3.Dot(a, a) - radius * radius;
        if (qa < 1e-12f)
        {
            // No segment, only a point: it is on the sphere or not.
            if (MathF.Abs(qc) < 1e-6f) results.Add(a);
            return results.Count;
        }
        float disc = qb * qb - 4f * qa * qc;
        if (disc < 0f) return 0;
        float root = MathF.Sqrt(disc);
        float s1 = (-qb + root) / (2f * qa);
        float s2 = (-qb - root) / (2f * qa);
        if (s1 >= 0f && s1 <= 1f) results.Add(a + s1 * ab);
        if (disc > 0f && s2 >= 0f && s2 <= 1f) results.Add(a + s2 * ab);
        return results.Count;
    }

    public void OnDrawGizmos()
    {
        if (!EngineObject.IsAlive(ball) || !EngineObject.IsAlive(target) || !EngineObject.IsAlive(camera)) return;
        Vector3 stare = ball!.position + new Vector3(0f, stareHeight, 0f);
        Gizmos.DrawLine(stare, camera!.transform.position);
        Gizmos.DrawLine(stare, target!.position);
        var lift = new Vector3(0f, 0.2f, 0f);
        Gizmos.DrawLine(a + lift, b + lift);
        Gizmos.DrawWireSphere(Vector3.Zero, raidus);
        for (int i = 0; i < leftIntersection.Count; i++) Gizmos.DrawSphere(leftIntersection[i], 0.5f);
    }
}
