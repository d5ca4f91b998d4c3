using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A goal's net as cloth: a box-shaped grid of point masses open at the front and the bottom, pinned to the
/// frame and the ground, stepped by position-based dynamics while it is awake. The step runs on a worker thread
/// that lives with the net, so it overlaps the rest of the frame: the frame's update starts it, and the next
/// frame's update hands its vertices to the mesh and starts its own. A frame never waits for the worker: when
/// the step is not back yet, the frame draws the last finished shape and its own step waits behind the one in
/// flight, so the net takes the frames' steps in order however late the worker is; only when more than
/// <see cref="MaxQueuedSteps"/> wait is the oldest waiting one left out (counted in <see cref="droppedSteps"/>,
/// one warning a net). One batch of steps is in
/// flight at a time and the mesh takes vertices only from finished ones, never before the next frame's update.
/// With <see cref="stepInLockstep"/> (a fixed-step run) each frame does wait, bounded, for the step begun the
/// frame before, so that two runs show the same net at every frame however quick the worker is. Everything is
/// in the net object's local space.
/// </summary>
[ExecutionOrder(100)]
public sealed class GoalNetUpdaterV3 : Behaviour
{
    // ---- settings ----

    /// <summary>The net box: x across the goal mouth, y up, z toward the back.</summary>
    public Vector3 size;

    public Vector3Int gridCount;
    public int sleepAfterFrame = 180;
    public Vector3 gravity = new(0f, -0.98f, 0f);
    public float globalDamping = 0.98f;
    public float timeStep = 1f / 60f;
    public float stretch = 1f;
    public int numIter = 10;
    public float nodeMass;
    public float constraintDistanceFactor = 1.002f;
    public float collisionDistance = 1.5f;

    /// <summary>
    /// In lockstep, the longest a frame waits for the step in flight, milliseconds. It only tells a worker that has
    /// stopped from a slow one: on a loaded machine a step that takes a fraction of a millisecond can be late by
    /// hundreds, and a frame that gave up on it then would show another net than the same frame of a run alone.
    /// </summary>
    public int stepWaitMilliseconds = 5000;

    /// <summary>
    /// Every frame waits (within <see cref="stepWaitMilliseconds"/>) for the step begun the frame before, instead
    /// of drawing the last shape while it runs on. Off on a phone, where a frame must not wait on the net; a run
    /// stepped at a fixed rate turns it on so that what each frame shows does not hang on the worker's speed.
    /// </summary>
    public static bool stepInLockstep;

    // ---- run-time ----

    public GoalNetSub? top, left, right, back;

    /// <summary>The nodes' state, as arrays the step walks; <see cref="netVertices"/> are views of its entries.</summary>
    public readonly NetNodes nodes = new();

    public readonly List<NetVertex> netVertices = new();
    public readonly List<int> netTriangles = new();
    public readonly List<DistanceConstraint> constraints = new();
    public int inactiveFrame;
    public readonly List<int> meshTriangles = new();
    public Vector3[] meshVertices = Array.Empty<Vector3>();
    public readonly List<Vector2> uvs = new();
    public readonly Dictionary<int, int> indexMap = new();
    public Mesh? mesh;

    /// <summary>The ball's scene object; the simulation reads the render buffer, not this.</summary>
    public Transform? ball;

    public Matrix4x4 InverseTransformMatrix = Matrix4x4.Identity;

    /// <summary>Where the net's ball comes from, scene axes; the match's render buffer unless a test gives its own.</summary>
    public Func<Vector3> ballSource = NetBall.ScenePosition;

    /// <summary>Settings are usable and the net was built; otherwise it stays as built (or empty) and never steps.</summary>
    public bool isValid { get; private set; }

    /// <summary>
    /// Frame steps the net has taken on since it was built: those handed to the worker (its frames' steps, not
    /// the build's own one at rest); a step still waiting is not counted yet, and one left out never is.
    /// </summary>
    public int stepCount { get; private set; }

    /// <summary>Frame steps left out because the worker was too far behind.</summary>
    public int droppedSteps { get; private set; }

    /// <summary>In lockstep, frames whose wait for the step in flight ran out.</summary>
    public int waitTimeouts { get; private set; }

