/*
 * Pins when tweens, delayed calls and sequences act, by stepping a manual clock frame by frame and
 * comparing the values or frame numbers seen with exact lists. Tests that need exact times set
 * Clock.Step and run one frame before they make a tween, so that the frames after it have a known
 * length. Value tweens read and write the field _v, which is 0 at the start of a test because
 * xUnit makes a new instance for each.
 */
using System.Numerics;

namespace Kickline.Platform.Tests.UI;

public class TweenTests : UITest
{
    private float _v;

    [Fact]
    public void AValueTweenAdvancesByFrameTimeFromTheFrameAfterItWasMade()
    {
        Clock.Step = 0.1;
        Frames(1);
        var t = Tweens.To(() => _v, x => _v = x, 10f, 1f);
        t.SetEase(Ease.Linear);
        var seen = new List<float>();
        // One frame more than the ten that 1 s needs, to show that the value stays at 10 and does
        // not overshoot.
        for (int i = 0; i < 11; i++)
        {
            Frames(1);
            seen.Add(_v);
        }
        Assert.Equal(new[] { 1f, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10 }, seen.Select(x => MathF.Round(x, 3)).ToArray());
        Assert.True(t.isComplete);
        Assert.False(t.isActive); // killed after completing
    }

    [Fact]
    public void AZeroSecondTweenAppliesAtOnceAndCompletesAtTheNextUpdate()
    {
        var go = new SceneObject("x");
        int completed = 0;
        go.transform.TweenScale(3f, 0f).OnComplete(() => completed++);
        // Read before a frame has run: the scale is set inside the TweenScale call, while the
        // callback waits for the next update.
        Assert.Equal(new Vector3(3), go.transform.localScale);
        Assert.Equal(0, completed);
        Frames(1);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(false, false, 3)]   // called at the third frame of 0.1 s after it was made
    [InlineData(true, false, -1)]   // killed first: never called
    [InlineData(false, true, 0)]    // completed: called at once
    public void ADelayedCallIsMadeOnceAfterItsDelayUnlessKilled(bool kill, bool complete, int calledAt)
    {
        Clock.Step = 0.1;
        Frames(1);
        var calls = new List<int>();
        int made = Time.frameCount;
        var call = Tweens.DelayedCall(0.3f, () => calls.Add(Time.frameCount - made));
        if (kill) call.Kill();
        if (complete) call.Complete();
        // Runs well past the third frame, so that a second call would show up in the list.
        Frames(10);
        Assert.Equal(calledAt < 0 ? Array.Empty<int>() : new[] { calledAt }, calls);
        Assert.False(call.isActive);
    }

    /// <summary>
    /// Worked by hand: InQuad is 0.5 * 0.5 = 0.25, OutQuad is 1 - 0.25 = 0.75, and OutCirc is the
    /// root of 1 - 0.866 * 0.866, about 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCirc, 0.134f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    public void EasingsMapProgress(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 2);

    [Fact]
    public void ASequenceRunsItsPartsInOrderWithIntervalsAndCallbacks()
    {
        Clock.Step = 0.1;
        Frames(1);
        var log = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => _v, x => _v = x, 1f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"a {Time.frameCount} {_v:0.##}"))
            .AppendInterval(0.3f)
            .AppendCallback(() => log.Add($"b {Time.frameCount} {_v:0.##}"))
            .Append(Tweens.To(() => _v, x => _v = x, 0f, 0.1f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add($"done {Time.frameCount} {_v:0.##}"));
        // 0.2 + 0.3 + 0.1; the callbacks add no time.
        Assert.Equal(0.6f, seq.duration, 4);
        Frames(8);
        // Made in frame 1: the first tween takes two frames (3), the interval three (6) and the
        // last tween one (7).
        Assert.Equal(new[] { "a 3 1", "b 6 1", "done 7 0" }, log);
    }

    [Fact]
    public void YoyoLoopsGoThereAndBack()
    {
        Clock.Step = 0.25;
        Frames(1);
        var t = Tweens.To(() => _v, x => _v = x, 4f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            seen.Add(_v);
        }
        // Each pass takes two frames; an odd number of passes ends at the far value, 4.
        Assert.Equal(new[] { 2f, 4, 2, 0, 2, 4 }, seen.ToArray());
        Assert.True(t.isComplete);
    }

    [Fact]
    public void KillingByTargetStopsOnlyThatTargetsTweens()
    {
        var a = new SceneObject("a").AddComponent<RectTransform>();
        var b = new SceneObject("b").AddComponent<RectTransform>();
        a.TweenAnchorPos(new Vector2(100, 0), 1f);
        b.TweenAnchorPos(new Vector2(100, 0), 1f);
        Frames(2);
        Assert.Equal(1, Tweens.Kill(a));
        var stopped = a.anchoredPosition;
        Frames(5);
        Assert.Equal(stopped, a.anchoredPosition);
        Assert.True(b.anchoredPosition.X > stopped.X);
        Assert.True(Tweens.IsTweening(b));
        Assert.False(Tweens.IsTweening(a));
    }

    [Fact]
    public void ARealTimeTweenIgnoresThePausedGameClock()
    {
        Clock.Step = 0.1;
        Frames(1);
        // Stops scaled time, so that the fade with SetUpdate(true) is the one that can move.
        Time.timeScale = 0;
        var img = new SceneObject("i").AddComponent<Image>();
        img.TweenFade(0f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        var scaled = new SceneObject("s").AddComponent<CanvasGroup>();
        scaled.TweenFade(0f, 0.5f);
        Frames(5);
        Assert.Equal(0f, img.color.a, 4);
        Assert.Equal(1f, scaled.alpha);
    }
}
