using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Asks the app for a frame rate of its own when it starts, to see how the game plays at that rate.</summary>
public sealed class FrameRateSetting : Behaviour
{
    public int targetFrameRate = 30;

    protected override void OnStart() => Application.targetFrameRate = targetFrameRate;
}