    private bool _lockstepGivenUp;

    /// <summary>Frames that found the step begun before them still running, and drew the last shape.</summary>
    public int lateFrames { get; private set; }

    /// <summary>Ticks the main thread spent waiting for the worker, summed (for the benchmarks).</summary>
    public long waitTicks { get; private set; }

    private GoalNetSub[] _sides = Array.Empty<GoalNetSub>();
    private Link[] _links = Array.Empty<Link>();
    private int[] _order = Array.Empty<int>();
    private bool _wPowersOfTwo;
    private int[] _triangles = Array.Empty<int>();

    // The worker and its hand-over: the main thread fills _batch, clears _idle and signals _go; the worker
    // steps through the batch, writes meshVertices and sets _idle. Nothing else is shared while a batch is in flight.
    private Thread? _worker;
    private readonly AutoResetEvent _go = new(false);
    private readonly ManualResetEventSlim _idle = new(true);
    private volatile bool _quit;
    private readonly Vector3[] _queued = new Vector3[MaxQueuedSteps];
    private int _queuedCount;
    private readonly Vector3[] _batch = new Vector3[MaxQueuedSteps];
    private int _batchCount;
    private bool _inFlight;
    private bool _meshStale;
    private string? _stepFailure;
    private bool _failureReported;

    /// <summary>Called on the worker before each step; tests hold the worker with it.</summary>
    internal Action? beforeStepOnWorker;

    /// <summary>Called on the worker once a step has finished; tests learn with it that the worker is done.</summary>
    internal Action? afterStepOnWorker;

    /// <summary>1 − (1 − stretch)^(1 / numIter): how much of a constraint's error one projection removes.</summary>
    public float kPrime => 1f - MathF.Pow(1f - stretch, 1f / numIter);

    /// <summary>A ball the step ignores: below the local ground.</summary>
    public static readonly Vector3 NoBall = new(0f, -1000f, 0f);

    protected override void OnStart()
    {
        Build();
        inactiveFrame = isValid ? sleepAfterFrame : 0;
    }

    /// <summary>
    /// Builds nodes, constraints and the mesh, then runs the start step without a ball (a ball at the local
    /// origin would sit on a corner node and fling the free nodes about before the match has begun).
    /// </summary>
    public void Build()
    {
        InverseTransformMatrix = WorldToLocal(transform);
        if (!CheckGrid(out var why))
        {
            Log.Error($"Goal net {name}: {why}; the net is not built");
            isValid = false;
            return;
        }
        nodes.Clear();
        netVertices.Clear();
        netTriangles.Clear();
        constraints.Clear();
        meshTriangles.Clear();
        uvs.Clear();
        indexMap.Clear();
        left = new GoalNetSub(GoalNetSub.Side.Left, this);
        right = new GoalNetSub(GoalNetSub.Side.Right, this);
        top = new GoalNetSub(GoalNetSub.Side.Top, this);
        back = new GoalNetSub(GoalNetSub.Side.Back, this);
        _sides = new[] { left, right, top, back };
        bool stepOk = CheckStep(out var stepWhy);
        float mass = stepOk ? nodeMass : 1f;
        foreach (var side in _sides) side.BuildMesh(netVertices, netTriangles, meshTriangles, uvs, mass);
        foreach (var side in _sides) side.BuildConstraints(netVertices, constraints, constraintDistanceFactor);
        _links = PackLinks(constraints, out _wPowersOfTwo);
        _order = Array.Empty<int>();
        _triangles = netTriangles.ToArray();
        var g = gridCount;
        meshVertices = new Vector3[(g.x + 1) * (g.y + g.z + 2) + (2 * g.y + 2) * (g.z + 1)];

        isValid = stepOk;
        if (!stepOk) Log.Error($"Goal net {name}: {stepWhy}; the net stays at rest");
        else StepNow(NoBall);
        foreach (var side in _sides) side.UpdateVertics(meshVertices);

        mesh = new Mesh(name + " net")
        {
            vertices = (Vector3[])meshVertices.Clone(),
            triangles = meshTriangles.ToArray(),
            uv = uvs.ToArray(),
        };
        mesh.RecalculateBounds();
        var filter = GetComponent<MeshFilter>();
        if (filter is not null) filter.mesh = mesh;
    }

