using System.Numerics;
using Kickline.Content;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;

namespace Kickline.Game.Tests.Presentation.Render;

/// <summary>
/// The match render as the match scene builds it, started (its first frame has run), over a render buffer that
/// the test fills by hand; the buffer is restored to zeros afterwards because it lives for the whole process.
/// </summary>
public class RenderFixture : TableFixture
{
    protected readonly MatchRender Render;

    public RenderFixture()
    {
        Array.Clear(MatchRender.managedArray);
        MatchPresentation.ResetForTests();
        // The first run's save gives the user a ball and a trail; the render puts on what the profile names.
        PlayerManager.Instance.playerBall = "ball_1";
        PlayerManager.Instance.playerBallTrail = "trail_1";
        Render = MatchRenderRig.Build(new SceneObject("Match"));
        Frames(1);
    }

    public override void Dispose()
    {
        Render.EnsureCompleted();
        Array.Clear(MatchRender.managedArray);
        MatchPresentation.ResetForTests();
        base.Dispose();
    }

    protected static float[] Buffer => MatchRender.managedArray;

    /// <summary>A buffer of made-up poses: every float distinct, every rotation a unit quaternion.</summary>
    protected static void FillBuffer(int seed)
    {
        var random = new Random(seed);
        var e = Buffer;
        for (int i = 0; i < 3; i++) e[i] = (float)(random.NextDouble() * 20 - 10);
        WriteRotation(3, RandomRotation(random));
        for (int p = 0; p < 22; p++)
        {
            int b = MatchRender.playerBase + MatchRender.playerStride * p;
            e[b] = (float)(random.NextDouble() * 100 - 50);
            e[b + 1] = (float)(random.NextDouble() * 70 - 35);
            e[b + 2] = (float)random.NextDouble();
            for (int k = 0; k < Player.BodyPartCount; k++) WriteRotation(b + 3 + 4 * k, RandomRotation(random));
        }
    }

    /// <summary>
    /// Turns every bone of the default-pose model, so that retargeting is no identity (the rig's bind pose
    /// stands with unturned bones). Before the first parallel pass, which caches the model's factors.
    /// </summary>
    protected void TurnTemplateBones(int seed)
    {
        var random = new Random(seed);
        foreach (var bone in Render.playerInPrefab!.bodyPartObjects) bone!.localRotation = RandomRotation(random);
    }

    protected static void WriteRotation(int at, Quaternion q)
    {
        Buffer[at] = q.X;
        Buffer[at + 1] = q.Y;
        Buffer[at + 2] = q.Z;
        Buffer[at + 3] = q.W;
    }

    private static Quaternion RandomRotation(Random random) => Quaternion.Normalize(new Quaternion(
        (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));

    protected IEnumerable<Player> AllPlayers()
    {
        foreach (var p in Render.leftTeams) yield return p!;
        foreach (var p in Render.rightTeams) yield return p!;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Equal as rotations: q and −q turn the same way.</summary>
    protected static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) >= 1f - tolerance,
            $"expected {expected}, got {actual}");
}
