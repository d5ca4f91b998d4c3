namespace Kickline.StandIn.Engine;

/// <summary>
/// Every number of the stand-in's physics and players in one place. Engine axes throughout: x along the
/// pitch with the goal that the user's side attacks on x = +55, y across it, z up; metres and seconds.
/// </summary>
internal static class Tuning
{
    public const float StepSeconds = 1f / 60f;
    public const int SubSteps = 4;
    public const float SubStepSeconds = StepSeconds / SubSteps;

    public const float PitchHalfLength = 55f;
    public const float PitchHalfWidth = 36f;
    public const float GoalHalfWidth = 4.575f;
    public const float GoalHeight = 3.125f;
    public const float GoalDepth = 2.435f;
    public const float PostRadius = 0.06f;

    public const float BallRadius = 0.11f;
    public const float Gravity = 9.81f;

    // The ground-plane speed s of the ball obeys ds/dt = -Drag * s - Friction, in the air and on the
    // ground alike, so the distance a kick travels has a closed form (see BallPhysics.StopDistance).
    public const float Drag = 0.25f;
    public const float Friction = 1.2f;

    public const float Bounce = 0.55f;
    public const float SettleSpeed = 0.6f;
    public const float PostBounce = 0.6f;
    public const float NetSideBounce = 0.1f;
    public const float NetKeep = 0.5f;

    // Side spin turns the ground velocity at this many radians per second per unit of side; it fades.
    public const float CurlPerSide = 2.4f;
    public const float CurlFadePerSecond = 0.8f;

    public const float KickSpeedBase = 4f;
    public const float KickSpeedPerPower = 0.65f;
    public const float MaxKickPower = 60f;
    public const float TouchMaxPower = 35f;

    public const float ShotSuggestRange = 28f;
    public const float PassMinLength = 4f;
    public const float PassMaxLength = 45f;
    public const float LaneWidth = 1.8f;
    /// <summary>A suggested pass may go this much further from the goal than the ball is.</summary>
    public const float BackPassAllowance = 5f;
    /// <summary>A pass counts as forward when the receiver is this much nearer to the goal than the ball.</summary>
    public const float ForwardPassGain = 3f;
    public const float SupportRunSpeed = 2.5f;
    public const float SupportRunAhead = 8f;
    public const float SupportRunLimit = 45f;
    public const float SupportSpacing = 6f;

    public const float ReachRadius = 0.9f;
    public const float ReachHeight = 1.9f;
    public const float KeeperReach = 1.1f;
    public const float KeeperReachHeight = 2.5f;
    public const float HighControlHeight = 0.5f;

    /// <summary>Steps after a kick during which the kicker cannot touch his own ball.</summary>
    public const int KickerBlindSteps = 21;

    /// <summary>Steps after a kick during which team-mates other than the one it is meant for cannot take it.</summary>
    public const int MateBlindSteps = 8;

    /// <summary>A shot faster than this cannot be controlled by a field player; only the keeper reaches it.</summary>
    public const float HardBallSpeed = 8f;

    public const float ChaseSpeed = 4f;
    public const float ChaseRange = 20f;
    public const float ReceiverPickRange = 15f;
    public const float RunSpeed = 6.5f;
    public const float KeeperSpeed = 3.5f;
    public const float KeeperLineOffset = 1.5f;
    public const float KeeperCoverHalfWidth = 3.6f;
    public const float KeeperComeOutRange = 8f;
    /// <summary>
    /// The least distance between two players' centres, a body's width: a runner stops short of a player in
    /// his way and steps round him, and no piece starts two players closer.
    /// </summary>
    public const float PlayerSeparation = 0.8f;

    public const float PressSpeed = 3f;
    public const float PressRange = 12f;
    public const float StridePerMetre = 2.2f;

    /// <summary>A ball lying still this many steps with nobody reaching it is lost.</summary>
    public const int RestLostSteps = 180;

    public const int MaxHistory = 32;
    public const int FrameCapacity = 6000;
    public const int EventCapacity = 4096;
    public const int KickCapacity = 128;
    public const int GoalTailFrames = 180;
    public const int RewindMinStride = 3;
    public const int RewindTargetCalls = 90;

    public const float HiddenParkX = -200f;
    public const float PassToPointPasserOffset = 28f;
    public const float KickerSetDistance = 1.5f;
    public const float KickerBehindBall = 0.6f;

    /// <summary>
    /// How far a kicker stands to the side of the line he kicks along: as a player shapes to strike, and so
    /// that a view from behind the ball sees it beside him rather than hidden by his body.
    /// </summary>
    public const float KickerBesideBall = 0.55f;
}
