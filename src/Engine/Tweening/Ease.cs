/*
 * Maps a tween's progress through one pass to an eased fraction, with one stateless formula per
 * curve. Evaluate settles both ends first and then switches on the curve; the three bounce curves
 * share one helper, flipped or halved as needed. TweenCore.Apply calls it and tests the result for
 * exactly 0 and 1, so the ends must stay exact.
 */
namespace Inkblade.Engine;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Easing curves on 0..1. Every curve gives exactly 0 at 0 and exactly 1 at 1; back and elastic overshoot between.</summary>
public static class Easing
{
    const float BackS = 1.70158f;
    const float BackS2 = BackS * 1.525f;
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // Without this guard the InExpo formula would give 2^-10 at 0, about 0.001. Inputs outside
        // 0..1 are clamped here too.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Dips below 0 before it rises: at 0.5 it gives 0.3377 - 0.4254, about -0.088.
            case Ease.InBack: return (BackS + 1f) * t * t * t - BackS * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (BackS + 1f) * u * u * u + BackS * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((BackS2 + 1f) * 2f * t - BackS2) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((BackS2 + 1f) * (2f * t - 2f) + BackS2) + 2f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                // At 0.5 both sines are taken at -1.125 * ElasticPeriodInOut, where the sine is
                // -1, so both halves meet at 0.5.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // A value with no case runs as linear, so a new member of Ease needs its own case
            // above.
            default: return t;
        }
    }

    /// <summary>
    /// Four arcs of one parabola, shifted so that each join reaches 1: at t = 1 / d the first gives
    /// 7.5625 / 7.5625. The added constants are the low points of the later arcs; at 0.5 the second
    /// gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
