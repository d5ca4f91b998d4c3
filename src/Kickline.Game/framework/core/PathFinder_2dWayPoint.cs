using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// One way-point of a scene's path map: the points it is linked to both ways and the points it leads to
/// one way only. Links are set before the component's hooks run (in the editor, or through the
/// before-hooks form of AddComponent), so that the empty ones are found when it is created.
/// </summary>
public sealed class PathPoint : Behaviour
{
    public PathPoint[] links = Array.Empty<PathPoint>();
    public PathPoint[] OneWayLinks = Array.Empty<PathPoint>();

    /// <summary>A point to head for at this way-point: its own world position.</summary>
    public Vector3 GetOneRandomPoint() => transform.position;

    protected override void OnCreate()
    {
        // A deleted way-point leaves a hole in its neighbours' lists; each is reported so the map can be
        // fixed in the editor, and dropped so the finder never measures a distance to nothing.
        links ??= Array.Empty<PathPoint>();
        for (int i = links.Length - 1; i >= 0; i--)
        {
            if (EngineObject.IsAlive(links[i])) continue;
            Log.Error("路径配置点:" + name + "有空引用!!要删除!!");
            var kept = new PathPoint[links.Length - 1];
            Array.Copy(links, 0, kept, 0, i);
            Array.Copy(links, i + 1, kept, i, links.Length - i - 1);
            links = kept;
        }
    }
}

/// <summary>
/// Shortest and all simple paths over a map of way-points. Every link is measured as the straight-line
/// distance between the two points' world positions when the map is built. The shortest-path tables of
/// the last start point are kept, so later queries from the same start only walk the predecessors.
/// Main thread only.
/// </summary>
public sealed class PathFinder_2dWayPoint
{
    public sealed class PathFindResult
    {
        public float length;
        public List<PathPoint> path = new();
    }

    public sealed class PathAllFindResult
    {
        public List<PathFindResult> paths = new();
    }

    /// <summary>Stands for "no link" in <see cref="minDisMap"/> and for "not reached" in <see cref="shortPathTable"/>.</summary>
    public const float blockLength = float.MaxValue;

    public List<PathPoint> pathPoints = new();
    public float[][] minDisMap = Array.Empty<float[]>();
    public int numVertexes;
    public List<string> vexs = new();
    public float[] shortPathTable = Array.Empty<float>();
    public int[] pathmatirx = Array.Empty<int>();
    public bool[] final = Array.Empty<bool>();
    public PathPoint? preFromPath;

