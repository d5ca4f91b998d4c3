namespace Kickline.Game;

public partial class TouchBallHandler
{
    /// <summary>
    /// The camera's yaw offset in degrees during a touch: the camera's touch framing sets where it starts, and
    /// the user's sideways camera drags change it. Main thread only.
    /// </summary>
    public static float cameraDragDelta;

    /// <summary>What a touch tells the rest of the match, through the event dispatcher with positional arguments.</summary>
    public enum TouchBallHandlerEvent
    {
        /// <summary>(touch message). A touch begins; listeners at high priority may rewrite the message.</summary>
        TouchBallHandleStart = 0,

        /// <summary>No arguments. Never raised.</summary>
        TouchBallHandleCameraReady = 1,

        /// <summary>(bool desiredShot, bool fromReset). A touch ended, or a piece reset cancelled it.</summary>
        TouchBallHandleEnd = 2,

        /// <summary>(touch message). The wait for the user's drag starts or resumes.</summary>
        TouchBallHandleWaitStart = 3,

        /// <summary>(touch message). The wait for the user's drag is over.</summary>
        TouchBallHandleWaitEnd = 4,
    }
}
