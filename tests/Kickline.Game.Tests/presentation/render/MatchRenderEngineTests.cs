using System.Numerics;
using Kickline.Content;
using Kickline.Game.Tests.Integration;
using Kickline.Platform;

namespace Kickline.Game.Tests.Presentation.Render;

/// <summary>
/// The stand-in engine resetting level "1" on piece 0 through the game's boundary, and the engine's camera
/// set-up message applying the buffer through the match render that the rig builds.
/// </summary>
public sealed class MatchRenderEngineTests : StandInEngineTest
{
    [Fact]
    public void AfterTheResetThePlayersStandWhereThePiecePlacesThem()
    {
        PlayerManager.Instance.playerBallTrail = "trail_1";
        var render = MatchRenderRig.Build(new SceneObject("Match"));
        Frames(1);
        Assert.Same(render, MatchPresentation.render);

        OnEngineThread(() =>
        {
            NativeMatchEngine.InitEngine();
            NativeMatchEngine.ResetEngine("1", 0, true, false);
        });
        Frames(2);

        // Piece 11 places them pitch-normalised: scene x = x × 55, scene z = y × 36, on the ground; the kicker
        // (placed at (0.36, -0.089)) stands on the ball for his touch, within reach of it.
        var kicker = render.leftTeams[9]!.transform.position;
        Assert.Equal(0f, kicker.Y, 3);
        Assert.InRange(Vector2.Distance(new Vector2(kicker.X, kicker.Z), new Vector2(0.376f * 55f, -0.089f * 36f)), 0.5f, 0.9f);
        Near(new Vector3(0.824f * 55f, 0f, 0.09f * 36f), render.leftTeams[10]!.transform.position);
        Near(new Vector3(-0.95f * 55f, 0f, 0f), render.leftTeams[0]!.transform.position);
        Near(new Vector3(0.76f * 55f, 0f, -0.2f * 36f), render.rightTeams[2]!.transform.position);
        Near(new Vector3(0.76f * 55f, 0f, 0.228f * 36f), render.rightTeams[3]!.transform.position);
        var ball = render.ball!.position;
        Near(new Vector3(0.376f * 55f, ball.Y, -0.089f * 36f), ball);
        // The jump to the new piece clears the trail over the next applies.
        Assert.True(render.resetBallTrail > 0);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
