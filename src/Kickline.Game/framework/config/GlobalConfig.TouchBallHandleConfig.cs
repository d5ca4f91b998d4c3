namespace Kickline.Game;

// The swipe handler owns its settings record; the record is declared here because the global settings
// asset holds it and is read long before any match runs.
public partial class TouchBallHandler
{
    /// <summary>
    /// The swipe-to-kick settings. The formulas are expression texts whose numbered placeholders the swipe
    /// handler fills (see <see cref="Formula"/>).
    /// </summary>
    public sealed partial class TouchBallHandleConfig
    {
        /// <summary>Half-angle limit of the aiming rotation, degrees.</summary>
        public float halfRangeAngle = 45;

        /// <summary>Aiming rotation per screen width of drag, degrees.</summary>
        public float dragSensitive = 45;

        /// <summary>Shortest swipe, metres.</summary>
        public float minLength = 1;

        /// <summary>Distance from the ball within which a drag starts a kick, metres.</summary>
        public float kickDragStartRange = 2;

        public float maxPowerFactory = 1;
        public float guideEndMinDistanceToTarget = 0.2f;
        public float guideFingerToLineMinDinstance = 1;

        /// <summary>{0} swipe offset, {1} swipe length, {2} distance to goal.</summary>
        public string passSideCalculate = "{0}*2";

        /// <summary>{0} spin result, {1} swipe length, {2} distance to goal.</summary>
        public string passStrengthFactory = "{0}";

        /// <summary>{0} swipe length, {1} distance to goal, {2} height at the goal face, {3} ball height.</summary>
        public string passHeightDistanceCalculate = "(max(0,min(60,{0}))/60)*0.65+0.2";

        /// <summary>{0} spin result, {1} strength result, {2} swipe length, {3} distance to goal.</summary>
        public string passSideRotateDirCalculate = "{0} * (0.4f + 0.6f * Min(Max((36*({1}+0.3), 0.0f), 70.0f))/70)";

        public string shotSideCalculate = "{0}*2";
        public string shotStrengthFactory = "{0}";
        public string shotHeightDistanceCalculate = "(max(0,min(60,{0}))/60)*0.4+0.1";
        public string shotSideRotateDirCalculate = "{0} * (0.4f + 0.6f * Min(Max((36*({1}+0.3), 0.0f), 70.0f))/70)";

        public float distanceWithPlayerForForecePassWhenShot = 1;
        public float distanceToGoalXForForeceShotWhenPass = 0;
        public float distanceToGoalZForForeceShotWhenPass = 0;
        public float distanceMinWithGoalForForeceShotWhenPass = 7;

        /// <summary>Delay of the shot check in the continuous-shot trophy mode, seconds.</summary>
        public float trophyActivityContinuousShotCheckDelay = 3;
    }
}
