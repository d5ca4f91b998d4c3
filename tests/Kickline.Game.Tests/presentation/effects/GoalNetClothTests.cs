/*
 * Checks a cloth goal net from its build to its sleep, mostly by comparing node positions and mesh
 * vertices exactly rather than within a tolerance. Most tests build small nets, let a start frame
 * run, then move BallAt and run frames, while a twin put to sleep is stepped by hand through
 * StepNow to give the expected shape. Where the worker's timing matters, hooks on the net hold or
 * report its step, and bare Engine.Frame calls take the place of NetFrames so that the test
 * decides when a step finishes. ListOrderCloth at the end is a plain second version of the step,
 * against which the net's arithmetic is compared. The lockstep tests change a static switch shared
 * by all nets and must put it back.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>The cloth net over small grids: its build, its step, its sleep and its worker.</summary>
public sealed class GoalNetClothTests : NetFixture
{
    /// <summary>
    /// After the smallest box, each row has three different sizes, so an implementation that swaps
    /// two axes gives the wrong counts.
    /// </summary>
    public static TheoryData<int, int, int> Grids => new() { { 1, 1, 1 }, { 2, 3, 4 }, { 5, 2, 3 } };

    [Theory]
    [MemberData(nameof(Grids))]
    public void CountsMatchTheGridAndASeamIsOneNodeAndTwoEqualVertices(int x, int y, int z)
    {
        var net = MakeNet(new Vector3Int(x, y, z));
        NetFrames(1, net);

        // Every grid point on the two sides, the roof or the back, counted straight from the box.
        int surface = 0;
        // Points on the open front or the ground count only if they also lie on a panel. For 2, 3,
        // 4 the two sides give 40 points and the middle column adds 8 on the roof and back, 48 in
        // all.
        for (int i = 0; i <= x; i++)
            for (int j = 0; j <= y; j++)
                for (int k = 0; k <= z; k++)
                    if (i == 0 || i == x || j == y || k == z) surface++;
        int cells = 2 * y * z + x * z + x * y;
        Assert.Equal(surface, net.netVertices.Count);
        // Each panel has its own vertices: roof and back together give (x+1)(y+z+2), the two sides
        // 2(y+1)(z+1). For 2, 3, 4 that is 27 + 40 = 67 vertices over 48 nodes, the 19 extra being
        // the seam copies.
        Assert.Equal((x + 1) * (y + z + 2) + (2 * y + 2) * (z + 1), net.meshVertices.Length);
        Assert.Equal(net.meshVertices.Length, net.mesh!.vertexCount);
        Assert.Equal(net.meshVertices.Length, net.uvs.Count);
        Assert.Equal(6 * cells, net.netTriangles.Count);
        Assert.Equal(6 * cells, net.meshTriangles.Count);
        // Six per cell is the number of triangle sides when a side shared by two triangles is
        // counted for both, so merging shared sides would change this count.
        Assert.Equal(6 * cells, net.constraints.Count);

        // The top-back edge at its middle: lattice (a, m_Z) of the roof and (a, m_Y) of the back.
        int a = x / 2;
        int node = net.top!.Index(a, z);
        Assert.Equal(node, net.back!.Index(a, y));
        // A panel's vertices start at its RegionOffset and run along the second lattice coordinate
        // first. For 2, 3, 4 with a = 1, the roof vertex is 1 * 5 + 4 = 9 past its offset and the
        // back vertex 1 * 4 + 3 = 7 past its own.
        var roofVertex = net.mesh.vertices[net.top.RegionOffset + a * (z + 1) + z];
        var backVertex = net.mesh.vertices[net.back.RegionOffset + a * (y + 1) + y];
        Assert.Equal(net.netVertices[node].position, roofVertex);
        Assert.Equal(roofVertex, backVertex);
    }

    /// <summary>
    /// The rows fit 1 - (1 - stretch)^(1 / numIter), which makes all the iterations together leave
    /// the share 1 - stretch of the error. For 0.5 over 10 passes, 0.5^0.1 is about 0.9330, so each
    /// pass corrects 0.0670.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 1f)]
    [InlineData(0.5f, 10, 0.0670)]
    [InlineData(0f, 10, 0f)]
    public void KPrime(float stretch, int iterations, float expected)
    {
        var net = MakeNet(new Vector3Int(2, 2, 2), tune: n => { n.stretch = stretch; n.numIter = iterations; });
        Assert.Equal(expected, net.kPrime, 4);
    }

    [Fact]
    public void TheNetIsAtRestAfterTheStartStep()
    {
        // A ball at the local origin would sit on a corner node: the start must ignore it.
        BallAt = Vector3.Zero;
        var net = MakeNet(new Vector3Int(4, 3, 3));
        net.sleepAfterFrame = 0; // only the start step runs
        NetFrames(1, net);
        Assert.True(net.isValid);
        // The start step is not counted in stepCount, so zero here shows that no ordinary frame
        // step followed it.
        Assert.Equal(0, net.stepCount);
        Assert.Equal(0, net.inactiveFrame);
        foreach (var n in net.netVertices)
        {
            Assert.True(Vector3.Distance(n.position, n.original) < 0.01f, $"node at {n.original} moved to {n.position}");
            Assert.True(n.velocity.Length() < 0.5f, $"node at {n.original} moves at {n.velocity}");
        }
    }

    [Fact]
    public void PinnedNodesStayExactlyAtRestThroughABallSweep()
    {
        var net = MakeNet(new Vector3Int(4, 3, 3));
        Frames(1);
        bool moved = false;
        // Dividing by 59 makes the sixtieth frame land on t = 1, so the ball travels from (-0.5,
        // 0.2, 2.2) to (4.5, 2.2, 0.7).
        for (int f = 0; f < 60; f++)
        {
            // Across the goal mouth, behind the back and along the roof.
            float t = f / 59f;
            BallAt = new Vector3(-0.5f + 5f * t, 0.2f + 2f * t, 2.2f - 1.5f * t);
            NetFrames(1, net);
            foreach (var n in net.netVertices)
            {
                // An inverse mass of zero marks a pinned node, which must match its rest position
                // exactly after every frame. The free nodes only feed the flag, which proves that
                // the ball really disturbed the net.
                if (n.invMass == 0f) Assert.Equal(n.original, n.position);
                else moved |= Vector3.Distance(n.position, n.original) > 0.05f;
            }
        }
        Assert.True(moved, "the sweep never reached the net");
    }

    /// <summary>
    /// The first two balls are out of reach of every node. The third is only 0.1 from the back,
    /// well within reach, so the ground rule alone can rule it out.
    /// </summary>
    public static TheoryData<float, float, float> NoBalls => new()
    {
        { 2f, 1f, 4.5f },     // 2.5 behind the back
        { 2f, 4f, 1f },       // 2 above the roof
        { 2f, -0.01f, 1.9f }, // below the local ground, right at the back
    };

    [Theory]
    [MemberData(nameof(NoBalls))]
    public void AFarBallOrOneBelowTheGroundActsAsNoBall(float x, float y, float z)
    {
        var withBall = MakeNet(new Vector3Int(4, 2, 2), name: "with");
        var without = MakeNet(new Vector3Int(4, 2, 2), name: "without");
        StartAsleep(withBall, without);
        for (int i = 0; i < 20; i++)
        {
            withBall.StepNow(new Vector3(x, y, z));
            without.StepNow(GoalNetUpdaterV3.NoBall);
        }
        // The comparison is exact, so even a tiny push in any of the twenty steps would show.
        Assert.Equal(Positions(without), Positions(withBall));
    }

    [Fact]
    public void ABallInsideTheBackPanelPushesNearbyNodesOutBehindItNeverIntoTheGoal()
    {
        var net = MakeNet(new Vector3Int(4, 4, 2), size: new Vector3(4f, 2f, 2f));
        Frames(1);
        BallAt = new Vector3(2f, 1f, 1.7f);
        NetFrames(10, net);
        float furthest = 0f;
        foreach (var n in net.netVertices)
        {
            // The back panel near the ball (the roof's sag pulls its top edge about on its own).
            if (n.original.Z < 2f - 1e-4f || Vector3.Distance(n.original, BallAt) > 1f) continue;
            Assert.True(n.position.Z >= n.original.Z - 1e-3f, $"back node at {n.original} went into the goal to {n.position}");
            furthest = MathF.Max(furthest, n.position.Z - n.original.Z);
        }
        // Without this lower bound a net that ignored the ball would pass, since standing still
        // also keeps the nodes out of the goal.
        Assert.True(furthest > 0.05f, $"the back bulged only {furthest}");
    }

    [Fact]
    public void TheNetFreezesBitForBit180StepsAfterAWakeAndANewWakeKeepsItsVelocities()
    {
        var net = MakeNet(new Vector3Int(4, 3, 3), name: "sleeper");
        var twin = MakeNet(new Vector3Int(4, 3, 3), name: "twin");
        NetFrames(1, net, twin);
        // Zero puts the twin to sleep, so the frames below leave it alone and only the StepNow
        // calls move it on from the shared start state.
        twin.inactiveFrame = 0;
        BallAt = new Vector3(2f, 1f, 2.6f);
        int steps = 0;
        // The start frame stepped once (inactiveFrame is now 179); wake on the next and run the net out.
        net.Wake();
        // Two hundred frames are more than the 180 steps a wake allows, so the net is asleep well
        // before the loop ends.
        for (int f = 0; f < 200; f++)
        {
            NetFrames(1, net);
            if (f == 20) BallAt = GoalNetUpdaterV3.NoBall;
        }
        steps = net.stepCount;
        Assert.Equal(1 + 180, steps);
        var frozen = (Vector3[])net.mesh!.vertices.Clone();
        NetFrames(30, net);
        Assert.Equal(frozen, net.mesh.vertices);

        // The twin steps the same way without ever sleeping in between.
        var ball = new Vector3(2f, 1f, 2.6f);
        // The ball is taken away after frame 20 has run, so frames 0 to 20 saw it: 21 steps with
        // the ball, then 159 without. Both nets had already taken one step in the start frame.
        for (int s = 1; s < steps; s++) twin.StepNow(s <= 21 ? ball : GoalNetUpdaterV3.NoBall);
        Assert.Equal(Positions(twin), Positions(net));
        // The net stops while still moving and keeps its velocities. The step after the next wake
        // matches the twin only because those velocities are carried on.
        Assert.Contains(net.netVertices, n => n.velocity != Vector3.Zero);

        net.Wake();
        NetFrames(1, net);
        twin.StepNow(GoalNetUpdaterV3.NoBall);
        Assert.Equal(Positions(twin), Positions(net));
        Assert.NotEqual(frozen, net.mesh.vertices);
    }

    [Fact]
    public void AFrameWhoseStepIsNotBackDrawsTheLastShapeWithoutWaitingAndItsStepRunsBehind()
    {
        // A wait for the worker would last until the watchdog below lets it go, long after the frame should be over.
        var net = MakeNet(new Vector3Int(4, 3, 3), name: "late", tune: n => n.stepWaitMilliseconds = 60_000);
        var twin = MakeNet(new Vector3Int(4, 3, 3), name: "twin");
        BallAt = new Vector3(2f, 1f, 2.5f);
        NetFrames(4, net, twin);
        twin.inactiveFrame = 0;
        var before = (Vector3[])net.mesh!.vertices.Clone();

        using var gate = new ManualResetEventSlim(false);
        // If a frame did wait, its 60 second bound would outlast this 10 second timer. The timer
        // would then open the gate and the IsSet check below would fail, rather than the test
        // hanging.
        using var watchdog = new Timer(_ => gate.Set(), null, 10_000, Timeout.Infinite);
        net.beforeStepOnWorker = () => gate.Wait(StepBound * 4);
        var balls = new[] { BallAt, new Vector3(2.2f, 1.1f, 2.4f), new Vector3(2.4f, 1.2f, 2.3f) };
        for (int f = 0; f < balls.Length; f++)
        {
            BallAt = balls[f];
            Engine.Frame(); // the first starts a step that the worker holds; the others must not wait for it
        }
        Assert.False(gate.IsSet, "a frame waited for the held step");
        Assert.Equal(before, net.mesh.vertices);
        // The first of the three frames has no step outstanding. The second and third find the
        // held one still running, which makes two late frames, and neither of them counts as a
        // timed-out wait.
        Assert.Equal(2, net.lateFrames);
        Assert.Equal(0, net.waitTimeouts);
        Assert.True(HasLog(LogType.Info, "was not back by the next frame"));

        // The hook goes before the gate opens, so the steps still queued run without it.
        net.beforeStepOnWorker = null;
        gate.Set();
        Assert.True(net.WaitForStep(StepBound));
        Assert.Equal(net.meshVertices, net.mesh.vertices);
        // No frame's step was lost: the net is where stepping each frame's ball in turn takes it.
        foreach (var ball in balls) twin.StepNow(ball);
        Assert.Equal(Positions(twin), Positions(net));
        Assert.NotEqual(before, net.mesh.vertices);
        Assert.Equal(0, net.droppedSteps);
    }

    [Fact]
    public void AWorkerFarBehindLeavesOutTheOldestWaitingStepsWithOneLine()
    {
        var net = MakeNet(new Vector3Int(3, 2, 2));
        NetFrames(1, net);
        int taken = net.stepCount;
        using var gate = new ManualResetEventSlim(false);
        // This hook is cleared and the gate opened in the finally block, so the worker is let go
        // even if a frame throws.
        net.beforeStepOnWorker = () => gate.Wait(StepBound);
        try
        {
            // One step held in flight, then more frames than may wait behind it.
            for (int f = 0; f < GoalNetUpdaterV3.MaxQueuedSteps + 4; f++) Engine.Frame();
        }
        finally
        {
            net.beforeStepOnWorker = null;
            gate.Set();
        }
        Assert.True(net.WaitForStep(StepBound));
        // Twelve frames' steps: one held, eight waiting behind it, three left out.
        Assert.Equal(3, net.droppedSteps);
        // Of the twelve frames' steps, the held one and the eight kept in the queue run, so the
        // count rises by nine.
        Assert.Equal(taken + GoalNetUpdaterV3.MaxQueuedSteps + 1, net.stepCount);
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("steps behind"));
        foreach (var v in net.mesh!.vertices) Assert.True(float.IsFinite(v.X + v.Y + v.Z));
    }

    [Fact]
    public void InLockstepAHeldWorkerDelaysTheFrameWithinItsBoundAndNeverTearsTheMesh()
    {
        // The switch is static and applies to every net, so the finally block must reset it or
        // later tests would run in lockstep too.
        GoalNetUpdaterV3.stepInLockstep = true;
        try
        {
            // A bound of 20 ms is far shorter than the time the gate is held, so the second frame
            // is certain to give up waiting.
            var net = MakeNet(new Vector3Int(4, 3, 3), tune: n => n.stepWaitMilliseconds = 20);
            Frames(1);
            BallAt = new Vector3(2f, 1f, 2.5f);
            NetFrames(3, net);
            var before = (Vector3[])net.mesh!.vertices.Clone();

            using var gate = new ManualResetEventSlim(false);
            net.beforeStepOnWorker = () => gate.Wait(StepBound);
            Engine.Frame(); // starts a step that the worker holds
            Engine.Frame(); // waits out its bound and does not step
            Assert.Equal(1, net.waitTimeouts);
            Assert.True(HasLog(LogType.Warning, "did not finish within 20 ms"));
            Assert.Equal(before, net.mesh.vertices);
            // A worker that missed the bound has stopped: the frames after it do not wait for it again.
            Engine.Frame();
            Engine.Frame();
            Assert.Equal(1, net.waitTimeouts);
            Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("did not finish within"));

            net.beforeStepOnWorker = null;
            gate.Set();
            Assert.True(net.WaitForStep(StepBound));
            // The held step was delayed, not lost: once released it reaches the mesh whole.
            Assert.NotEqual(before, net.mesh.vertices);
            Assert.Equal(net.meshVertices, net.mesh.vertices);
            // Only the two frames after the bound drew the last shape without waiting.
            Assert.Equal(2, net.lateFrames);
        }
        finally
        {
            GoalNetUpdaterV3.stepInLockstep = false;
        }
    }

    [Fact]
    public void InLockstepAStepLateByHundredsOfMillisecondsIsWaitedForSoTheNetIsTheOneOfARunAlone()
    {
        // What a loaded machine does to the worker: the step is not back for a long while, yet it is no hang.
        GoalNetUpdaterV3.stepInLockstep = true;
        try
        {
            var net = MakeNet(new Vector3Int(4, 3, 3), name: "loaded");
            var alone = MakeNet(new Vector3Int(4, 3, 3), name: "alone");
            Frames(1);
            BallAt = new Vector3(2f, 1f, 2.5f);
            NetFrames(3, net, alone);

            using var gate = new ManualResetEventSlim(false);
            // The gate opens after half a second. The net keeps its default wait bound here, which
            // has to be longer than that for waitTimeouts to stay at zero.
            using var late = new Timer(_ => gate.Set(), null, 500, Timeout.Infinite);
            net.beforeStepOnWorker = () => gate.Wait(StepBound);
            BallAt = new Vector3(2.3f, 1.1f, 2.4f);
            Engine.Frame(); // starts the step that the worker is late with
            Engine.Frame(); // waits for it
            Assert.True(gate.IsSet, "the frame did not wait for the late step");
            net.beforeStepOnWorker = null;
            Assert.Equal(0, net.waitTimeouts);
            // Both nets went through the same frames with the same balls and only one had a slow
            // worker, so any difference would come from timing.
            Assert.Equal(alone.mesh!.vertices, net.mesh!.vertices);
            Assert.Equal(0, net.lateFrames);
        }
        finally
        {
            GoalNetUpdaterV3.stepInLockstep = false;
        }
    }

    [Fact]
    public void TwoRunsOfTheSameNetAreTheSameFrameForFrame()
    {
        var a = MakeNet(new Vector3Int(5, 3, 3), name: "a");
        var b = MakeNet(new Vector3Int(5, 3, 3), name: "b");
        Frames(1);
        for (int f = 0; f < 90; f++)
        {
            BallAt = new Vector3(1f + f * 0.03f, 1.2f, 2.7f - f * 0.01f);
            NetFrames(1, a, b);
            // Comparing after each frame, rather than once at the end, stops at the first frame
            // where the two nets part.
            Assert.Equal(a.mesh!.vertices, b.mesh!.vertices);
        }
    }

    /// <summary>
    /// The first action runs before the build and the second after it, so the last three rows check
    /// that a step follows settings changed on a finished net. With masses of 1/2 each free node
    /// has an inverse mass of 2, so a constraint sums to 2 with one end pinned and 4 with both
    /// free.
    /// </summary>
    public static TheoryData<string, Action<GoalNetUpdaterV3>, Action<GoalNetUpdaterV3>> Tunings => new()
    {
        { "stiff, unit masses", n => { }, n => { } },
        { "stiff, masses of 1/2 (inverse sums 2 and 4)", n => { n.nodeMass = 0.5f; n.numIter = 3; }, n => { } },
        { "stretch 0.5, masses of 3", n => { n.stretch = 0.5f; n.nodeMass = 3f; }, n => { } },
        { "iterations changed after the build", n => { }, n => n.numIter = 4 },
        { "stretch lowered to 0.7 after the build", n => { }, n => n.stretch = 0.7f },
        { "stretch raised to 1 after the build", n => { n.stretch = 0.5f; }, n => n.stretch = 1f },
    };

    [Theory]
    [MemberData(nameof(Tunings))]
    public void TheStepIsTheListOrderProjectionToTheBit(string why, Action<GoalNetUpdaterV3> tune, Action<GoalNetUpdaterV3> afterBuild)
    {
        var net = MakeNet(new Vector3Int(6, 3, 3), tune: tune);
        StartAsleep(net);
        afterBuild(net);
        // The reference copies the nodes as they are now, so it must be made while the net is idle
        // and after the tuning. From here on the two run separately from the same state.
        var reference = new ListOrderCloth(net);
        for (int s = 0; s < 90; s++)
        {
            // Along the back, into the roof, out again, then no ball while the net swings.
            var ball = s < 60 ? new Vector3(0.5f + s * 0.05f, 0.6f + s * 0.02f, 2.4f - s * 0.01f) : GoalNetUpdaterV3.NoBall;
            Assert.True(net.StepNow(ball), why);
            reference.Step(ball);
            Assert.Equal(reference.Positions, Positions(net));
            // Velocities are compared as well because they feed the next step, so a difference is
            // caught in the step that causes it.
            for (int i = 0; i < reference.Velocities.Length; i++) Assert.Equal(reference.Velocities[i], net.netVertices[i].velocity);
        }
        Assert.Contains(net.netVertices, n => Vector3.Distance(n.position, n.original) > 0.05f);
    }

    [Fact]
    public void EachFrameShowsTheStepBegunTheFrameBeforeHoweverQuickTheWorker()
    {
        // Later in the frame's update than the net, a component waits until the worker has finished the step
        // just begun: the mesh must still not take it before the next frame's update.
        var net = MakeNet(new Vector3Int(2, 2, 2), name: "shown");
        var twin = MakeNet(new Vector3Int(2, 2, 2), name: "twin");
        BallAt = new Vector3(1f, 1f, 1.8f);
        NetFrames(1, net, twin);
        twin.inactiveFrame = 0;
        using var finished = new ManualResetEventSlim(false);
        net.afterStepOnWorker = () => finished.Set();
        new SceneObject("QuickWorker").AddComponent<StepWatcher>().finished = finished;
        var expected = new Vector3[net.meshVertices.Length];
        Vector3[]? first = null;
        for (int f = 0; f < 12; f++)
        {
            // The twin has finished every step begun before this frame, so its panels give the
            // shape this frame must show. It steps only after the check, matching the step the net
            // has just begun.
            foreach (var side in new[] { twin.left!, twin.right!, twin.top!, twin.back! }) side.UpdateVertics(expected);
            // The expected array is refilled every frame, so the first shape needs its own copy
            // for the final check that the net moved at all.
            first ??= (Vector3[])expected.Clone();
            Engine.Frame();
            Assert.Equal(expected, net.mesh!.vertices);
            twin.StepNow(BallAt);
        }
        Assert.NotEqual(first, expected);
        // The event is disposed when the test returns, so the worker must no longer signal it.
        net.afterStepOnWorker = null;
    }

    /// <summary>Holds the frame after the nets' updates until the worker says its step is done.</summary>
    [ExecutionOrder(200)]
    private sealed class StepWatcher : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame updates this component, since OnUpdate uses it
        /// without a null check.
        /// </summary>
        public ManualResetEventSlim? finished;

        protected override void OnUpdate()
        {
            Assert.True(finished!.Wait(StepBound), "the cloth step did not finish in time");
            // Without the reset, the signal of this step would satisfy the next frame's wait
            // before that frame's step was done.
            finished.Reset();
        }
    }

    [Fact]
    public void AStepAllocatesNothing()
    {
        var net = MakeNet(new Vector3Int(8, 4, 4));
        // Start-up work is done before measuring, so only the twenty steps are counted.
        StartAsleep(net);
        var ball = new Vector3(2f, 1f, 1.9f);
        var allocated = Allocations.Measure(() =>
        {
            for (int i = 0; i < 20; i++) net.StepNow(ball);
        });
        Assert.True(allocated.Fewest == 0, $"20 steps: {allocated}");
    }

    /// <summary>
    /// Each row spoils one setting before the build and gives the word that the error line must
    /// contain.
    /// </summary>
    public static TheoryData<string, Action<GoalNetUpdaterV3>, string> BadSettings => new()
    {
        { "grid 0", n => n.gridCount = new Vector3Int(0, 2, 2), "grid" },
        { "grid y 100", n => n.gridCount = new Vector3Int(2, 100, 2), "grid" },
        { "size negative", n => n.size = new Vector3(4f, -1f, 2f), "size" },
        { "size NaN", n => n.size = new Vector3(float.NaN, 1f, 2f), "size" },
        { "mass 0", n => n.nodeMass = 0f, "nodeMass" },
        { "time step 0", n => n.timeStep = 0f, "timeStep" },
        { "no iterations", n => n.numIter = 0, "numIter" },
        { "stretch 2", n => n.stretch = 2f, "stretch" },
        { "gravity NaN", n => n.gravity = new Vector3(0f, float.NaN, 0f), "gravity" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsGiveOneLineAndANetAtRest(string why, Action<GoalNetUpdaterV3> spoil, string named)
    {
        var net = MakeNet(new Vector3Int(3, 2, 2), tune: spoil);
        BallAt = new Vector3(1.5f, 1f, 1.9f);
        Frames(30);
        Assert.False(net.isValid, why);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains(named));
        Assert.Equal(0, net.inactiveFrame);
        foreach (var n in net.netVertices) Assert.Equal(n.original, n.position);
        // A net refused for its settings may have no mesh at all, which is accepted. If there is
        // one, its vertices must be finite.
        if (net.mesh is not null)
            foreach (var v in net.mesh.vertices) Assert.True(float.IsFinite(v.X + v.Y + v.Z), why);
    }

    [Fact]
    public void NodesForcedTogetherGiveNoNaN()
    {
        // The tiny factor and the single shared point bring lengths and triangle areas to zero,
        // where dividing by them would give NaN. The check is that StepNow returns true each time.
        var net = MakeNet(new Vector3Int(3, 2, 2), tune: n => n.constraintDistanceFactor = 1e-9f);
        StartAsleep(net);
        foreach (var n in net.netVertices) n.position = new Vector3(1f, 1f, 1f);
        for (int i = 0; i < 10; i++) Assert.True(net.StepNow(new Vector3(1f, 1f, 1f)));
    }

    [Fact]
    public void ANonFiniteStepIsLoggedOnceAndTheNetGoesBackToRestAndSleeps()
    {
        var net = MakeNet(new Vector3Int(3, 2, 2));
        // The first frame's step must be over before a node is spoiled, or the worker overwrites the spoilt velocity.
        NetFrames(1, net);
        var free = net.netVertices.First(n => n.invMass > 0f);
        free.velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        NetFrames(3, net);
        Assert.Equal(0, net.inactiveFrame);
        foreach (var n in net.netVertices) Assert.Equal(n.original, n.position);
        // The second spoiling uses NaN instead of infinity and needs a wake because the net has
        // gone to sleep. One error line must cover both.
        free.velocity = new Vector3(float.NaN, 0f, 0f);
        net.Wake();
        NetFrames(3, net);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("not a finite number"));
        foreach (var v in net.mesh!.vertices) Assert.True(float.IsFinite(v.X + v.Y + v.Z));
    }

    /// <summary>The cloth step as the algorithm reads, one node object at a time and the constraints in list order.</summary>
    private sealed class ListOrderCloth
    {
        /// <summary>
        /// A class, so that the node list and the constraints share the same objects and a
        /// correction made through a constraint is seen everywhere.
        /// </summary>
        private sealed class Node
        {
            public Vector3 position, nextPosition, velocity, force;
            public float mass, invMass;
        }

        private readonly GoalNetUpdaterV3 _net;
        private readonly Node[] _nodes;
        private readonly (Node p1, Node p2, float distance)[] _constraints;
        private readonly int[] _triangles;

        public ListOrderCloth(GoalNetUpdaterV3 net)
        {
            _net = net;
            // ToArray creates each node once; a lazy query would build new ones every time it was
            // read. The constraints find their nodes by index, so the order of netVertices must be
            // kept.
            _nodes = net.netVertices.Select(v => new Node { position = v.position, nextPosition = v.nextPosition, velocity = v.velocity, mass = v.mass, invMass = v.invMass }).ToArray();
            _constraints = net.constraints.Select(c => (_nodes[c.p1.index], _nodes[c.p2.index], c.distance)).ToArray();
            _triangles = net.netTriangles.ToArray();
        }

        public Vector3[] Positions => _nodes.Select(n => n.position).ToArray();

        public Vector3[] Velocities => _nodes.Select(n => n.velocity).ToArray();

        /// <summary>
        /// Predicts positions from damped velocity and gravity, pulls them towards the constraint
        /// lengths, applies the ball, then derives velocity from the movement. The net must give
        /// the same bits, so the order of operations in each expression matters.
        /// </summary>
        public void Step(Vector3 ball)
        {
            var net = _net;
            float dt = net.timeStep;
            foreach (var n in _nodes)
            {
                // Gravity is multiplied by the mass here and by the inverse mass on the next line.
                // Cancelling the two could round differently, for instance with a mass of 3.
                n.force = n.invMass > 0f ? net.gravity * n.mass : Vector3.Zero;
                n.velocity = n.velocity * net.globalDamping + n.invMass * n.force * dt;
                n.nextPosition = n.invMass > 0f ? n.position + n.velocity * dt : n.position;
            }
            // Read from the net at each step, so a stretch or iteration count changed after the
            // build reaches the reference too. The KPrime test checks the value itself.
            float k = net.kPrime;
            for (int iter = 0; iter < net.numIter; iter++)
            {
                // Each correction is visible to the constraints after it in the same pass, so a
                // different list order gives a different result.
                foreach (var (p1, p2, distance) in _constraints)
                {
                    float w = p1.invMass + p2.invMass;
                    // Two pinned ends sum to zero, which would divide by zero below, and neither
                    // could move anyway.
                    if (w <= 0f) continue;
                    var d = p1.nextPosition - p2.nextPosition;
                    float len = d.Length();
                    if (len < 1e-6f) continue;
                    // With k = 1, unit masses, a rest length of 1 and a current length of 1.2, the
                    // correction is 0.2 / 2 = 0.1, and each end moves 0.1 towards the other. If
                    // one end is pinned, w is 1 and the free end moves the full 0.2.
                    var corr = k * ((len - distance) / w) * d / len;
                    if (p1.invMass > 0f) p1.nextPosition -= corr * p1.invMass;
                    if (p2.invMass > 0f) p2.nextPosition += corr * p2.invMass;
                }
            }
            if (ball.Y >= 0f)
            {
                for (int t = 0; t + 2 < _triangles.Length; t += 3)
                {
                    var a = _nodes[_triangles[t]];
                    var b = _nodes[_triangles[t + 1]];
                    var c = _nodes[_triangles[t + 2]];
                    // A triangle is skipped only when all three corners are at least 1 from the
                    // ball, so one near corner is enough to keep it.
                    if (Vector3.Distance(a.nextPosition, ball) >= 1f && Vector3.Distance(b.nextPosition, ball) >= 1f
                        && Vector3.Distance(c.nextPosition, ball) >= 1f) continue;
                    var cross = Vector3.Cross(b.nextPosition - a.nextPosition, c.nextPosition - b.nextPosition);
                    float cl = cross.Length();
                    // A triangle with almost no area gets a zero normal, which makes h and the
                    // push zero instead of NaN.
                    var normal = cl > 0.00001f ? cross / cl : Vector3.Zero;
                    // The distance from the plane has a sign given by the triangle's winding. A
                    // ball that has passed through gives a negative h, hence a larger push in the
                    // same direction.
                    float h = Vector3.Dot(normal, ball - a.nextPosition);
                    if (h >= net.collisionDistance) continue;
                    var push = normal * (net.collisionDistance - h);
                    // The push goes into position, not nextPosition, and survives only as
                    // velocity: the last loop computes nextPosition - (nextPosition + push), so
                    // the corner leaves against the normal, away from a ball on its front side.
                    // This assigns rather than adds, so for a corner shared by several triangles
                    // the last one in the list decides.
                    a.position = a.nextPosition + push;
                    b.position = b.nextPosition + push;
                    c.position = c.nextPosition + push;
                }
            }
            // As the net has always done it: times the inverse of the step.
            float inv = 1f / dt;
            foreach (var n in _nodes)
            {
                // Velocity must be taken before position is overwritten. A pinned corner may gain
                // a velocity from the ball, but the prediction ignores it and the node stays put.
                n.velocity = (n.nextPosition - n.position) * inv;
                n.position = n.nextPosition;
            }
        }
    }
}
