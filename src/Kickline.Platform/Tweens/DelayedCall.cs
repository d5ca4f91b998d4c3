namespace Kickline.Platform;

/// <summary>
/// A one-shot call after a delay, driven by the tween clock like any tween: killing it before the delay ends
/// drops the call; <see cref="Tween.Complete"/> makes it at once. Time runs from the frame after it is made.
/// </summary>
public sealed class DelayedCallTween : Tween
{
    internal DelayedCallTween(float delay, Action callback) : base(delay)
    {
        SetEase(Ease.Linear);
        OnComplete(callback);
    }

    protected override void ApplyAt(float linear, int loop) { }
}

public static partial class Tweens
{
    /// <summary>Calls <paramref name="callback"/> once, <paramref name="delay"/> seconds from the next frame on (scaled time unless told).</summary>
    public static DelayedCallTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new DelayedCallTween(delay, callback);
        call.SetUpdate(ignoreTimeScale);
        return Start(call);
    }
}
