/*
 * Exercises the vector, raycast and plane helpers of OrrinExten. Small scenes are built from a
 * two-triangle mesh, a collider on a rotated and scaled object, and hand-made raycast hits, so
 * that each expected normal can be worked out on paper. The smoothed normal is tested in its
 * direct form and in the form that keeps mesh data in a caller-owned dictionary, and the two must
 * agree until the mesh changes. Engine log messages are collected for each test, because the
 * fallbacks are told from ordinary answers partly by their warnings.
 */
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so the constructor
/// and Dispose bracket each case and the message list starts empty.
/// </summary>
public class OrrinExtenTests : IDisposable
{
    private readonly List<(string Message, LogType Type)> _log = new();

    public OrrinExtenTests()
    {
        Log.ResetForTests();
        Engine.Initialize();
        // Subscribing last keeps anything logged during the two setup calls out of the list, which
        // several tests require to be empty.
        Log.MessageReceived += (m, _, t) => _log.Add((m, t));
    }

    public void Dispose()
    {
        Engine.Initialize();
        Log.ResetForTests();
    }

    /// <summary>
    /// A collider that is not a MeshCollider, for the path where there is no mesh to read normals
    /// from.
    /// </summary>
    private sealed class BoxCollider : Collider
    {
    }

    /// <summary>
    /// Rotation and normalisation leave float rounding behind, so vectors are compared by distance
    /// and not for equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    // Two triangles, (0,1,2) and (2,1,3), with a different normal at each corner.
    private static Mesh Quad() => new("quad")
    {
        vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1) },
        normals = new[] { Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX },
        triangles = new[] { 0, 1, 2, 2, 1, 3 },
    };

    /// <summary>
    /// A null mesh is allowed and gives a collider without mesh data. Rotation and scale sit on the
    /// object's transform, so a test can tell whether a normal was turned into world space and left
    /// unscaled.
    /// </summary>
    private static MeshCollider Ground(Mesh? mesh, Vector3 euler)
    {
        var obj = new SceneObject("ground");
        obj.transform.rotation = MathX.Euler(euler);
        obj.transform.localScale = new Vector3(2, 1, 3); // a direction ignores scale
        var collider = obj.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        return collider;
    }

    /// <summary>
    /// The hit's own normal (0, 0.6, 0.8) has unit length and matches no corner of the quad, so an
    /// answer equal to it shows that the fallback was taken.
    /// </summary>
    private static RaycastHit Hit(Collider? collider, int triangle, Vector3 bary) => new()
    {
        collider = collider,
        normal = new Vector3(0, 0.6f, 0.8f),
        triangleIndex = triangle,
        barycentricCoordinate = bary,
    };

    /// <summary>
    /// The first row differs by 3 in x and 4 in z, giving 5, while its height difference of 8
    /// counts for nothing. The second row has only a height difference and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1, 4, -3, 5, 5)]
    [InlineData(2, 0, 2, 2, 100, 2, 0)]
    [InlineData(-1, 0, 0, 2, 0, 4, 5)]
    public void FlatDistanceIgnoresHeight(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, new Vector3(ax, ay, az).FlatDisWith(new Vector3(bx, by, bz)), 5);
        Assert.Equal(new Vector3(ax, 0, az), new Vector3(ax, ay, az).GetFlat());
    }

    [Fact]
    public void SmoothedNormalBlendsTheCornerNormalsIntoWorldSpace()
    {
        var collider = Ground(Quad(), new Vector3(0, 90, 0));
        // One dictionary serves both hits: the second triangle is read from the entry made for the
        // first, since both lie on the same mesh.
        var cache = new Dictionary<Mesh, MeshDataChche>();

        // Triangle 0: 0.5·(0,1,0) + 0.25·(1,0,0) + 0.25·(0,0,1) = (1,2,1)/4 → unit (1,2,1)/√6; yawed 90°: (x,y,z) → (z,y,−x).
        var hit0 = Hit(collider, 0, new Vector3(0.5f, 0.25f, 0.25f));
        var expected0 = new Vector3(1, 2, -1) / MathF.Sqrt(6);
        Near(expected0, hit0.SmoothedNormal());
        Near(expected0, hit0.SmoothedNormalWithCacheMNT(cache));

        // Triangle 1 reads corners 2, 1, 3: 0.2·(0,0,1) + 0.2·(1,0,0) + 0.6·(−1,0,0) = (−0.4, 0, 0.2) → unit (−2,0,1)/√5 → yawed (1,0,2)/√5.
        var hit1 = Hit(collider, 1, new Vector3(0.2f, 0.2f, 0.6f));
        var expected1 = new Vector3(1, 0, 2) / MathF.Sqrt(5);
        Near(expected1, hit1.SmoothedNormal());
        Near(expected1, hit1.SmoothedNormalWithCacheMNT(cache));
        Assert.Empty(_log);
    }

    [Fact]
    public void NormalsThatCancelOutGiveTheZeroVector()
    {
        // Equal weights on opposite normals sum to 0.5·(0,1,0) + 0.5·(0,−1,0) = 0. Dividing that
        // by its length would give NaN, so the expected answer is exactly zero, and not the hit's
        // own normal either.
        var mesh = Quad();
        mesh.normals = new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitZ };
        var hit = Hit(Ground(mesh, Vector3.Zero), 0, new Vector3(0.5f, 0.5f, 0f));
        Assert.Equal(Vector3.Zero, hit.SmoothedNormal());
    }

    [Fact]
    public void TheCachedFormCopiesTheMeshOnceAndReadsTheCopyAfterwards()
    {
        var mesh = Quad();
        var collider = Ground(mesh, Vector3.Zero);
        var cache = new Dictionary<Mesh, MeshDataChche>();
        // All the weight is on corner 0, so the answer is that vertex's normal alone and editing
        // one array element is enough to change it.
        var hit = Hit(collider, 0, new Vector3(1, 0, 0));

        Near(Vector3.UnitY, hit.SmoothedNormalWithCacheMNT(cache));
        Assert.Single(cache);
        Assert.Equal(mesh.normals, cache[mesh].normals);
        Assert.Equal(mesh.triangles, cache[mesh].triangles);

        // The array is edited in place. The direct form sees the new value, while the cached form
        // still answers from its copy: an entry is not refreshed when its mesh changes.
        mesh.normals[0] = Vector3.UnitZ;
        Near(Vector3.UnitZ, hit.SmoothedNormal());
        Near(Vector3.UnitY, hit.SmoothedNormalWithCacheMNT(cache));
        Assert.Single(cache);
    }

    [Fact]
    public void HitsOnOtherCollidersKeepTheirOwnNormal()
    {
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        var cache = new Dictionary<Mesh, MeshDataChche>();
        // A non-mesh collider and a missing collider are ordinary cases here: no warning is logged
        // and no cache entry is made.
        foreach (var hit in new[] { Hit(box, 0, Vector3.UnitX), Hit(null, 0, Vector3.UnitX) })
        {
            Assert.Equal(new Vector3(0, 0.6f, 0.8f), hit.SmoothedNormal());
            Assert.Equal(new Vector3(0, 0.6f, 0.8f), hit.SmoothedNormalWithCacheMNT(cache));
        }
        Assert.Empty(cache);
        Assert.Empty(_log);
    }

    [Fact]
    public void BrokenMeshDataFallsBackToTheHitNormalWithAWarning()
    {
        var cache = new Dictionary<Mesh, MeshDataChche>();
        var broken = Quad();
        broken.normals = new[] { Vector3.UnitY }; // corners 1 and 2 have no normal
        // Four ways to fail: no mesh, triangle 2 when only 0 and 1 exist, a negative index, and a
        // normals array too short for the corners used.
        var hits = new[]
        {
            Hit(Ground(null, Vector3.Zero), 0, Vector3.UnitX),
            Hit(Ground(Quad(), Vector3.Zero), 2, Vector3.UnitX),
            Hit(Ground(Quad(), Vector3.Zero), -1, Vector3.UnitX),
            Hit(Ground(broken, Vector3.Zero), 0, Vector3.UnitX),
        };
        foreach (var hit in hits)
        {
            Assert.Equal(hit.normal, hit.SmoothedNormal());
            Assert.Equal(hit.normal, hit.SmoothedNormalWithCacheMNT(cache));
        }
        // Four hits times two forms gives eight warnings, so the cached form reports each failure
        // just as the direct one does.
        Assert.Equal(8, _log.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("SmoothedNormal:")));
    }

    /// <summary>
    /// The direction need not have unit length either: in the first row the line falls from height
    /// 10 by 2 per step and meets the plane at step 5. In the second, one step of (1,−1,0) from
    /// (0,1,0) reaches (1,0,0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> IntersectCases => new()
    {
        // point, direction, plane normal, plane point, answer
        { new Vector3(0, 10, 0), new Vector3(0, -2, 0), Vector3.UnitY, new Vector3(5, 0, 5), Vector3.Zero },
        { new Vector3(0, 1, 0), new Vector3(1, -1, 0), Vector3.UnitY, Vector3.Zero, new Vector3(1, 0, 0) },
        // a line, not a ray: pointing away still meets the plane behind
        { new Vector3(0, 1, 0), new Vector3(0, 1, 0), Vector3.UnitY, Vector3.Zero, Vector3.Zero },
        // the plane's normal need not be unit length
        { new Vector3(2, 3, 4), new Vector3(0, 0, 1), new Vector3(0, 0, 3), new Vector3(0, 0, 10), new Vector3(2, 3, 10) },
    };

    [Theory]
    [MemberData(nameof(IntersectCases))]
    public void LineMeetsPlane(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint, Vector3 expected)
    {
        Near(expected, OrrinExten.GetIntersectWithLineAndPlane(point, direct, planeNormal, planePoint));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Both directions have a zero dot product with the plane normal, the second because it has no
    /// length. The start lies at height 1, off the plane, so the returned point is a fallback and
    /// the warning is what marks it as such.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, 0)]
    public void ALineAlongThePlaneAnswersItsOwnPoint(float dx, float dy, float dz)
    {
        var point = new Vector3(3, 1, 2);
        Assert.Equal(point, OrrinExten.GetIntersectWithLineAndPlane(point, new Vector3(dx, dy, dz), Vector3.UnitY, Vector3.Zero));
        Assert.Contains(_log, e => e.Type == LogType.Warning && e.Message.Contains("parallel"));
    }
}