    private bool CheckGrid(out string why)
    {
        var g = gridCount;
        if (g.x < 1 || g.y < 1 || g.z < 1 || g.y >= 100 || g.z >= 100)
            why = $"grid {g} must be at least 1 along each axis, and under 100 along y and z";
        else if (!(Finite(size) && size.X > 0 && size.Y > 0 && size.Z > 0))
            why = $"size {size} must be positive and finite";
        else
        {
            why = string.Empty;
            return true;
        }
        return false;
    }

    private bool CheckStep(out string why)
    {
        why = string.Empty;
        if (!(nodeMass > 0 && float.IsFinite(nodeMass))) why = $"nodeMass {nodeMass} must be above 0";
        else if (!(timeStep > 0 && float.IsFinite(timeStep))) why = $"timeStep {timeStep} must be above 0";
        else if (numIter < 1) why = $"numIter {numIter} must be at least 1";
        else if (!(stretch >= 0 && stretch <= 1)) why = $"stretch {stretch} must be in [0, 1]";
        else if (!(Finite(gravity) && float.IsFinite(globalDamping) && float.IsFinite(collisionDistance)
                   && constraintDistanceFactor > 0 && float.IsFinite(constraintDistanceFactor)))
            why = "gravity, damping, collision distance and constraint factor must be finite (the factor above 0)";
        return why.Length == 0;
    }

    /// <summary>Keeps the net simulating for <see cref="sleepAfterFrame"/> more frames when touch is true.</summary>
    public void UpdateTouchNet(bool touch)
    {
        if (touch && isValid) inactiveFrame = sleepAfterFrame;
    }

    /// <summary>Wakes the net (as <see cref="UpdateTouchNet"/> with true).</summary>
    public void Wake() => UpdateTouchNet(true);

    protected override void OnUpdate()
    {
        if (!isValid) return;
        bool waits = stepInLockstep && !_lockstepGivenUp;
        bool back = CollectStep(waits);
        if (inactiveFrame > 0) QueueStep(Vector3.Transform(ballSource(), InverseTransformMatrix));
        if (back)
        {
            StartQueued();
            return;
        }
        // The steps in flight run on and this frame's own waits behind them; the frame shows the last shape.
        if (!waits && ++lateFrames == 1)
            Log.Info($"Goal net {name}: a cloth step was not back by the next frame (frame {Time.frameCount}); such frames draw the last shape");
    }

    // The step in flight is not taken here even when it has finished: the mesh takes a frame's step at the next
    // frame's update, always, so what a frame shows does not hang on how quick the worker was.
    protected override void OnLateUpdate()
    {
        if (!isValid) return;
        if (inactiveFrame > 0) inactiveFrame--;
    }

    /// <summary>
    /// Starts one step on the worker with the ball at that local position; false when a step is still in
    /// flight (the caller waits first) or the net cannot step.
    /// </summary>
    public bool StepInThread(Vector3 ballPos)
    {
        if (!isValid || _inFlight) return false;
        QueueStep(ballPos);
        StartQueued();
        return true;
    }

    /// <summary>Steps that wait behind a late step in flight, at most; beyond it the oldest waiting one is left out.</summary>
    public const int MaxQueuedSteps = 8;

    // A frame's step, queued behind the steps in flight: the net takes every frame's step, in order, however
    // late the worker is, so its motion does not hang on the worker's speed, only what a late frame shows.
    private void QueueStep(Vector3 ballPos)
    {
        if (_queuedCount == MaxQueuedSteps)
        {
            Array.Copy(_queued, 1, _queued, 0, MaxQueuedSteps - 1);
            _queuedCount--;
            if (++droppedSteps == 1)
                Log.Warning($"Goal net {name}: the cloth worker is {MaxQueuedSteps} steps behind (frame {Time.frameCount}); the oldest waiting steps are left out");
        }
        _queued[_queuedCount++] = ballPos;
    }

