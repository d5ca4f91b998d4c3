using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>The pitch's stadium flags: each cloth waves with its own flag's animator, the eight a loop's eighth apart.</summary>
public sealed class StadiumFlagTests : WorldFixture
{
    // The cloth's free bottom corner as the camera draws it: the mesh's rest place with the shapes at their weights.
    private static Vector3 FreeCorner(SkinnedMeshRenderer skin)
    {
        var mesh = skin.sharedMesh!;
        int corner = mesh.vertexCount - 1;
        var at = mesh.vertices[corner];
        var delta = new Vector3[mesh.vertexCount];
        for (int s = 0; s < mesh.blendShapeCount; s++)
        {
            Assert.True(mesh.GetBlendShapeDeltaVertices(s, delta));
            at += delta[corner] * (skin.GetBlendShapeWeight(s) * 0.01f);
        }
        return at;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_eight_cloths_wave_an_eighth_of_a_loop_apart_and_move_on_with_their_animators(int pitch)
    {
        PitchScenes.Build(pitch);
        Frames(1);
        Camera.LayScene();
        var cloths = EngineObject.FindObjectsOfType<FlagCloth>().OrderBy(c => c.transform.parent!.sceneObject.name, StringComparer.Ordinal).ToList();
        Assert.Equal(2 * StadiumFlags.PerSide, cloths.Count);

        // Each cloth is posed at its own flag's state, and the flags started k/8 of the loop apart.
        var phases = cloths.Select(c => c.phase).ToArray();
        for (int k = 0; k < phases.Length; k++)
        {
            var state = cloths[k].transform.parent!.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime;
            Assert.Equal(state - MathF.Floor(state), phases[k], 1e-5f);
            Assert.Equal(k / 8f, phases[k] - phases[0], 1e-4f);
        }
        // Posed apart: no two cloths' free corners stand in the same place.
        var corners = cloths.Select(c => FreeCorner(c.GetComponent<SkinnedMeshRenderer>()!)).ToList();
        for (int a = 0; a < corners.Count; a++)
            for (int b = a + 1; b < corners.Count; b++)
                Assert.True(Vector3.Distance(corners[a], corners[b]) > 0.05f, $"flags {a} and {b} wave in step");

        // Half a loop on, every free corner has swung to the other side of the cloth's plane.
        Frames((int)MathF.Round(StadiumFlags.WaveSeconds / 2f * 60f));
        Camera.LayScene();
        for (int k = 0; k < cloths.Count; k++)
        {
            var now = FreeCorner(cloths[k].GetComponent<SkinnedMeshRenderer>()!);
            Assert.True(Vector3.Distance(now, corners[k]) > 0.3f, $"flag {k}'s corner moved from {corners[k]} only to {now}");
        }
    }
}
