using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kickline.StandIn.Engine;

internal enum MatchPhase : byte
{
    /// <summary>No piece is set up (before the first reset, after a stop).</summary>
    Idle,
    /// <summary>Set up, ball not in play, no touch to send (trophy modes between serves).</summary>
    Waiting,
    /// <summary>A user player has the ball; the touch goes out on the next step.</summary>
    AwaitTouch,
    /// <summary>A player holds the ball and the engine waits for the kick.</summary>
    Holding,
    /// <summary>The ball is in play.</summary>
    Live,
    /// <summary>A goal was scored: the ball plays on into the net, nobody touches it.</summary>
    AfterGoal,
    /// <summary>Out or lost: the ball plays on, nothing more is reported.</summary>
    Dead,
}

internal enum EngineMode : byte
{
    Normal,
    ContinuousShot,
    PassToPoint,
}

internal struct BallState
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    public Vector3 AngularVelocity;
    /// <summary>Turn rate of the ground velocity, radians per second.</summary>
    public float Curl;
}

internal struct PlayerState
{
    public Vector2 Position;
    public Vector2 Velocity;
    /// <summary>Facing in radians, 0 along +x.</summary>
    public float Facing;
    /// <summary>Running cycle in radians; drives the limbs.</summary>
    public float Stride;
    public bool Hidden;
}

[InlineArray(SimState.PlayerCount)]
internal struct PlayerArray
{
    private PlayerState _element0;
}

/// <summary>
/// Everything that decides what happens next and what the render buffer shows. A plain value: a copy is a
/// history entry, a recorded frame or a replay frame, and the render buffer is a pure function of it.
/// Players are by stable id: 0 to 10 the user's side, 11 to 21 the opponents (11 their keeper).
/// </summary>
internal struct SimState
{
    public const int PlayerCount = 22;
    public const int OpponentKeeper = 11;

    public BallState Ball;
    public PlayerArray Players;
    public MatchPhase Phase;
    public EngineMode Mode;

    /// <summary>Stable id of the player who holds the ball, or -1.</summary>
    public int Holder;
    /// <summary>Stable id of the last kicker, or -1 for a served ball.</summary>
    public int Kicker;
    public bool KickWasShot;
    public int KickAge;
    /// <summary>Stable id of the user player running onto the ball, or -1.</summary>
    public int Receiver;
    /// <summary>User index of the team-mate whose pass the holder received, or -1.</summary>
    public int PossessionFrom;
    public int ShotPlayer;
    public int AssistPlayer;
    public int RestSteps;

    public bool InGoal;
    public bool NetWoken;
    public bool TouchingNet;
    public bool PostContact;
}
