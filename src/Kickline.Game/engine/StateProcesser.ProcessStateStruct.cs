using System.Numerics;
using EngineMessage;

namespace Kickline.Game;

public static partial class StateProcesser
{
    /// <summary>
    /// One snapshot of the match state that lives on the game's side, out of the engine's reach. A plain
    /// value copied whole; each participant fills and restores its own fields, and a field that nobody fills
    /// keeps its default. Recording takes only plain values and deep copies, so a kept snapshot never shares
    /// a changeable object with a live participant.
    /// </summary>
    public partial struct ProcessStateStruct
    {
        /// <summary>The touch input's current touch message (a deep copy), or none.</summary>
        public MessageTouchBallStart? ballTouchMessage;

        /// <summary>The match camera's pose, velocities included.</summary>
        public CameraSpatialData cameraSpatialData;

        /// <summary>The collectible stars' catch states (true: caught), one per star of the piece, or none.</summary>
        public bool[]? starStates;

        /// <summary>The collectible stars' total score.</summary>
        public int starScore;

        /// <summary>The commentary line on screen, or none.</summary>
        public string? activeCommentary;

        /// <summary>The commentary's memory of the last player who touched the ball (stable id).</summary>
        public int lastTouchPlayerId;

        /// <summary>The commentary's memory of a shot being lined up.</summary>
        public bool isReadyShot;

        /// <summary>The commentary's memory of where the last shot was taken from (scene position).</summary>
        public Vector3 shootFromPos;

        /// <summary>A timed match's play time so far, seconds.</summary>
        public float matchTimePassed;
    }
}
