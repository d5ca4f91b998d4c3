using System.Globalization;
using Kickline.Game;
using Kickline.Platform;
using TouchEvent = Kickline.Game.TouchBallHandler.TouchBallHandlerEvent;

namespace Kickline.Host;

/// <summary>
/// Counts, over a whole "play" run, the touches at which the match camera framed the kicker within
/// <see cref="WithinSeconds"/> of the touch's start, as the camera director itself tells it: the director's
/// touch framing says it has arrived. A touch that ends, or is replaced by the next, before that counts as not
/// framed. It reads the director after each frame and changes nothing.
/// </summary>
public sealed class CameraArrivals : IDisposable
{
    /// <summary>How soon the camera must have framed the kicker, seconds of play from the touch's start.</summary>
    public const float WithinSeconds = 1f;

    private readonly object _group = new();
    private float _startedAt = -1f;

    public CameraArrivals()
    {
        EventDispatcher.AddListener(TouchEvent.TouchBallHandleStart, (Action<object?[]>)(_ =>
        {
            if (_startedAt >= 0f) touches++;
            _startedAt = Time.time;
        }), 0, false, _group);
        EventDispatcher.AddListener(TouchEvent.TouchBallHandleEnd, (Action<object?[]>)(_ => Settle(framed: false)), 0, false, _group);
    }

    /// <summary>Touches counted so far: their camera either framed the kicker or never did before the touch ended.</summary>
    public int touches { get; private set; }

    /// <summary>Of <see cref="touches"/>, those framed within <see cref="WithinSeconds"/>.</summary>
    public int framedInTime { get; private set; }

    /// <summary>After each frame: has the camera of the touch under way arrived?</summary>
    public void AfterFrame()
    {
        if (_startedAt < 0f) return;
        if (MatchPresentation.cameraDirector is MatchCameraDirector { cameraFollowAction: CameraFollowTouchFromToAction touch } && touch.isAtPosition())
            Settle(framed: Time.time - _startedAt <= WithinSeconds + 0.5f * Time.deltaTime);
    }

    /// <summary>"camera framed N of M touches within 1 s".</summary>
    public string Report() =>
        string.Create(CultureInfo.InvariantCulture, $"camera framed {framedInTime} of {touches} touches within {WithinSeconds:0.##} s");

    private void Settle(bool framed)
    {
        if (_startedAt < 0f) return;
        touches++;
        if (framed) framedInTime++;
        _startedAt = -1f;
    }

    public void Dispose() => EventDispatcher.RemoveGroup(_group);
}
