using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Draws the ball and the 22 players from the floats that the match engine writes each step: the ball's
/// position and spin, each player's root position and the turns of his 14 posed bones, retargeted onto the
/// skeleton against the default-pose model. It also dresses both teams for a level, parks the players
/// while a cut scene plays, swaps in the ball and trail that the user chose and clears the trail after jumps.
/// This file holds the buffer itself and hands its address to the engine; the rest lives beside it.
/// </summary>
[ExecutionOrder(-100)]
public partial class MatchRender : SceneSingleton<MatchRender>, MatchPresentation.IRender, MatchCameraSubjects.ISource
{
    /// <summary>Floats in the render buffer: the ball (3 + 4), 22 players of 59, and the net-touch flag.</summary>
    public const int renderBufferLength = 1306;

    /// <summary>Floats of one player: the root position and 14 bone rotations of four.</summary>
    public const int playerStride = 3 + Player.BodyPartCount * 4;

    /// <summary>Where the first player's block begins, after the ball's position and rotation.</summary>
    public const int playerBase = 7;

    /// <summary>The float that is exactly 1 while the engine reports the ball touching the net.</summary>
    public const int netFlagIndex = renderBufferLength - 1;

    /// <summary>Players per team; slot 0 is the goalkeeper.</summary>
    public const int teamSize = 11;

    /// <summary>Floats in the debug buffer: 22 players × 15 points × 3 coordinates.</summary>
    public const int debugBufferLength = 2 * teamSize * 15 * 3;

    /// <summary>
    /// The render buffer. The engine keeps its address for the whole run and writes it from the engine
    /// thread, so it is made once, pinned, and never replaced; the main thread reads it without a lock.
    /// </summary>
    public static readonly float[] managedArray = GC.AllocateArray<float>(renderBufferLength, pinned: true);

    /// <summary>The engine's debug buffer; the engine is never given its address, so it stays zero.</summary>
    public static readonly float[] debugManagedArray = new float[debugBufferLength];

    /// <summary>
    /// The frame that an apply works from: a copy of the render buffer taken at the start of each apply, so
    /// that both passes and both jobs see one whole engine step even if the engine writes the next meanwhile.
    /// Written only on the main thread, and only while no job is in flight.
    /// </summary>
    internal static readonly float[] renderFrame = GC.AllocateArray<float>(renderBufferLength, pinned: true);

    /// <summary>Address of <see cref="managedArray"/>'s first float, once <see cref="InitNativePointer"/> has run.</summary>
    public static nint renderInfoPtr;

    /// <summary>The engine's optional debug buffer; the game never attaches one, so it stays null.</summary>
    public static nint debugInfoPtr;

