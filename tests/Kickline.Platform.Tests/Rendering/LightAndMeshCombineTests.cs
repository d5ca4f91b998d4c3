/*
 * Checks how lights are looked up by type while they are enabled and active, and how meshes hold
 * and merge sub-meshes. Lights are built through NewLight, one scene object apiece, and the mesh
 * tests start from Quad, a unit square split into two sub-meshes. The combine tests feed
 * CombineInstance pieces into CombineMeshes and then check vertex counts, renumbered triangles,
 * bounds and texture coordinates. Refused calls show up as error entries in the fixture's Logged
 * list, which the tests count, so an extra error in a test's setup would break those counts.
 */
using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>Lights found by kind, and meshes of several sub-meshes put together.</summary>
public sealed class LightAndMeshCombineTests : WorldFixture
{
    private static Light NewLight(string name, LightType type) =>
        new SceneObject(name).AddComponent<Light>(l => l.type = type);

    [Fact]
    public void Lights_are_found_by_kind_in_creation_order_and_only_while_they_shine()
    {
        var point = NewLight("point", LightType.Point);
        var sunA = NewLight("sunA", LightType.Directional);
        var spot = NewLight("spot", LightType.Spot);
        var sunB = NewLight("sunB", LightType.Directional);
        var results = new List<Light> { point }; // the list is emptied before it is filled

        Assert.Equal(2, Light.GetLights(LightType.Directional, results));
        Assert.Equal(new[] { sunA, sunB }, results);
        Assert.Same(sunA, Light.FindFirst(LightType.Directional));
        Assert.Same(spot, Light.FindFirst(LightType.Spot));
        Assert.Null(Light.FindFirst(LightType.Area));

        // A light drops out of the search in two ways here: its own component is disabled, or its
        // scene object is made inactive.
        sunA.enabled = false;
        Assert.Same(sunB, Light.FindFirst(LightType.Directional));
        sunB.sceneObject.SetActive(false);
        Assert.Null(Light.FindFirst(LightType.Directional));
        // Enabled again first, so that it is the destruction and not the disabled flag that
        // removes sunA. sunB is still inactive, which leaves none.
        sunA.enabled = true;
        EngineObject.DestroyImmediate(sunA.sceneObject);
        Assert.Equal(0, Light.GetLights(LightType.Directional, results));
        Assert.Empty(results);
    }

    // Two triangles over four vertices, one per sub-mesh.
    private static Mesh Quad(string name, float x)
    {
        var mesh = new Mesh(name)
        {
            vertices = [new(x, 0, 0), new(x + 1, 0, 0), new(x + 1, 1, 0), new(x, 1, 0)],
            normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        };
        // The count has to be raised before the second SetTriangles, because an index at or past
        // the count is refused with an error.
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        return mesh;
    }

