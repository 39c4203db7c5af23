/*
 * Maps a time fraction to progress along a chosen curve, as pure functions without state. Evaluate
 * settles both ends first and then picks the formula, so the formulas only see values strictly
 * between 0 and 1. BounceOut and Pow are helpers for the curves that share their arithmetic.
 * Results can leave the 0 to 1 range for the back, elastic, spring, shake and punch curves, so
 * callers must accept overshoot.
 */
namespace Strikeclock.Engine;

/// <summary>Easing curves. In-forms start slowly, out-forms end slowly, in-out forms do both.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBounce, OutBounce, InOutBounce,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    /// <summary>Overshoots and settles on the end, like a spring.</summary>
    Spring,
    /// <summary>Swings to both sides of the start, fading out; ends where it began.</summary>
    Shake,
    /// <summary>Kicks toward the end value and wobbles back; ends where it began.</summary>
    Punch,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot: OutBack peaks at about 1.10 near t = 0.58, and
    /// InBack dips to about -0.10 near t = 0.42.
    /// </summary>
    private const float BackS = 1.70158f;
    private const float BackS2 = BackS * 1.525f;

    /// <summary>
    /// Progress along the curve at time fraction <paramref name="t"/> (clamped to 0..1). Every curve gives 0 at 0;
    /// every curve gives 1 at 1 except <see cref="Ease.Shake"/> and <see cref="Ease.Punch"/>, which give 0.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        // Exact ends matter because some formulas only come close: OutExpo at 1 would give 1 -
        // 2^-10, about 0.999, and the tween would stop short.
        if (t >= 1f) return ease is Ease.Shake or Ease.Punch ? 0f : 1f;
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // In-out forms squeeze the in-curve into the first half and its mirror image into the
            // second: 0.25 gives 0.125, 0.75 gives 0.875, and both halves meet at 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;

            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;

            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;

            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;

            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;

            // The in-form is the out-form turned round in both time and value, so only BounceOut
            // needs the arcs.
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;

            case Ease.InBack: return (BackS + 1f) * t * t * t - BackS * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (BackS + 1f) * u * u * u + BackS * u * u; }
            case Ease.InOutBack:
                // Each half runs a back curve at double speed and half height, with the larger
                // BackS2; at t = 0.5 both give 0.5.
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackS2 + 1f) * 2f * t - BackS2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackS2 + 1f) * (2f * t - 2f) + BackS2) + 2f) / 2f;

            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f));
            // The sine repeats every 0.3 of t while the power of two shrinks it; the 0.75 shift
            // makes the sine -1 at the start, so the curve leaves from 0.
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                const float c5 = 2f * MathF.PI / 4.5f;
                // At t = 0.5 the sine is -1 and the power is 1, so both branches give 0.5 and the
                // curve has no jump.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            }

            // First reaches the end value at t = 0.2, where the cosine is zero, and stands at
            // about 1.216 at t = 0.4 before it settles.
            case Ease.Spring: return 1f - Pow(1f - t, 3) * MathF.Cos(2.5f * MathF.PI * t);
            // Five full swings under a straight fade: 0.95 at t = 0.05, then -0.85 at t = 0.15.
            case Ease.Shake: return (1f - t) * MathF.Sin(10f * MathF.PI * t);
            // Two and a half swings under a squared fade: 0.81 at t = 0.1, then -0.49 at t = 0.3.
            case Ease.Punch: return Pow(1f - t, 2) * MathF.Sin(5f * MathF.PI * t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that each reach 1 where they join, with low points of 0, 0.75, 0.9375 and
    /// 0.984375. For t = 0.5 the second applies: t becomes about -0.0455, giving 0.015625 + 0.75 =
    /// 0.765625.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Multiplies x by itself n times, so a negative base works, as InOutBack needs with 2t - 2.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
