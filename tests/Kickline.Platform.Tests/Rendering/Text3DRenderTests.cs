using System.Numerics;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>
/// A 3D text in a camera's picture: its line in its object's plane, baseline on the object's point, its
/// capitals as high as its size, placed by its anchor, in its colour, and z-buffered with the meshes.
/// </summary>
public sealed class Text3DRenderTests : WorldFixture
{
    // A 90° camera at the origin looking down +z into a 200 × 200 target: at depth 10 the view spans ±10 m,
    // ten pixels a metre, the object's point at (0, 0, 10) in the middle.
    private const int Size = 200;
    private const float Depth = 10f, PixelsPerMetre = Size / (2f * Depth);

    private static readonly Color Tint = new(1f, 0.5f, 0.25f);

    public Text3DRenderTests() => PictureFont.ResetForTests();

    public override void Dispose()
    {
        PictureFont.ResetForTests();
        base.Dispose();
    }

    private static Camera Eye()
    {
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.fieldOfView = 90f;
        camera.nearClipPlane = 0.1f;
        camera.targetTexture = new RenderTexture(Size, Size, 16);
        return camera;
    }

    private static Text3D Word(string text, float anchorX = 0.5f, float size = 4f, float depth = Depth)
    {
        var o = new SceneObject("word");
        o.transform.position = new Vector3(0f, 0f, depth);
        return o.AddComponent<Text3D>(t =>
        {
            t.text = text;
            t.characterSize = size;
            t.color = Tint;
            t.anchorX = anchorX;
        });
    }

    // The box (columns and rows from the top) of the pixels in the text's own colour: the letters' inside.
    private static (int Left, int Right, int Top, int Bottom, int Count) Letters(Camera camera)
    {
        var p = camera.targetTexture!.pixels;
        byte r = Texture.ToByte(Tint.r), g = Texture.ToByte(Tint.g), b = Texture.ToByte(Tint.b);
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1, count = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = 4 * (y * Size + x);
                if (p[i] != r || p[i + 1] != g || p[i + 2] != b) continue;
                count++;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        return (left, right, top, bottom, count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_line_stands_on_the_point_its_capitals_as_high_as_its_size_placed_by_its_anchor(float anchorX)
    {
        Word("HEH", anchorX);
        var camera = Eye();
        camera.Render();

        var (left, right, top, bottom, count) = Letters(camera);
        Assert.True(count > 500, $"{count} pixels in the text's colour");
        // Capitals of 4 m, 40 pixels, from the point's row (100) up.
        Assert.InRange(bottom, Size / 2 - 3, Size / 2 + 1);
        Assert.InRange(bottom - top + 1, 0.9f * 4f * PixelsPerMetre, 1.1f * 4f * PixelsPerMetre);
        // The anchor's share of the line lies left of the point, give or take a letter's side bearing (the
        // line is laid by its advances; an H stands a tenth of an em, some 5 pixels, inside its own).
        float atPoint = left + anchorX * (right - left + 1);
        Assert.InRange(atPoint, Size / 2 - 8, Size / 2 + 8);
    }

    [Fact]
    public void Without_a_font_file_the_letters_are_blocks_of_the_same_height()
    {
        PictureFont.fontPath = null;
        Word("HEH");
        var camera = Eye();
        camera.Render();

        var (_, _, top, bottom, count) = Letters(camera);
        Assert.True(count > 500, $"{count} pixels in the text's colour");
        Assert.InRange(bottom - top + 1, 0.9f * 4f * PixelsPerMetre, 1.1f * 4f * PixelsPerMetre);
    }

    public static TheoryData<string> Hidden => new() { "empty", "blank", "disabled", "inactive", "masked out", "no size" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void A_text_with_nothing_to_show_or_out_of_sight_draws_nothing(string how)
    {
        var word = Word(how switch { "empty" => "", "blank" => "  ", _ => "HEH" });
        if (how == "disabled") word.enabled = false;
        if (how == "inactive") word.sceneObject.SetActive(false);
        if (how == "no size") word.characterSize = 0f;
        word.sceneObject.layer = 5;
        var camera = Eye();
        if (how == "masked out") camera.cullingMask = ~(1 << 5);
        camera.Render();

        Assert.All(camera.targetTexture!.pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_new_text_is_laid_out_anew_and_the_letters_hide_and_are_hidden_by_depth()
    {
        var word = Word("HE");
        var camera = Eye();
        camera.Render();
        var two = Letters(camera);
        word.text = "HEHE";
        camera.Render();
        var four = Letters(camera);
        Assert.InRange(four.Right - four.Left, 1.7f * (two.Right - two.Left), 2.3f * (two.Right - two.Left));

        // A wall behind shows between the letters and nowhere on them; a wall in front hides them all.
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0f, 0f, Depth + 1f);
        wall.AddComponent<MeshFilter>().sharedMesh = new Mesh("square")
        {
            vertices = [new(-20f, -20f, 0f), new(20f, -20f, 0f), new(20f, 20f, 0f), new(-20f, 20f, 0f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        wall.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Color") { color = Color.blue };
        camera.Render();
        Assert.Equal(four, Letters(camera));
        Assert.Equal(Color.blue, camera.targetTexture!.GetPixel(2, 2));

        wall.transform.position = new Vector3(0f, 0f, Depth - 1f);
        camera.Render();
        Assert.Equal(0, Letters(camera).Count);
    }
}