    /// <summary>Hands the render buffer to the engine. Runs once, on the engine thread, during the engine's set-up.</summary>
    public static unsafe void InitNativePointer()
    {
        renderInfoPtr = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(managedArray));
        NativeMatchEngine.SetRenderInfoPtr((float*)renderInfoPtr, (float*)debugInfoPtr);
    }

    /// <summary>Whether the engine reports the ball touching the net: the flag is exactly 1, nothing near it.</summary>
    public static bool ballTouchedNet => managedArray[netFlagIndex] == 1.0f;

    // How many reads of the buffer an apply makes at most while waiting for two in a row to agree.
    private const int StableReadTries = 4;

    /// <summary>
    /// Copies the render buffer into <see cref="renderFrame"/>. The engine writes a whole step in one copy but
    /// takes no lock, so a read that overlaps a write would mix two steps: the buffer is read again until a
    /// read agrees bit for bit with the buffer after it, a few times at most; then the last read stands.
    /// </summary>
    internal static void TakeRenderFrame()
    {
        var frame = renderFrame.AsSpan();
        for (int i = 0; i < StableReadTries; i++)
        {
            managedArray.AsSpan().CopyTo(frame);
            if (MemoryMarshal.Cast<float, int>(frame).SequenceEqual(MemoryMarshal.Cast<float, int>(managedArray.AsSpan()))) return;
        }
    }

    // ---- scene ----

    /// <summary>The ball's transform.</summary>
    public Transform? ball { get; set; }

    /// <summary>The trail behind the ball: the trail renderer of the chosen trail model.</summary>
    public TrailRenderer? ballTrail;

    /// <summary>The nodes under which the chosen ball and trail models are placed.</summary>
    public Transform? ballModelParent;
    public Transform? ballTrailModelParent;

    /// <summary>The user's team (the left side) and the opponents, by slot; slot 0 the goalkeeper.</summary>
    public Player?[] leftTeams = new Player?[teamSize];
    public Player?[] rightTeams = new Player?[teamSize];

    // ---- axes ----

    /// <summary>Which engine float feeds scene x, y and z of a position, and the sign of each: scene (x, y, z) = engine (x, z, y).</summary>
    public int vx = 0, vy = 2, vz = 1;
    public int mx = 1, my = 1, mz = 1;

    /// <summary>Which of a rotation's four engine floats the per-frame pass reads as x, y, z and w.</summary>
    public int rx = 0, ry = 2, rz = 1, rw = 3;

    /// <summary>The ball's position as the engine last wrote it, in scene axes; straight from the buffer.</summary>
    public Vector3 ballPos => BallIn(managedArray);

    /// <summary>
    /// The ball's position, in scene axes, as the frame began: read at the render's update, before any
    /// component of the frame queues the frame's engine steps, and again when a pass re-reads the buffer. What
    /// the frame judges by the ball (star catches, shot markers) reads this, not <see cref="ballPos"/>: the
    /// engine thread writes the buffer while the frame runs, so a live read would see this frame's steps or
    /// not by which thread happened to be first, and a catch, its score with it, would move by a frame.
    /// </summary>
    public Vector3 frameBallPos { get; private set; }

    private Vector3 BallIn(float[] e) => new(e[vx] * mx, e[vy] * my, e[vz] * mz);

    // ---- poses ----

    /// <summary>Where the player holders wait while a cut scene plays, out of every camera's sight.</summary>
    public static readonly Vector3 posUnderGround = new(-200f, 0f, 0f);

    /// <summary>The match pose of each player's "root" node (by side) and of its "root/Bip001" node.</summary>
    public static readonly Quaternion leftRoleRootRotation = new(-0.7071068f, 0f, 0f, 0.7071068f);
    public static readonly Quaternion rightRoleRootRotation = new(0f, 0.7071068f, 0.7071068f, 0f);
    public static readonly Quaternion Bip001Rotation = new(0f, 0f, -0.7071068f, 0.7071068f);

    /// <summary>Resource path of the default-pose model, the template against which bones are retargeted.</summary>
    public const string DefaultPosePath = "PlayerPrefab/model_default_pose";

    /// <summary>Resource folders of the ball and trail models, followed by the model id.</summary>
    public const string BallModelPath = "PlayerRender/Ball/";
    public const string BallTrailModelPath = "PlayerRender/BallTrail/";

    /// <summary>The default-pose model's player: a template, built inactive and never drawn.</summary>
    public Player? playerInPrefab;
    private SceneObject? _templateHolder;

    /// <summary>Applies left during which the ball's trail is cleared.</summary>
    public int resetBallTrail;

    protected override void OnCreate()
    {
        base.OnCreate();
        MatchPresentation.render = this;
        MatchCameraSubjects.source = this;
    }

    protected override void OnStart()
    {
        LoadDefaultPose();
        var player = PlayerManager.Instance;
        ReplaceBall(player.playerBall, BallModelPath, ballModelParent);
        ReplaceBall(player.playerBallTrail, BallTrailModelPath, ballTrailModelParent);
        if (ballTrailModelParent is not null && ballTrailModelParent.childCount > 0)
            ballTrail = ballTrailModelParent.GetChild(0).GetComponent<TrailRenderer>();
        OnLevelStartShowEnd();
    }

    protected override void OnDestroy()
    {
        ReleaseJobs();
        if (_templateHolder is not null) EngineObject.DestroyImmediate(_templateHolder);
        _templateHolder = null;
        if (ReferenceEquals(MatchPresentation.render, this)) MatchPresentation.render = null;
        if (ReferenceEquals(MatchCameraSubjects.source, this)) MatchCameraSubjects.source = null;
    }

    /// <summary>The camera follows the user's side through the same player objects the buffer poses.</summary>
    public Transform? LeftPlayer(int slot)
    {
        if ((uint)slot >= (uint)leftTeams.Length) return null;
        var player = leftTeams[slot];
        return EngineObject.IsAlive(player) ? player!.transform : null;
    }

    /// <summary>Called by the match manager when a level starts; the render needs nothing then.</summary>
    public void InitRender(LevelMessage.LevelConfig? levelMessage) { }

    /// <summary>Clears the ball's trail over that many applies.</summary>
    public void ResetBallTrail(int frame) => resetBallTrail = frame;

    /// <summary>Builds the default-pose template once; a missing model leaves the bones unposed, with an error line.</summary>
    private void LoadDefaultPose()
    {
        if (EngineObject.IsAlive(playerInPrefab)) return;
        var prefab = Resources.Load<Prefab>(DefaultPosePath);
        if (prefab is null)
        {
            Log.Error($"MatchRender: no default-pose model at \"{DefaultPosePath}\"; the players' bones are not posed");
            return;
        }
        // Built under an inactive node at the scene's origin: its world rotations are those of the model
        // itself, and none of its hooks run (it must not take over the shared default-pose table).
        _templateHolder ??= new SceneObject("model_default_pose (template)");
        _templateHolder.SetActive(false);
        var built = EngineObject.Instantiate(prefab, _templateHolder.transform);
        playerInPrefab = built.GetComponentInChildren<Player>(true);
        if (playerInPrefab is null) Log.Error($"MatchRender: the model at \"{DefaultPosePath}\" has no Player; the players' bones are not posed");
    }

    /// <summary>
    /// Puts the model at <paramref name="path"/> followed by <paramref name="id"/> under <paramref name="node"/>,
    /// in the node's layer, in place of whatever was there. No id leaves the node empty.
    /// </summary>
    public void ReplaceBall(string? id, string path, Transform? node)
    {
        if (node is null || !EngineObject.IsAlive(node)) return;
        for (int i = node.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(node.GetChild(i).sceneObject);
        if (string.IsNullOrEmpty(id)) return;
        var prefab = Resources.Load<Prefab>(path + id);
        if (prefab is null)
        {
            Log.Warning($"MatchRender: no model at \"{path}{id}\"");
            return;
        }
        var model = EngineObject.Instantiate(prefab, node);
        model.layer = node.sceneObject.layer;
    }
}
