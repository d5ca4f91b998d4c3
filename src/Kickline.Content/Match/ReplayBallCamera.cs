using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// A replay camera that keeps the ball in its picture: each frame it stands where its placement puts it and
/// turns to the ball, its view narrowed with distance so that about <see cref="framedWidth"/> metres of play
/// show across the portrait picture. It follows a point that trails the ball slightly, so that bounces do not
/// shake the picture, and jumps to the ball when the ball jumps (a new clip sets the play back).
/// Runs before the brain that shows the live virtual camera, so the brain shows this frame's pose.
/// </summary>
[ExecutionOrder(-50)]
public sealed class ReplayBallCamera : Behaviour
{
    /// <summary>Where the camera stands while it watches the ball.</summary>
    public enum Placement
    {
        /// <summary>At <see cref="offset"/>, in the scene.</summary>
        Fixed,

        /// <summary>Beside the pitch, moving along it with the ball: <see cref="offset"/>'s x added to the ball's x, its height and side as given.</summary>
        AlongTheTouchline,

        /// <summary>At <see cref="offset"/> from the ball, moving with it.</summary>
        WithTheBall,
    }

    public Placement placement;

    /// <summary>The placement's position or offset, metres.</summary>
    public Vector3 offset;

    /// <summary>Metres of play framed across the picture around the ball.</summary>
    public float framedWidth = 30f;

    /// <summary>The narrowest and widest vertical view, degrees.</summary>
    public float minFieldOfView = 12f, maxFieldOfView = 40f;

    /// <summary>
    /// How far above the picture's middle the ball is held, as a share of half the picture's height: the
    /// level-end card and its tip fill the foot of the screen over the replay.
    /// </summary>
    public float ballHeightOnScreen = 0.3f;

    /// <summary>How fast the followed point closes on the ball, per second.</summary>
    public float followRate = 10f;

    /// <summary>A ball further than this from the followed point in one frame has jumped, metres.</summary>
    public const float JumpDistance = 6f;

    /// <summary>Where the ball is before a match has a ball: the goal the user attacks.</summary>
    public static Vector3 GoalMouth => new(Consts.pitchHalfWidth, 1.2f, 0f);

    private VirtualCamera? _vcam;
    private Vector3 _focus;
    private bool _hasFocus;

    protected override void OnEnable() => _hasFocus = false;

    protected override void OnLateUpdate()
    {
        var vcam = _vcam ??= GetComponent<VirtualCamera>();
        if (vcam is null) return;
        Vector3 target = MatchCameraSubjects.TryGetBall(out var ball) ? ball : GoalMouth;
        if (!_hasFocus || Vector3.Distance(target, _focus) > JumpDistance)
        {
            _focus = target;
            _hasFocus = true;
        }
        else
        {
            _focus = Vector3.Lerp(_focus, target, 1f - MathF.Exp(-followRate * Time.deltaTime));
        }
        Aim(vcam, _focus);
    }

    /// <summary>Stands the camera for a ball followed at <paramref name="focus"/> and turns it there.</summary>
    public void Aim(VirtualCamera vcam, Vector3 focus)
    {
        var position = placement switch
        {
            Placement.AlongTheTouchline => new Vector3(focus.X + offset.X, offset.Y, offset.Z),
            Placement.WithTheBall => focus + offset,
            _ => offset,
        };
        float distance = Vector3.Distance(position, focus);
        float aspect = (float)MatchCameraRig.ScreenWidth / MatchCameraRig.ScreenHeight;
        float fov = Math.Clamp(2f * MathF.Atan(framedWidth / (2f * MathF.Max(distance, 0.1f) * aspect)) * (180f / MathF.PI),
            minFieldOfView, maxFieldOfView);
        vcam.fieldOfView = fov;
        transform.position = position;
        transform.LookAt(focus);
        // Looking a little below the ball holds it that share of the half-height above the middle.
        float down = MathF.Atan(ballHeightOnScreen * MathF.Tan(fov * (MathF.PI / 360f)));
        transform.rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, down);
    }
}
