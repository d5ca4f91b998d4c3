using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The app's one-time start-up. This part holds the engine warm-up flag that the engine-message handlers
/// read; the start-up sequence itself lives beside it.
/// </summary>
public partial class GlobalInitialization : PersistentSingleton<GlobalInitialization>
{
    /// <summary>
    /// True only while the start-up warm-up runs the engine's set-up and its first reset on the engine thread.
    /// The engine sends its messages on that same thread inside those calls, so a message that finds the flag
    /// set belongs to the warm-up: the handlers that would move the scene for it (forced render, camera set-up,
    /// someone near the ball) drop it. Written and read on the engine thread; volatile so that a reader on any
    /// other thread sees the current value.
    /// </summary>
    public static volatile bool prewormEngine;
}