    [Fact]
    public void Sub_meshes_hold_their_own_triangles_and_the_whole_list_joins_them()
    {
        var mesh = Quad("q", 0);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(new[] { 0, 2, 3 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.triangles);

        // Three misuses, one error apiece: reading sub-mesh 2 of 2, writing sub-mesh 5, and asking
        // for no sub-meshes. The last two leave the mesh with its two.
        Assert.Empty(mesh.GetTriangles(2));
        mesh.SetTriangles([1, 1, 1], 5);
        mesh.subMeshCount = 0;
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(3, Logged.Count(l => l.Type == LogType.Error));

        // Assigning the whole list drops the split: what was two sub-meshes becomes one holding
        // just these indices.
        mesh.triangles = [3, 2, 1];
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(new[] { 3, 2, 1 }, mesh.GetTriangles(0));

        var clone = Quad("c", 0).Clone();
        Assert.Equal(new[] { 0, 2, 3 }, clone.GetTriangles(1));
        Assert.NotEqual(Quad("a", 0).GetInstanceID(), Quad("b", 0).GetInstanceID());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_combine_renumbers_each_piece_onto_its_own_vertices(bool merge, bool useMatrices)
    {
        var a = Quad("a", 0);
        var b = Quad("b", 10);
        var shift = Matrix4x4.CreateTranslation(0, 0, 5);
        // Mesh a comes twice, so its vertices are brought twice, and b's sub-mesh 0 is left out.
        // The shift is set in all cases, so with useMatrices false it has to be ignored.
        var pieces = new[]
        {
            new CombineInstance(a, 0) { transform = shift },
            new CombineInstance(a, 1) { transform = shift },
            new CombineInstance(b, 1) { transform = shift },
        };
        var combined = new Mesh("combined");
        // A shape from before the combine, which must be gone afterwards. The mesh has no vertices
        // yet, so its offsets are empty.
        combined.AddBlendShape("old", []);

        combined.CombineMeshes(pieces, merge, useMatrices);

        // Every piece brings its mesh's four vertices.
        Assert.Equal(12, combined.vertexCount);
        float z = useMatrices ? 5 : 0;
        // Vertex 8 is the first of the third piece, b's corner at x = 10. Only z shows whether the
        // shift was applied; the normals are unchanged by a translation.
        Assert.Equal(new Vector3(10, 0, z), combined.vertices[8]);
        Assert.Equal(Vector3.UnitZ, combined.normals[11]);
        Assert.Equal(0, combined.blendShapeCount);
        // x runs from 0 (a) to 11 (b's right edge) and y from 0 to 1, hence the middle at 5.5 and
        // 0.5.
        Assert.Equal(new Vector3(5.5f, 0.5f, z), combined.bounds.center);
        // Indices move up by the vertices already placed: 0, 4 and 8. The second piece's [0, 2, 3]
        // becomes [4, 6, 7], the third's [8, 10, 11].
        int[][] expected = [[0, 1, 2], [4, 6, 7], [8, 10, 11]];
        if (merge)
        {
            Assert.Equal(1, combined.subMeshCount);
            Assert.Equal(expected.SelectMany(t => t), combined.GetTriangles(0));
        }
        else
        {
            Assert.Equal(3, combined.subMeshCount);
            for (int i = 0; i < 3; i++) Assert.Equal(expected[i], combined.GetTriangles(i));
        }
    }

    [Fact]
    public void A_combine_skips_pieces_without_a_mesh_or_with_a_missing_sub_mesh()
    {
        var a = Quad("a", 0);
        var combined = new Mesh("combined");

        // Sub-mesh 2 does not exist, since a has only 0 and 1. The skipped pieces add no vertices,
        // so the good one keeps its indices 0, 2, 3.
        combined.CombineMeshes([new CombineInstance(null), new CombineInstance(a, 2), new CombineInstance(a, 1)], true, false);

        Assert.Equal(4, combined.vertexCount);
        Assert.Equal(new[] { 0, 2, 3 }, combined.triangles);
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("skipped")));

        // Combining nothing clears the earlier result but still leaves one empty sub-mesh.
        combined.CombineMeshes([], true, false);
        Assert.Equal(0, combined.vertexCount);
        Assert.Equal(1, combined.subMeshCount);
        Assert.Empty(combined.triangles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_combine_keeps_texture_coordinates_only_when_every_piece_has_them(bool bothTextured)
    {
        Vector2[] UvOf(float u) => [new(u, 0f), new(u + 0.1f, 0f), new(u + 0.1f, 0.1f), new(u, 0.1f)];
        var a = Quad("a", 0);
        a.uv = UvOf(0.2f);
        var b = Quad("b", 2);
        // Left without coordinates, b makes the combined mesh have none at all, even for a's
        // vertices.
        if (bothTextured) b.uv = UvOf(0.6f);
        var combined = new Mesh("combined");

        combined.CombineMeshes([new CombineInstance(a, 0), new CombineInstance(b, 1)], true, false);

        if (bothTextured) Assert.Equal([.. UvOf(0.2f), .. UvOf(0.6f)], combined.uv);
        else Assert.Empty(combined.uv);
    }
}