    // Hands the waiting steps to the idle worker, in order, as one batch.
    private void StartQueued()
    {
        if (_inFlight || _queuedCount == 0) return;
        EnsureWorker();
        Array.Copy(_queued, _batch, _queuedCount);
        _batchCount = _queuedCount;
        stepCount += _batchCount;
        _queuedCount = 0;
        _inFlight = true;
        _idle.Reset();
        _go.Set();
    }

    /// <summary>
    /// Takes a finished batch's vertices into the mesh. With wait, waits within the bound for the batch in flight;
    /// without, looks only. Answers whether no step is in flight any more.
    /// </summary>
    public bool CollectStep(bool wait)
    {
        if (_inFlight)
        {
            if (!_idle.IsSet)
            {
                if (!wait) return false;
                long started = Stopwatch.GetTimestamp();
                bool done = _idle.Wait(stepWaitMilliseconds);
                waitTicks += Stopwatch.GetTimestamp() - started;
                if (!done)
                {
                    // A worker that misses so long a bound has stopped: waiting as long at every frame would stall the
                    // run, so this net waits no more and its frames show the last finished shape from here.
                    waitTimeouts++;
                    _lockstepGivenUp = true;
                    Log.Warning($"Goal net {name}: the cloth step in flight did not finish within {stepWaitMilliseconds} ms "
                        + $"(frame {Time.frameCount}); the net waits for its steps no more, and frames show the last finished shape");
                    return false;
                }
            }
            _inFlight = false;
            _meshStale = true;
            if (_stepFailure is not null) OnStepFailed(_stepFailure);
        }
        if (_meshStale && EngineObject.IsAlive(mesh))
        {
            mesh!.UpdateVerticesKeepBounds(meshVertices);
            _meshStale = false;
        }
        return true;
    }

    /// <summary>
    /// Runs out the steps in flight and those waiting behind them, each wait within the bound, and takes the
    /// result into the mesh (for tests and the host's pictures): whether all finished in time.
    /// </summary>
    public bool WaitForStep(int milliseconds)
    {
        while (true)
        {
            if (_inFlight && !_idle.Wait(milliseconds)) return false;
            CollectStep(false);
            if (_queuedCount == 0) return true;
            StartQueued();
        }
    }

    private void OnStepFailed(string why)
    {
        _stepFailure = null;
        if (!_failureReported)
        {
            _failureReported = true;
            Log.Error($"Goal net {name}: {why}; the net goes back to rest and sleeps");
        }
        nodes.RestAll();
        foreach (var side in _sides) side.UpdateVertics(meshVertices);
        inactiveFrame = 0;
        _queuedCount = 0;
        _meshStale = true;
    }

