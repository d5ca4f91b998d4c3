/*
 * Checks what wakes a sleeping cloth net, how the older deformer pushes and releases its mesh
 * vertices, and how flags spread their animation phases. The wake tests put a ball in the static
 * array MatchRender.managedArray, which the net reads through NetBall.ScenePosition, and then
 * watch the net's inactiveFrame count. The deformer tests give GoalNetUpdater its ball and touch
 * state through delegates, and either call UpdateNet directly or let frames drive it. Because the
 * array and MatchPresentation are static, Dispose has to clear them after each test.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>The right net's wake-up, the older net deformer and the flags' start phases.</summary>
public sealed class NetWakeAndDeformerTests : NetFixture
{
    public override void Dispose()
    {
        // The array and MatchPresentation outlive a test's world, so a ball left in the goal could
        // wake the net of the next test.
        Array.Clear(MatchRender.managedArray);
        MatchPresentation.ResetForTests();
        base.Dispose();
    }

    private static void PutBall(Vector3 scene)
    {
        // Scene (x, y, z) is engine (x, z, y).
        MatchRender.managedArray[0] = scene.X;
        MatchRender.managedArray[1] = scene.Z;
        MatchRender.managedArray[2] = scene.Y;
    }

    /// <summary>
    /// Gives a handler whose net is already asleep. The net reads the same array that PutBall
    /// writes. StartAsleep runs the first frame and then sets inactiveFrame to 0, so a count above
    /// 0 later can only come from a wake in the test itself.
    /// </summary>
    private BallTouchNetHandler MakeHandler(out GoalNetUpdaterV3 net)
    {
        var made = MakeNet(new Vector3Int(3, 2, 2));
        made.ballSource = NetBall.ScenePosition;
        var handler = new SceneObject("NetHandler").AddComponent<BallTouchNetHandler>(h => h.rightNet = made);
        StartAsleep(made);
        net = made;
        return handler;
    }

    [Theory]
    [InlineData(55f, 0f, true)]
    [InlineData(55f, 1.5f, true)]  // given in goal half-widths when under 2
    [InlineData(55f, -1.5f, true)]
    [InlineData(55f, 7f, false)]
    [InlineData(54.9f, 0f, false)]
    public void TheHandlerWakesTheRightNetByPosition(float x, float z, bool wakes)
    {
        MakeHandler(out var net);
        // Row values under 2 are multiples of the half-width, so 1.5 puts the ball half a
        // half-width outside the post and must still wake the net. The 7 is left as it is, in
        // scene units.
        if (MathF.Abs(z) < 2f) z *= Consts.goalHalfWidth;
        PutBall(new Vector3(x, 1f, z));
        Engine.Frame();
        // A wake sets the count to sleepAfterFrame and the net counts down once within the same
        // frame, hence the minus 1. Without a wake the count stays at the 0 that StartAsleep left.
        Assert.Equal(wakes ? net.sleepAfterFrame - 1 : 0, net.inactiveFrame);
    }

    [Fact]
    public void TheMessageWakesTheNetAnywhereAndFalseDoesNothing()
    {
        var handler = MakeHandler(out var net);
        Assert.Same(handler, MatchPresentation.goalNets);
        // At z = 7 the ball's position alone does not wake the net, so the wake below comes from
        // the message.
        PutBall(new Vector3(55f, 1f, 7f));
        MatchPresentation.goalNets!.UpdateTouchNet(true);
        // No frame has run since the call, so the full count is still there, without the minus 1
        // of the position test.
        Assert.Equal(net.sleepAfterFrame, net.inactiveFrame);
        // 7 differs from both the sleeping 0 and a fresh wake, so it would show if a false message
        // either stopped or restarted the count.
        net.inactiveFrame = 7;
        handler.UpdateTouchNet(false);
        Assert.Equal(7, net.inactiveFrame);
        EngineObject.Destroy(handler.sceneObject);
        Frames(1);
        Assert.Null(MatchPresentation.goalNets);
    }

    // ---- the older deformer ----

    /// <summary>A flat back wall of the older mesh's units: 9 × 5 vertices at z = −2.47.</summary>
    private GoalNetUpdater MakeDeformer(bool touching, Vector3 ball)
    {
        var vertices = new List<Vector3>();
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 4; j++)
                vertices.Add(new Vector3(-3.2f + 0.8f * i, 0.4f + 0.4f * j, -2.47f));
        var netObject = new SceneObject("OldNet");
        var filter = netObject.AddComponent<MeshFilter>();
        filter.mesh = new Mesh("old") { vertices = vertices.ToArray(), colors = new Color[vertices.Count] };
        // The delegates capture this method's parameters, so ball and touch stay fixed for the
        // deformer's life unless a test replaces the delegate.
        var deformer = new SceneObject("Deformer").AddComponent<GoalNetUpdater>(d =>
        {
            d.rightNet = filter;
            d.ballSource = () => ball;
            d.renderSource = static () => true;
            d.touchSource = () => touching;
        });
        return deformer;
    }

    [Fact]
    public void ABallFarToTheSideDeformsNothing()
    {
        var deformer = MakeDeformer(true, new Vector3(56f, 1f, 10f));
        Frames(5);
        Assert.False(deformer.isInitedNet);
        Assert.False(deformer.resetNetting);
    }

    [Fact]
    public void WithResultOneTheNearestVertexLandsPastTheBall()
    {
        // In the mesh's own space (the object sits at the origin): near the vertex (0, 1.2, −2.47).
        var p = new Vector3(0.1f, 1.25f, -2.2f);
        var deformer = MakeDeformer(true, p);
        deformer.textCalculation2 = true;
        deformer.resultCurve = "1";
        deformer.UpdateNet(true);
        // The small tolerance absorbs float rounding in the computed grid coordinates. The search
        // uses the rest positions, since the moved vertex no longer matches.
        int nearest = Array.FindIndex(deformer.nettingMeshesSrc, s => Vector3.Distance(s, new Vector3(0f, 1.2f, -2.47f)) < 1e-4f);
        var n = deformer.nettingMeshesSrc[nearest];
        float dmin = Vector3.Distance(n, p);
        var u = Vector3.Normalize(p - n);
        float g = 0.5f / (dmin + 0.5f);
        // With the result curve fixed at 1, the vertex travels the whole way to the ball and then
        // 0.22 * g further on the same line. Here dmin is about 0.292, so g is about 0.631 and the
        // vertex ends about 0.139 past the ball.
        var expected = p + g * 0.22f * u;
        Assert.True(Vector3.Distance(expected, deformer.nettingMeshes[nearest]) < 1e-5f, $"{deformer.nettingMeshes[nearest]} vs {expected}");
        Assert.Equal(deformer.nettingMeshes, deformer.rightNet!.sharedMesh!.vertices);
        Assert.True(deformer.resetNetting && deformer.updatingNet);
        Assert.Equal(p, deformer.preBallPosition);
    }

    [Fact]
    public void AfterTheTouchTheNetEasesBackToRest()
    {
        bool touching = true;
        var deformer = MakeDeformer(true, new Vector3(0.1f, 1.25f, -2.2f));
        // Replaces the fixed touch state with a local that can change, so that the touch can end
        // midway.
        deformer.touchSource = () => touching;
        deformer.UpdateNet(true);
        touching = false;
        Frames(400);
        Assert.False(deformer.resetNetting);
        for (int i = 0; i < deformer.nettingMeshes.Length; i++)
            Assert.True(Vector3.Distance(deformer.nettingMeshes[i], deformer.nettingMeshesSrc[i]) <= 0.001f);
    }

    [Fact]
    public void TheShareBackToRestFollowsTheEngineStepsPerFrame()
    {
        var deformer = MakeDeformer(false, Vector3.Zero);
        Frames(2); // 1/60 s frames from here
        // 0.0333 is 2 × 1/60, for one engine step a frame. With two steps a frame the share
        // doubles to 0.0667.
        Assert.Equal(0.0333f, deformer.ResetShare(), 4);
        var manager = new SceneObject("MatchManager").AddComponent<MatchManager>();
        manager.ChangeMatchHandler<ClubMatchHandler>(); // two engine steps a frame
        Assert.Equal(0.0667f, deformer.ResetShare(), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void TheDefaultDistanceTextMatchesTheBuiltInCurve(float t)
    {
        // The curve exists both as formula text and as code, so a change to one must be made to
        // the other to within five decimals.
        double text = Formula.Evaluate(GoalNetUpdater.DefaultDistanceBiasCurve, t);
        Assert.Equal(GoalNetUpdater.BuiltInDistance(t), text, 5);
    }

    [Fact]
    public void ACurveTextThatFailsGivesTheBuiltInCurveAndOneLine()
    {
        var p = new Vector3(0.1f, 1.25f, -2.2f);
        var plain = MakeDeformer(true, p);
        plain.UpdateNet(true);
        var broken = MakeDeformer(true, p);
        broken.textCalculation0 = true;
        broken.distanceBiasCurve = "nosuch({0})";
        broken.UpdateNet(true);
        broken.UpdateNet(true);
        // Brings both deformers to two updates, so that their vertices are compared at the same
        // stage.
        plain.UpdateNet(true);
        Assert.Equal(plain.nettingMeshes, broken.nettingMeshes);
        // Two updates over a whole mesh must still log the failing formula only once.
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("nosuch"));
    }

    [Fact]
    public void ThreeFlagsStartAtThirdsOfTheirLoop()
    {
        var flags = new List<FlagAniStartAtRandom>();
        for (int i = 0; i < 3; i++)
        {
            var obj = new SceneObject("Flag" + i);
            obj.AddComponent<Animator>().AddState(new AnimatorState("wave", 1.2f));
            flags.Add(obj.AddComponent<FlagAniStartAtRandom>());
        }
        Frames(1);
        Assert.Equal(3, FlagAniManager.Instance.flagCount);
        var phases = flags.Select(f => f.animator!.GetCurrentAnimatorStateInfo(0).normalizedTime).ToArray();
        // Flag k starts at k/3 of the loop, which is 0, 0.4 and 0.8 s of the 1.2 s wave.
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f }, phases, new FloatNear(1e-5f));
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance must share a hash code, and a constant is the simple way to
        /// guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
