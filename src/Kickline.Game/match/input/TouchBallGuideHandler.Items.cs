using System.Numerics;

namespace Kickline.Game;

/// <summary>The scripted tutorial of the first levels; here, what one scripted touch shows on the in-match screen.</summary>
public partial class TouchBallGuideHandler
{
    /// <summary>One scripted touch of the tutorial: which touch it waits for and what the screen draws for it.</summary>
    public sealed class GuideShootItem
    {
        public string levelId = string.Empty;
        public int pieceIndex;

        /// <summary>Left-team slot of the kicker the entry waits for.</summary>
        public int from;

        /// <summary>Left-team slot of the receiver; negative for a shot at goal.</summary>
        public int to;

        public float sideCurveValue;

        /// <summary>Scene point where the finger, the arrow and the target end.</summary>
        public Vector3 guideFingerTo;

        /// <summary>Added to the start handle of the guide path.</summary>
        public Vector3 guideFingerDirFrom;

        /// <summary>Added to the end handle of the guide path.</summary>
        public Vector3 guideFingerDirTo;

        public GuideShootItemOverrideInfo overrideTouchInfo = new();
        public bool resetOnTouchTeamRight;
        public bool showFinger;
        public bool showArrow;
        public bool showTarget;
    }

    /// <summary>An optional rewrite of the touch message for a scripted touch.</summary>
    public sealed class GuideShootItemOverrideInfo
    {
        public bool isOverride;
        public int from;
        public int to;

        /// <summary>The suggested direction in engine axes.</summary>
        public Vector3 ballToVec;
    }
}
