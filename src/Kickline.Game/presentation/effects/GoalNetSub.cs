using System.Numerics;

namespace Kickline.Game;

/// <summary>
/// One side of the net box (left, right, roof or back): a lattice of (U + 1) × (V + 1) points mapped onto the
/// box's integer grid. Grid points shared with another side are one node of the simulation, but every side
/// keeps its own region of mesh vertices, so a seam is one node and two vertices.
/// </summary>
public sealed class GoalNetSub
{
    public enum Side { Left = 0, Right = 1, Top = 2, Back = 3 }

    public readonly Side side;
    public readonly GoalNetUpdaterV3 goalNet;

    // Node index of each lattice point (a·(V + 1) + b), filled by BuildMesh.
    private int[] _nodes = Array.Empty<int>();

    public GoalNetSub(Side side, GoalNetUpdaterV3 goalNet)
    {
        this.side = side;
        this.goalNet = goalNet;
    }

    public int U => side is Side.Left or Side.Right ? goalNet.gridCount.z : goalNet.gridCount.x;

    public int V => side == Side.Top ? goalNet.gridCount.z : goalNet.gridCount.y;

    /// <summary>Where this side's vertices start in the mesh: the regions lie end to end, left, right, roof, back.</summary>
    public int RegionOffset
    {
        get
        {
            var g = goalNet.gridCount;
            int sideRegion = (g.y + 1) * (g.z + 1);
            return side switch
            {
                Side.Left => 0,
                Side.Right => sideRegion,
                Side.Top => 2 * sideRegion,
                _ => 2 * sideRegion + (g.x + 1) * (g.z + 1),
            };
        }
    }

    /// <summary>The integer grid point of lattice point (a, b).</summary>
    public GridPoint GridOf(int a, int b)
    {
        var g = goalNet.gridCount;
        return side switch
        {
            Side.Left => new GridPoint(0, b, a),
            Side.Right => new GridPoint(g.x, b, a),
            Side.Top => new GridPoint(a, g.y, b),
            _ => new GridPoint(a, b, g.z),
        };
    }

    /// <summary>The node index of lattice point (u, v).</summary>
    public int Index(int u, int v) => _nodes[u * (V + 1) + v];

    /// <summary>Creates this side's nodes (those not yet made by an earlier side), texture coordinates and triangles.</summary>
    public void BuildMesh(List<NetVertex> netVertices, List<int> netTriangles, List<int> meshTriangles, List<Vector2> uvs, float nodeMass)
    {
        int u = U, v = V;
        var g = goalNet.gridCount;
        var size = goalNet.size;
        var store = goalNet.nodes;
        _nodes = new int[(u + 1) * (v + 1)];
        for (int a = 0; a <= u; a++)
        {
            for (int b = 0; b <= v; b++)
            {
                uvs.Add(new Vector2(a, b));
                var p = GridOf(a, b);
                int key = p.Key;
                if (!goalNet.indexMap.TryGetValue(key, out int node))
                {
                    bool pinned = p.Z == 0 || p.Y == 0 || (p.Y == g.y && p.Z == g.z && (p.X == 0 || p.X == g.x));
                    var at = new Vector3(size.X * p.X / g.x, size.Y * p.Y / g.y, size.Z * p.Z / g.z);
                    node = store.Add(side, at, nodeMass, pinned ? 0f : 1f / nodeMass);
                    netVertices.Add(new NetVertex(store, node));
                    goalNet.indexMap.Add(key, node);
                }
                _nodes[a * (v + 1) + b] = node;
            }
        }

        int offset = RegionOffset;
        bool mirrored = side is Side.Right or Side.Top;
        for (int a = 0; a < u; a++)
        {
            for (int b = 0; b < v; b++)
            {
                if (!mirrored)
                {
                    AddTriangle(netTriangles, meshTriangles, offset, v, a, b, a, b + 1, a + 1, b);
                    AddTriangle(netTriangles, meshTriangles, offset, v, a + 1, b, a, b + 1, a + 1, b + 1);
                }
                else
                {
                    AddTriangle(netTriangles, meshTriangles, offset, v, a + 1, b, a, b + 1, a, b);
                    AddTriangle(netTriangles, meshTriangles, offset, v, a + 1, b + 1, a, b + 1, a + 1, b);
                }
            }
        }
    }

    private void AddTriangle(List<int> netTriangles, List<int> meshTriangles, int offset, int v, int a0, int b0, int a1, int b1, int a2, int b2)
    {
        netTriangles.Add(Index(a0, b0));
        netTriangles.Add(Index(a1, b1));
        netTriangles.Add(Index(a2, b2));
        meshTriangles.Add(offset + a0 * (v + 1) + b0);
        meshTriangles.Add(offset + a1 * (v + 1) + b1);
        meshTriangles.Add(offset + a2 * (v + 1) + b2);
    }

    /// <summary>Six constraints per cell, at the nodes' current distance times the factor; shared edges are not merged.</summary>
    public void BuildConstraints(List<NetVertex> netVertices, List<DistanceConstraint> constraints, float constraintDistanceFactor)
    {
        int u = U, v = V;
        for (int a = 0; a < u; a++)
        {
            for (int b = 0; b < v; b++)
            {
                Add(netVertices, constraints, constraintDistanceFactor, Index(a, b), Index(a, b + 1));
                Add(netVertices, constraints, constraintDistanceFactor, Index(a, b + 1), Index(a + 1, b + 1));
                Add(netVertices, constraints, constraintDistanceFactor, Index(a + 1, b + 1), Index(a + 1, b));
                Add(netVertices, constraints, constraintDistanceFactor, Index(a + 1, b), Index(a, b));
                Add(netVertices, constraints, constraintDistanceFactor, Index(a, b), Index(a + 1, b + 1));
                Add(netVertices, constraints, constraintDistanceFactor, Index(a + 1, b), Index(a, b + 1));
            }
        }
    }

    private static void Add(List<NetVertex> nodes, List<DistanceConstraint> constraints, float factor, int i1, int i2)
    {
        var p1 = nodes[i1];
        var p2 = nodes[i2];
        constraints.Add(new DistanceConstraint(p1, p2, Vector3.Distance(p1.position, p2.position) * factor));
    }

    /// <summary>Copies the node positions into this side's region of the mesh vertices.</summary>
    public void UpdateVertics(Vector3[] meshVertices)
    {
        var positions = goalNet.nodes.position;
        var target = meshVertices.AsSpan(RegionOffset, _nodes.Length);
        var lattice = _nodes;
        for (int i = 0; i < target.Length; i++) target[i] = positions[lattice[i]];
    }

    /// <summary>A point of the box's integer grid.</summary>
    public readonly record struct GridPoint(int X, int Y, int Z)
    {
        /// <summary>Unique while y and z stay below 100.</summary>
        public int Key => X * 10000 + Y * 100 + Z;
    }
}
