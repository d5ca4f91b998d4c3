using System.Numerics;

namespace Kickline.Platform;

// The 3D texts a camera sees: each is a quad in its object's plane carrying the image of its line, tinted by
// its colour, z-buffered with the meshes and cut out where the image has no letter, so a word stands in the
// scene in front of what lies behind it and behind what stands before it. The images are made when a
// picture first draws a text, never on a frame that takes no picture.
public sealed partial class Camera
{
    private static readonly int[] TextTriangles = [0, 1, 2, 0, 2, 3];
    private static readonly Vector2[] TextUv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];

    private void DrawText(RenderTexture target, Text3D text)
    {
        if (!text.enabled || !IsAlive(text) || !text.sceneObject.activeInHierarchy) return;
        if ((cullingMask & (1 << (text.sceneObject.layer & 31))) == 0) return;
        if (!(text.characterSize > 0f) || !float.IsFinite(text.characterSize) || text.color.a <= 0f) return;
        if (text.Image() is not { } image) return;
        var texture = image.Texture;
        // Metres per pixel of the image: its capitals are characterSize high.
        float m = text.characterSize / image.CapHeight;
        float start = image.Left + text.anchorX * image.Width;
        float left = -start * m, right = (texture.width - start) * m;
        float top = image.Baseline * m, bottom = (image.Baseline - texture.height) * m;
        int at0 = TakeVertices(4);
        var space = text.transform;
        var camera = transform;
        var toView = Quaternion.Inverse(camera.rotation);
        var eye = camera.position;
        _viewVertices[at0 + 0] = Vector3.Transform(space.TransformPoint(new Vector3(left, bottom, 0f)) - eye, toView);
        _viewVertices[at0 + 1] = Vector3.Transform(space.TransformPoint(new Vector3(right, bottom, 0f)) - eye, toView);
        _viewVertices[at0 + 2] = Vector3.Transform(space.TransformPoint(new Vector3(right, top, 0f)) - eye, toView);
        _viewVertices[at0 + 3] = Vector3.Transform(space.TransformPoint(new Vector3(left, top, 0f)) - eye, toView);
        TakeDraws(1)[0] = new SubMeshDraw
        {
            Triangles = TextTriangles,
            Uv = TextUv,
            VertexBase = at0,
            VertexCount = 4,
            IndexCount = TextTriangles.Length,
            Textured = true,
            Texels = texture.pixels,
            TexWidth = texture.width,
            TexHeight = texture.height,
            Tint = text.color,
        };
    }
}
