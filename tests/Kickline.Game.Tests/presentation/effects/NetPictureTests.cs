using System.Numerics;
using Kickline.Content;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>
/// Pictures of the pitches' nets at a hit and 5, 15 and 60 frames later, written to
/// "kickline-net-pictures" in the temporary folder for the developer to look at; the numbers they show are
/// checked here: the net bulges away from the ball and settles back.
/// </summary>
public sealed class NetPictureTests : NetFixture
{
    private static readonly int[] Shots = { 0, 5, 15, 60 };

    private static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kickline-net-pictures");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void TheClothNetBulgesAwayFromTheBallAndSettles()
    {
        var root = new SceneObject("Pitch");
        var net = PitchScenes.AddClothNet(root, "GoalNetRight", right: true);
        net.ballSource = () => BallAt;
        NetFrames(1, net);
        // A low shot at 18 m/s into the back of the right goal, which drops there.
        var ball = new Vector3(50f, 0.9f, 0.5f);
        int hit = -1;
        bool stopped = false;
        var bulges = new Dictionary<int, float>();
        for (int f = 0; f < 140; f++)
        {
            // In until it is stopped by the back, then it drops and rolls back out toward the goal line.
            if (!stopped && ball.X < Consts.pitchHalfWidth + Consts.goalDepth - 0.15f) ball.X += 0.3f;
            else
            {
                stopped = true;
                ball.Y = MathF.Max(0.11f, ball.Y - 0.05f);
                ball.X = MathF.Max(Consts.pitchHalfWidth + 0.3f, ball.X - 0.04f);
            }
            BallAt = ball;
            net.Wake();
            NetFrames(1, net);
            var local = Vector3.Transform(ball, net.InverseTransformMatrix);
            if (hit < 0 && net.netVertices.Exists(n => Vector3.Distance(n.original, local) < 1f)) hit = f;
            if (hit >= 0 && Array.IndexOf(Shots, f - hit) >= 0)
            {
                bulges[f - hit] = BackBulge(net);
                var png = NetPicture.Render(net, $"cloth net, hit +{f - hit} frames");
                NetPicture.Write(Path.Combine(Folder(), $"net-cloth-{f - hit:00}.png"), png);
                using var bitmap = SKBitmap.Decode(png);
                Assert.True(bitmap.Width > 400 && bitmap.Height > 150);
            }
        }
        Assert.True(hit >= 0, "the ball never reached the net");
        Assert.True(bulges[5] > 0.1f, $"5 frames on the back bulged only {bulges[5]}");
        Assert.True(bulges[60] < bulges[5], $"the net did not settle: {bulges[5]} then {bulges[60]}");
    }

    // How far the back panel's nodes are behind their rest place, at most.
    private static float BackBulge(GoalNetUpdaterV3 net)
    {
        float most = 0f;
        foreach (var n in net.netVertices)
            if (n.original.Z >= net.size.Z - 1e-4f) most = MathF.Max(most, n.position.Z - n.original.Z);
        return most;
    }

    [Fact]
    public void TheOlderDeformerBulgesTowardTheBallAndEasesBack()
    {
        var root = new SceneObject("Pitch");
        var deformer = PitchScenes.AddOldNet(root);
        bool touching = false;
        var ball = new Vector3(57.1f, 1f, 0.8f); // pressing on the back of the net
        deformer.ballSource = () => ball;
        deformer.renderSource = static () => true;
        deformer.touchSource = () => touching;
        Frames(1);
        var filter = deformer.rightNet!;
        var rest = (Vector3[])filter.sharedMesh!.vertices.Clone();
        var triangles = filter.sharedMesh.triangles;
        var moved = new Dictionary<int, float>();
        for (int f = 0; f <= 60; f++)
        {
            touching = f < 3;
            Frames(1);
            if (Array.IndexOf(Shots, f) < 0) continue;
            var now = filter.sharedMesh.vertices;
            float most = 0f;
            for (int i = 0; i < now.Length; i++) most = MathF.Max(most, Vector3.Distance(now[i], rest[i]));
            moved[f] = most;
            var png = NetPicture.Render(rest, now, triangles, filter.transform.InverseTransformPoint(ball), $"older net, hit +{f} frames");
            NetPicture.Write(Path.Combine(Folder(), $"net-old-{f:00}.png"), png);
        }
        Assert.True(moved[0] > 0.1f, $"the hit moved the net only {moved[0]}");
        Assert.True(moved[60] < moved[5] && moved[5] <= moved[0] + 1e-6f, $"{moved[0]}, {moved[5]}, {moved[60]}");
    }
}