    /// <summary>Builds the link table of the given points; a point's place in the list is its index from now on.</summary>
    public void initFromMap(List<PathPoint> points)
    {
        pathPoints = points ?? new List<PathPoint>();
        int n = pathPoints.Count;
        minDisMap = new float[n][];
        for (int i = 0; i < n; i++)
        {
            minDisMap[i] = new float[n];
            Array.Fill(minDisMap[i], blockLength);
        }

        for (int i = 0; i < n; i++)
        {
            var from = pathPoints[i];
            if (!EngineObject.IsAlive(from))
            {
                Log.Error($"Path map: point {i} of the list is missing; it links nowhere");
                continue;
            }
            var here = from.transform.position;
            foreach (var other in from.links ?? Array.Empty<PathPoint>())
            {
                int j = IndexOfLinked(from, other);
                if (j < 0) continue;
                float d = Vector3.Distance(here, other.transform.position);
                minDisMap[i][j] = d;
                minDisMap[j][i] = d;
            }
            foreach (var other in from.OneWayLinks ?? Array.Empty<PathPoint>())
            {
                int j = IndexOfLinked(from, other);
                if (j < 0) continue;
                minDisMap[i][j] = Vector3.Distance(here, other.transform.position);
            }
        }

        numVertexes = n;
        // Rebuilt rather than appended to: the all-paths search walks this list, and a second map must
        // not leave it longer than the table.
        vexs = new List<string>(n);
        for (int i = 0; i < n; i++) vexs.Add("V" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        shortPathTable = new float[n];
        pathmatirx = new int[n];
        final = new bool[n];
        preFromPath = null;
    }

    /// <summary>
    /// The shortest path from one point to another: the points after the start up to and including the
    /// target, with its length. None when the target cannot be reached or a point is not on the map.
    /// </summary>
    public PathFindResult? getShortPath(PathPoint fromPath, PathPoint toPath)
    {
        int s = IndexOfQueried(fromPath, nameof(getShortPath));
        int t = IndexOfQueried(toPath, nameof(getShortPath));
        if (s < 0 || t < 0) return null;

        if (!ReferenceEquals(fromPath, preFromPath))
        {
            preFromPath = fromPath;
            ResetTables(s);
            dijkstra();
        }

        if (t != s && !(shortPathTable[t] < blockLength)) return null;

        var result = new PathFindResult { length = shortPathTable[t] };
        // A path visits each point at most once, so more steps than points means the table is broken.
        int steps = 0;
        for (int cur = t; cur != s; cur = pathmatirx[cur])
        {
            if (++steps > numVertexes)
            {
                Log.Error("寻路出错");
                return null;
            }
            result.path.Insert(0, pathPoints[cur]);
        }
        return result;
    }

    /// <summary>Every path from one point to another that visits no point twice, start included, in the order found.</summary>
    public PathAllFindResult getAllPath(PathPoint fromPath, PathPoint toPath)
    {
        var all = new PathAllFindResult();
        int s = IndexOfQueried(fromPath, nameof(getAllPath));
        int t = IndexOfQueried(toPath, nameof(getAllPath));
        if (s < 0 || t < 0) return all;

        var found = new List<List<int>>();
        Enumerate(s, t, new List<int> { s }, found);
        foreach (var indices in found)
        {
            var one = new PathFindResult();
            for (int i = 0; i < indices.Count; i++)
            {
                one.path.Add(pathPoints[indices[i]]);
                if (i > 0) one.length += minDisMap[indices[i - 1]][indices[i]];
            }
            all.paths.Add(one);
        }
        return all;
    }

    private void Enumerate(int current, int target, List<int> visited, List<List<int>> found)
    {
        if (current == target)
        {
            found.Add(visited);
            return;
        }
        var row = minDisMap[current];
        for (int k = 0; k < vexs.Count; k++)
        {
            if (visited.Contains(k) || !(row[k] < blockLength)) continue;
            var next = new List<int>(visited.Count + 1);
            next.AddRange(visited);
            next.Add(k);
            Enumerate(k, target, next, found);
        }
    }

    private void ResetTables(int s)
    {
        for (int k = 0; k < numVertexes; k++)
        {
            final[k] = k == s;
            shortPathTable[k] = k == s ? 0f : minDisMap[s][k];
            pathmatirx[k] = s;
        }
    }

    /// <summary>Dijkstra's search from the start of the current tables; ties go to the lower index.</summary>
    private void dijkstra()
    {
        int chosen = 0;
        for (int pass = 1; pass < numVertexes; pass++)
        {
            float min = blockLength;
            for (int k = 0; k < numVertexes; k++)
            {
                if (!final[k] && shortPathTable[k] < min)
                {
                    min = shortPathTable[k];
                    chosen = k;
                }
            }
            final[chosen] = true;
            var row = minDisMap[chosen];
            for (int k = 0; k < numVertexes; k++)
            {
                // A missing link (or an unreached chosen point) never shortens anything.
                if (final[k] || !(row[k] < blockLength) || !(min < blockLength)) continue;
                float through = min + row[k];
                if (through < shortPathTable[k])
                {
                    shortPathTable[k] = through;
                    pathmatirx[k] = chosen;
                }
            }
        }
    }

    private int IndexOfLinked(PathPoint from, PathPoint? other)
    {
        int j = EngineObject.IsAlive(other) ? IndexOfPoint(other!) : -1;
        if (j < 0) Log.Error($"Path map: a link of {from.name} leads to a point that is not on the map; it is left out");
        return j;
    }

    // By reference: destroyed way-points compare equal to each other, and a map may hold one.
    private int IndexOfPoint(PathPoint point)
    {
        for (int i = 0; i < pathPoints.Count; i++)
            if (ReferenceEquals(pathPoints[i], point)) return i;
        return -1;
    }

    private int IndexOfQueried(PathPoint? point, string query)
    {
        int i = point is null ? -1 : IndexOfPoint(point);
        if (i < 0) Log.Error($"Path map: {query} was asked about {(point is null ? "no point" : point.name)}, which is not on the map");
        return i;
    }
}

/// <summary>The colours a way-point map is drawn in when it is edited: spawn points, way points and safe points.</summary>
public sealed class PathDrawColor
{
    public Color colorBorn = Color.green;
    public Color colorWayPoint = Color.yellow;
    public Color colorSafePoint = Color.blue;
}
