/*
 * Checks that a tween eased by a key curve takes its progress from the curve, so that it can
 * return to its start, and that setting a plain ease clears the curve.
 */
using Kickline.Tests;

namespace Kickline.Platform.Tests.UI;

/// <summary>Tweens eased by a key curve, on the manual clock at 10 frames a second.</summary>
public sealed class TweenCurveEaseTests : WorldFixture
{
    public TweenCurveEaseTests() : base(0.1) { }

    [Fact]
    public void A_there_and_back_curve_peaks_mid_tween_and_ends_at_the_start_and_a_plain_ease_replaces_it()
    {
        float value = 2f;
        var curve = new KeyCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f));
        var tween = Tweens.To(() => value, v => value = v, 12f, 1f);
        tween.SetEase(curve);
        Assert.Same(curve, tween.easeCurve);
        var seen = new List<float>();
        // At frame 5 (0.5 s) the curve gives 1, so the value is 2 + (12 - 2) * 1 = 12.
        for (int i = 0; i < 11; i++)
        {
            Frames(1);
            seen.Add(value);
        }
        Assert.Equal(12f, seen.Max(), 3);
        Assert.Equal(2f, value, 3);

        tween.SetEase(Ease.Linear);
        Assert.Null(tween.easeCurve);
    }
}
