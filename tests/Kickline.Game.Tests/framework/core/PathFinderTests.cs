/*
 * Tests route finding over waypoints placed in a scene. Each test creates points, links them,
 * hands the list to a finder through initFromMap and then asks for the shortest path or for all
 * paths. The two answers differ in shape: the shortest path leaves out its start and is null when
 * there is no route, while the list of all paths includes the start and is empty instead. The
 * finder keeps tables between queries, so the order of queries within a test matters.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

public class PathFinderTests : WorldFixture
{
    /// <summary>
    /// A point can only link to points that already exist, which is why the tests create the far
    /// end first. The links are set through the AddComponent callback so that the component's own
    /// check for empty links sees them.
    /// </summary>
    private static PathPoint Point(string name, float x, float z, Action<PathPoint>? links = null)
    {
        var obj = new SceneObject(name);
        obj.transform.position = new Vector3(x, 0, z);
        return obj.AddComponent<PathPoint>(p => links?.Invoke(p));
    }

    /// <summary>
    /// The order of the arguments becomes the index order on the map, which decides ties between
    /// equally short routes.
    /// </summary>
    private static PathFinder_2dWayPoint Finder(params PathPoint[] points)
    {
        var finder = new PathFinder_2dWayPoint();
        finder.initFromMap(points.ToList());
        return finder;
    }

    private static string Names(IEnumerable<PathPoint> path) => string.Join(",", path.Select(p => p.name));

    [Fact]
    public void Three_points_in_a_line_give_the_path_without_its_start_both_ways()
    {
        // The gaps are 3 and 4, so the whole line measures 7. Each link is declared on one side
        // only, yet the walk from C back to A works: links count both ways.
        var c = Point("C", 7, 0);
        var b = Point("B", 3, 0, p => p.links = [c]);
        var a = Point("A", 0, 0, p => p.links = [b]);
        var finder = Finder(a, b, c);

        var forth = finder.getShortPath(a, c)!;
        Assert.Equal("B,C", Names(forth.path));
        Assert.Equal(7f, forth.length, 4);

        // Same start again: answered from the kept tables.
        var toB = finder.getShortPath(a, b)!;
        Assert.Equal("B", Names(toB.path));
        Assert.Equal(3f, toB.length, 4);

        // Another start rebuilds them.
        var back = finder.getShortPath(c, a)!;
        Assert.Equal("B,A", Names(back.path));
        Assert.Equal(7f, back.length, 4);
        // preFromPath holds the start that the kept tables belong to, so it must have moved from A
        // to C.
        Assert.Same(c, finder.preFromPath);

        var all = finder.getAllPath(a, c);
        var only = Assert.Single(all.paths);
        Assert.Equal("A,B,C", Names(only.path));
        Assert.Equal(7f, only.length, 4);
    }

    [Fact]
    public void A_ring_gives_both_routes_between_opposite_corners_lower_index_first()
    {
        var p3 = Point("P3", 0, 1);
        var p2 = Point("P2", 1, 1, p => p.links = [p3]);
        var p1 = Point("P1", 1, 0, p => p.links = [p2]);
        // With sides of length 1, both ways round to the opposite corner measure 2. P0 names both
        // neighbours, which closes the ring.
        var p0 = Point("P0", 0, 0, p => p.links = [p1, p3]);
        var finder = Finder(p0, p1, p2, p3);

        var all = finder.getAllPath(p0, p2);
        Assert.Equal(["P0,P1,P2", "P0,P3,P2"], all.paths.Select(r => Names(r.path)));
        Assert.All(all.paths, r => Assert.Equal(2f, r.length, 4));

        // Equally short both ways: the route through the lower index, settled first, wins.
        var shortest = finder.getShortPath(p0, p2)!;
        Assert.Equal("P1,P2", Names(shortest.path));
        Assert.Equal(2f, shortest.length, 4);
    }

    [Fact]
    public void An_unreachable_point_is_answered_as_unreachable()
    {
        var b = Point("B", 5, 0);
        // OneWayLinks leads from A to B only, unlike links. The island has no link in either
        // direction.
        var a = Point("A", 0, 0, p => p.OneWayLinks = [b]);
        var island = Point("Island", 9, 9);
        var finder = Finder(a, b, island);

        Assert.Equal("B", Names(finder.getShortPath(a, b)!.path));
        Assert.Null(finder.getShortPath(a, island));
        Assert.Empty(finder.getAllPath(a, island).paths);
        // The one-way link does not lead back.
        Assert.Null(finder.getShortPath(b, a));
        Assert.Empty(finder.getAllPath(b, a).paths);
        // Having no route is a normal answer, so it must not be logged as a path-finding error.
        Assert.False(HasLog(LogType.Error, "寻路出错"));
    }

    [Fact]
    public void A_query_from_a_point_to_itself_is_an_empty_walk()
    {
        var b = Point("B", 1, 0);
        var a = Point("A", 0, 0, p => p.links = [b]);
        var finder = Finder(a, b);

        // The shortest path omits its start, which leaves nothing here, whereas the all-paths
        // query gives one route holding just A. Neither is treated as unreachable.
        var stay = finder.getShortPath(a, a)!;
        Assert.Empty(stay.path);
        Assert.Equal(0f, stay.length);
        var all = Assert.Single(finder.getAllPath(a, a).paths);
        Assert.Equal("A", Names(all.path));
        Assert.Equal(0f, all.length);
    }

    [Fact]
    public void A_path_longer_than_a_hundred_steps_is_found()
    {
        var points = new PathPoint[150];
        // Runs from the last point down so that the next one exists when it is linked. Neighbours
        // lie 1 apart, so 150 points give 149 steps and a length of 149.
        for (int i = points.Length - 1; i >= 0; i--)
        {
            var next = i + 1 < points.Length ? points[i + 1] : null;
            points[i] = Point("P" + i, i, 0, p => p.links = next is null ? [] : [next]);
        }
        var finder = Finder(points);

        var result = finder.getShortPath(points[0], points[^1])!;
        Assert.Equal(149, result.path.Count);
        Assert.Same(points[^1], result.path[^1]);
        Assert.Equal(149f, result.length, 2);
        Assert.False(HasLog(LogType.Error, "寻路出错"));
    }

    [Fact]
    public void Empty_links_are_reported_once_each_and_dropped_keeping_the_order()
    {
        var b = Point("B", 1, 0);
        var gone = Point("Gone", 2, 0);
        var c = Point("C", 3, 0);
        // The reference to a destroyed point is still held but must count as empty, just like
        // null; the two together account for the two log entries.
        EngineObject.DestroyImmediate(gone.sceneObject);
        var a = Point("A", 0, 0, p => p.links = [null!, b, gone, c]);

        Assert.Equal([b, c], a.links);
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message == "路径配置点:A有空引用!!要删除!!"));
    }

    [Fact]
    public void Points_off_the_map_are_refused_with_a_log()
    {
        var b = Point("B", 1, 0);
        var stranger = Point("Stranger", 4, 0);
        // A's link to the stranger is reported while the map is built, and the link to B goes on
        // working. Queries that start or end off the map give the usual null or empty answer.
        var a = Point("A", 0, 0, p => p.links = [b, stranger]);
        var finder = Finder(a, b);
        Assert.True(HasLog(LogType.Error, "not on the map"));

        Assert.Null(finder.getShortPath(a, stranger));
        Assert.Empty(finder.getAllPath(stranger, a).paths);
        Assert.Equal("B", Names(finder.getShortPath(a, b)!.path));
    }

    [Fact]
    public void A_second_map_replaces_the_first()
    {
        var c = Point("C", 2, 0);
        var b = Point("B", 1, 0, p => p.links = [c]);
        var a = Point("A", 0, 0, p => p.links = [b]);
        var finder = Finder(a, b, c);
        Assert.Equal("B,C", Names(finder.getShortPath(a, c)!.path));

        // The first map was queried from A, and A is the start again here, so tables kept from
        // before would give a stale answer. C is now off the map although B still links to it.
        finder.initFromMap([a, b]);
        Assert.Equal(["V0", "V1"], finder.vexs);
        Assert.Equal("A,B", Names(Assert.Single(finder.getAllPath(a, b).paths).path));
        Assert.Null(finder.getShortPath(a, c));
    }
}
