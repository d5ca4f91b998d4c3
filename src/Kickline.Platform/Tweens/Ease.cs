/*
 * Shapes a tween's linear progress into the fraction Tweener.ApplyAt hands to its lerp when no key
 * curve is set. Evaluate clamps the progress and picks a formula by Ease; the bounce cases share
 * OutBounce. The functions hold no state, so equal input gives equal output and a tween can be
 * evaluated at any point in any order.
 */
namespace Kickline.Platform;

public enum Ease
{
    /// <summary>
    /// In curves start slowly, Out curves end slowly, and InOut curves do both, with their halves
    /// meeting at 0.5.
    /// </summary>
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InExpo, OutExpo, InOutExpo, InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack, InElastic, OutElastic, InBounce, OutBounce, InOutBounce,
}

/// <summary>Easing curves: progress 0..1 in, eased progress out (back and elastic curves overshoot).</summary>
public static class Easing
{
    private const float Back = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // The circ curves rely on this clamp: at t = 1.1, InCirc would take the root of 1 - 1.21
        // and return NaN.
        t = MathX.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the exact end is returned by
            // hand; the other expo and elastic cases do likewise.
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            // Dips to about -0.1 near t = 0.42 before rising to 1; OutBack mirrors it above 1.
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1 + (Back + 1) * MathF.Pow(t - 1, 3) + Back * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
            {
                const float c2 = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            }
            case Ease.InElastic:
                if (t == 0 || t == 1) return t;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            // Plays OutBounce backwards and upside down, so 0 still maps to 0 and 1 to 1.
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // Four parabolas, each touching 1 where it meets the next, with low points at 0, 0.75,
        // 0.9375 and 0.984375.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // C# evaluates left to right, so the second t is already shifted: t = 1.5 / 2.75 becomes 0
        // and gives 0.75.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
