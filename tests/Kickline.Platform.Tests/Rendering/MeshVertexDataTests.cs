/*
 * Checks that a mesh's vertices can be overwritten in place without touching its bounds, and that
 * a clone's vertex data is independent. Each test starts from its own Square, so edits in one
 * cannot reach another.
 */
using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>Texture coordinates, colours and the in-place vertex update that keeps the start bounds.</summary>
public sealed class MeshVertexDataTests : WorldFixture
{
    private static Mesh Square() => new("square")
    {
        vertices = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY },
        uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY },
        colors = new[] { Color.white, Color.white, Color.white, Color.white },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    [Fact]
    public void UpdateKeepsTheStartBoundsAndTheArray()
    {
        var mesh = Square();
        var array = mesh.vertices;
        var start = mesh.bounds;
        // The first corner goes far outside the unit square, so recalculated bounds would differ
        // from the start ones.
        var moved = new[] { new Vector3(5, 5, 5), Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY };

        Assert.True(mesh.UpdateVerticesKeepBounds(moved));

        // The new values are written into the array the mesh already had, so references taken
        // earlier see them.
        Assert.Same(array, mesh.vertices);
        Assert.Equal(new Vector3(5, 5, 5), mesh.vertices[0]);
        Assert.Equal(start, mesh.bounds);
    }

    [Fact]
    public void UpdateOfTheWrongCountIsRefusedAndLogged()
    {
        var mesh = Square();
        // Three positions for four vertices: the call returns false, logs an error and leaves the
        // old positions.
        Assert.False(mesh.UpdateVerticesKeepBounds(new Vector3[3]));
        Assert.Equal(Vector3.Zero, mesh.vertices[0]);
        Assert.True(HasLog(LogType.Error, "update refused"));
    }

    [Fact]
    public void CloneCopiesCoordinatesAndColours()
    {
        var mesh = Square();
        var copy = mesh.Clone();
        // Edits go to the copy; the source must still show its old values.
        copy.uv[1] = new Vector2(9, 9);
        copy.colors[0] = new Color(0, 0, 0, 1);
        Assert.Equal(Vector2.UnitX, mesh.uv[1]);
        Assert.Equal(Color.white, mesh.colors[0]);
        Assert.Equal(4, copy.uv.Length);
    }
}