    private void EnsureWorker()
    {
        if (_worker is not null) return;
        _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "GoalNet " + name };
        _worker.Start();
    }

    private void WorkerLoop()
    {
        while (!_quit)
        {
            // A world reset marks the net gone without calling its hooks: the worker then ends by itself.
            if (!_go.WaitOne(1000))
            {
                if (!IsAlive(this)) break;
                continue;
            }
            if (_quit) break;
            try
            {
                beforeStepOnWorker?.Invoke();
                for (int i = 0; i < _batchCount; i++)
                {
                    if (StepNow(_batch[i])) continue;
                    _stepFailure = "the step gave a position that is not a finite number";
                    break;
                }
                foreach (var side in _sides) side.UpdateVertics(meshVertices);
            }
            catch (Exception ex)
            {
                _stepFailure = "the cloth step failed: " + ex.Message;
            }
            finally
            {
                _idle.Set();
                afterStepOnWorker?.Invoke();
            }
        }
    }

    protected override void OnDestroy()
    {
        _quit = true;
        _go.Set();
        // The worker may be mid-step; it ends on its own and touches only this net's arrays.
        if (EngineObject.IsAlive(mesh)) Destroy(mesh!);
    }

    // ---- the step ----

    /// <summary>
    /// A constraint as the step reads it: node indices, rest length, the two inverse masses (0 for a pinned
    /// node) and their sum, fixed once the net is built.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Link
    {
        public int a, b;
        public float distance, w, invW, invMassA, invMassB;
    }

    // Constraints between two pinned nodes move nothing and are left out; the rest keep their list order.
    private Link[] PackLinks(List<DistanceConstraint> list, out bool wPowersOfTwo)
    {
        var inv = nodes.invMass;
        var links = new List<Link>(list.Count);
        wPowersOfTwo = true;
        foreach (var c in list)
        {
            float ia = inv[c.p1.index], ib = inv[c.p2.index];
            float w = ia + ib;
            if (!(w > 0f)) continue;
            wPowersOfTwo &= IsPowerOfTwo(w);
            links.Add(new Link { a = c.p1.index, b = c.p2.index, distance = c.distance, w = w, invW = 1f / w, invMassA = ia, invMassB = ib });
        }
        return links.ToArray();
    }

    // A normal float with an empty mantissa: dividing by it and multiplying by its inverse round alike.
    private static bool IsPowerOfTwo(float w)
    {
        int bits = BitConverter.SingleToInt32Bits(w);
        int exponent = (bits >> 23) & 0xFF;
        return bits > 0 && (bits & 0x7FFFFF) == 0 && exponent is > 1 and < 254;
    }

    /// <summary>
    /// The order in which the step projects its constraints: all iterations' projections, each placed after every
    /// earlier projection that shares a free node with it (pinned nodes are only read). A projection then sees
    /// exactly the positions it sees in list order, iteration after iteration, so the result is the same to the
    /// bit; but projections of one level share no free node, so the processor overlaps them instead of waiting
    /// for each square root and division in turn.
    /// </summary>
    private static int[] Schedule(Link[] links, float[] invMass, int nodeCount, int iterations)
    {
        var lastLevel = new int[nodeCount];
        int total = links.Length * iterations;
        var level = new int[total];
        int levels = 0;
        for (int j = 0; j < total; j++)
        {
            var l = links[j % links.Length];
            bool freeA = invMass[l.a] > 0f, freeB = invMass[l.b] > 0f;
            int lv = 1 + Math.Max(freeA ? lastLevel[l.a] : 0, freeB ? lastLevel[l.b] : 0);
            if (freeA) lastLevel[l.a] = lv;
            if (freeB) lastLevel[l.b] = lv;
            level[j] = lv;
            levels = Math.Max(levels, lv);
        }
        // A stable counting sort by level.
        var start = new int[levels + 2];
        for (int j = 0; j < total; j++) start[level[j] + 1]++;
        for (int i = 1; i < start.Length; i++) start[i] += start[i - 1];
        var order = new int[total];
        for (int j = 0; j < total; j++) order[start[level[j]]++] = j % links.Length;
        return order;
    }

    /// <summary>One step on the calling thread; false when a node left the finite numbers.</summary>
    internal bool StepNow(Vector3 ballPos)
    {
        updateStep(ballPos);
        var positions = nodes.position.AsSpan(0, nodes.Count);
        for (int i = 0; i < positions.Length; i++)
            if (!Finite(positions[i])) return false;
        return true;
    }

    /// <summary>One cloth step with the ball at a local position (ignored below the local ground).</summary>
    public void updateStep(Vector3 ballPos)
    {
        var ns = nodes;
        int count = ns.Count;
        var position = ns.position.AsSpan(0, count);
        var next = ns.nextPosition.AsSpan(0, count);
        var velocity = ns.velocity.AsSpan(0, count);
        var force = ns.force.AsSpan(0, count);
        var mass = ns.mass.AsSpan(0, count);
        var invMass = ns.invMass.AsSpan(0, count);
        float dt = timeStep;
        float damping = globalDamping;
        var g = gravity;
        for (int i = 0; i < count; i++)
        {
            float im = invMass[i];
            var f = im > 0f ? g * mass[i] : Vector3.Zero;
            force[i] = f;
            var v = velocity[i] * damping + im * f * dt;
            velocity[i] = v;
            next[i] = im > 0f ? position[i] + v * dt : position[i];
        }

        // Built again when the iterations were changed after the build; a negative count runs none, as a loop would.
        int iterations = Math.Max(0, numIter);
        if (_order.Length != _links.Length * iterations) _order = Schedule(_links, ns.invMass, count, iterations);
        // The stiffness of the settings as they are now (they may be changed after the build).
        float k = kPrime;
        if (k == 1f && _wPowersOfTwo) ProjectStiff(ns.nextPosition, _links, _order);
        else Project(ns.nextPosition, _links, _order, k);

        if (ballPos.Y >= 0f)
        {
            var tris = _triangles;
            float cd = collisionDistance;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
                var a = next[ia];
                var b = next[ib];
                var c = next[ic];
                if (Vector3.DistanceSquared(a, ballPos) >= 1f
                    && Vector3.DistanceSquared(b, ballPos) >= 1f
                    && Vector3.DistanceSquared(c, ballPos) >= 1f) continue;
                var cross = Vector3.Cross(b - a, c - b);
                float cl = cross.Length();
                var normal = cl > 0.00001f ? cross / cl : Vector3.Zero;
                float h = Vector3.Dot(normal, ballPos - a);
                if (h < cd)
                {
                    var push = normal * (cd - h);
                    position[ia] = a + push;
                    position[ib] = b + push;
                    position[ic] = c + push;
                }
            }
        }

        float inv = 1f / dt;
        for (int i = 0; i < count; i++)
        {
            var n = next[i];
            velocity[i] = (n - position[i]) * inv;
            position[i] = n;
        }
    }

    // The projections in scheduled order. The indices were made by the build and lie inside the arrays, so the
    // loops read them without bounds checks. A pinned node's inverse mass is 0: its correction is a zero, and
    // writing it back leaves the node where it is, without a branch the processor could guess wrong.

    // |d| with the sum of squares taken as x² + y², then + z², as Vector3.Length sums them, but without the
    // dot-product instruction, which is slower to give its result on some processors.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Length(Vector3 d)
    {
        var squares = d * d;
        return MathF.Sqrt(squares.X + squares.Y + squares.Z);
    }

    private static void Project(Vector3[] nextPositions, Link[] links, int[] order, float k)
    {
        ref Vector3 next0 = ref MemoryMarshal.GetArrayDataReference(nextPositions);
        ref Link link0 = ref MemoryMarshal.GetArrayDataReference(links);
        ref int order0 = ref MemoryMarshal.GetArrayDataReference(order);
        for (int j = 0; j < order.Length; j++)
        {
            ref Link l = ref Unsafe.Add(ref link0, Unsafe.Add(ref order0, j));
            ref Vector3 p1 = ref Unsafe.Add(ref next0, l.a);
            ref Vector3 p2 = ref Unsafe.Add(ref next0, l.b);
            var d = p1 - p2;
            float len = Length(d);
            // Nodes on top of each other have no direction to be pulled along.
            if (len < 1e-6f) continue;
            var corr = k * ((len - l.distance) / l.w) * d / len;
            p1 -= corr * l.invMassA;
            p2 += corr * l.invMassB;
        }
    }

    // The same with the default full stiffness (k = 1) and inverse-mass sums that are powers of two, where the
    // division by the sum is a multiplication by its exact inverse and the factor k drops out.
    private static void ProjectStiff(Vector3[] nextPositions, Link[] links, int[] order)
    {
        ref Vector3 next0 = ref MemoryMarshal.GetArrayDataReference(nextPositions);
        ref Link link0 = ref MemoryMarshal.GetArrayDataReference(links);
        ref int order0 = ref MemoryMarshal.GetArrayDataReference(order);
        for (int j = 0; j < order.Length; j++)
        {
            ref Link l = ref Unsafe.Add(ref link0, Unsafe.Add(ref order0, j));
            ref Vector3 p1 = ref Unsafe.Add(ref next0, l.a);
            ref Vector3 p2 = ref Unsafe.Add(ref next0, l.b);
            var d = p1 - p2;
            float len = Length(d);
            if (len < 1e-6f) continue;
            var corr = (len - l.distance) * l.invW * d / len;
            p1 -= corr * l.invMassA;
            p2 += corr * l.invMassB;
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The object's world-to-local matrix (row vectors, as System.Numerics transforms them).</summary>
    internal static Matrix4x4 WorldToLocal(Transform t)
    {
        var localToWorld = Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        return Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
    }
}
