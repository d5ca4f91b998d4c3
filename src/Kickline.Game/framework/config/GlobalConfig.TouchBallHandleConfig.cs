namespace Kickline.Game;

// The swipe handler owns its settings record; the record is declared here because the global settings
// asset holds it and is read long before any match runs.
public partial class TouchBallHandler
{
    /// <summary>
    /// The swipe-to-kick settings. The formulas are expression texts whose numbered placeholders the swipe
    /// handler fills (see <see cref="Formula"/>). Each field's inspector label says what it means, so that a
    /// designer tuning the asset need not look it up.
    /// </summary>
    public sealed partial class TouchBallHandleConfig
    {
        [AttributeDisplayName("half-angle limit of the aiming rotation, degrees")]
        public float halfRangeAngle = 45;

        [AttributeDisplayName("aiming rotation per screen width of drag, degrees")]
        public float dragSensitive = 45;

        [AttributeDisplayName("shortest swipe, metres")]
        public float minLength = 1;

        [AttributeDisplayName("distance from the ball within which a drag starts a kick, metres")]
        public float kickDragStartRange = 2;

        [AttributeDisplayName("factor of the longest kick")]
        public float maxPowerFactory = 1;

        [AttributeDisplayName("least viewport distance between a guided swipe's end and its target")]
        public float guideEndMinDistanceToTarget = 0.2f;

        [AttributeDisplayName("least distance between the finger and the guide line while guiding")]
        public float guideFingerToLineMinDinstance = 1;

        /// <summary>
        /// The spin-radius formula of a configuration that gives none: the designers' curve written in the formula
        /// language itself, without the "f" suffixes of their number literals, which that language does not have.
        /// </summary>
        public const string DefaultSideRotateDirCalculate = "{0} * (0.4 + 0.6 * Min(Max(36*({1}+0.3), 0.0), 70.0)/70)";

        [AttributeDisplayName("pass spin; {0} swipe offset, {1} swipe length, {2} distance to goal")]
        public string passSideCalculate = "{0}*2";

        [AttributeDisplayName("pass strength; {0} spin result, {1} swipe length, {2} distance to goal")]
        public string passStrengthFactory = "{0}";

        [AttributeDisplayName("pass height; {0} swipe length, {1} distance to goal, {2} height at the goal face, {3} ball height")]
        public string passHeightDistanceCalculate = "(max(0,min(60,{0}))/60)*0.65+0.2";

        [AttributeDisplayName("direction offset caused by spin; {0} spin result, {1} strength result, {2} swipe length, {3} distance to goal")]
        public string passSideRotateDirCalculate = DefaultSideRotateDirCalculate;

        [AttributeDisplayName("as passSideCalculate, for shots")]
        public string shotSideCalculate = "{0}*2";

        [AttributeDisplayName("as passStrengthFactory, for shots")]
        public string shotStrengthFactory = "{0}";

        [AttributeDisplayName("as passHeightDistanceCalculate, for shots")]
        public string shotHeightDistanceCalculate = "(max(0,min(60,{0}))/60)*0.4+0.1";

        [AttributeDisplayName("as passSideRotateDirCalculate, for shots")]
        public string shotSideRotateDirCalculate = DefaultSideRotateDirCalculate;

        [AttributeDisplayName("distance to a team-mate within which the player counts as near him")]
        public float distanceWithPlayerForForecePassWhenShot = 1;

        [AttributeDisplayName("goal distance that turns a pass into a shot")]
        public float distanceToGoalXForForeceShotWhenPass = 0;

        [AttributeDisplayName("sideways goal distance that turns a pass into a shot")]
        public float distanceToGoalZForForeceShotWhenPass = 0;

        [AttributeDisplayName("least goal distance that turns a pass into a shot")]
        public float distanceMinWithGoalForForeceShotWhenPass = 7;

        [AttributeDisplayName("delay of the shot check in the continuous-shot trophy mode, seconds")]
        public float trophyActivityContinuousShotCheckDelay = 3;

        /// <summary>
        /// A delay in seconds as the frames a count-down waits at 60 frames a second: at least one, so that a
        /// delay under one frame (0 included) serves at the next frame, where a count of 0 would never serve.
        /// </summary>
        public static int DelayFrames(float seconds)
        {
            float frames = seconds * 60f;
            if (!(frames >= 1f)) return 1;
            return frames >= int.MaxValue ? int.MaxValue : (int)frames;
        }
    }
}
