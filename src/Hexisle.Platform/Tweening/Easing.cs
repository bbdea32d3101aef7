/*
 * Turns a tween's normalised time into eased progress, one formula for each Ease value, keeping no
 * state between calls. Evaluate is the way in: short formulas stand in its switch, while the
 * Elastic and Bounce families go through private helpers. The piecewise InOut forms squeeze the In
 * curve into the first half and the Out curve into the second, so both pieces have to meet at 0.5.
 * The result may leave the range 0 to 1 on the way, as the Back and Elastic curves do.
 */
namespace Hexisle.Platform.Tweening;

/// <summary>The easing functions a tween can use. The numbering is stable: designer data stores it.</summary>
public enum Ease
{
    /// <summary>
    /// Only this member has a written number; the rest count on from it, up to InOutBounce = 30.
    /// Inserting or reordering members would shift the stored numbers, so a new ease belongs at the
    /// end.
    /// </summary>
    Linear = 0,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Penner's easing equations over normalised time: 0 maps to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>
    /// At this overshoot InBack dips to about -0.1 (near t = 0.42) before it rises.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultAmplitude = 1f;
    /// <summary>
    /// A share of the tween's whole length, as time is normalised; it also replaces a period of
    /// zero or less.
    /// </summary>
    public const float DefaultPeriod = 0.3f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Eases <paramref name="t"/>. <paramref name="overshootOrAmplitude"/> is the overshoot of the Back
    /// eases and the amplitude of the Elastic ones; <paramref name="period"/> is the Elastic period.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = DefaultPeriod)
    {
        switch (ease)
        {
            // Time is not clamped here or in the polynomial cases, so keeping it within 0 to 1 is
            // up to the caller.
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            // The factor 2 makes each half reach 0.5 at the middle (2 * 0.25). The higher powers
            // do the same with 4, 8 and 16, so factor and exponent must change together.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 1f - t; return 1f - 16f * u * u * u * u * u; }
            // The power alone gives 2^-10, about 0.001, at time 0; the test makes the start
            // exactly 0. OutExpo pins its end at 1 for the same reason.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // Max keeps the root's argument from going below zero when time strays slightly
            // outside 0 to 1, which would give NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)));
                { float u = -2f * t + 2f; return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f); }
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period);
            case Ease.InOutElastic:
                // Penner widens the period by half for the two-sided form.
                return t < 0.5f
                    ? 0.5f * InElastic(2f * t, overshootOrAmplitude, period * 1.5f)
                    : 0.5f * OutElastic(2f * t - 1f, overshootOrAmplitude, period * 1.5f) + 0.5f;
            case Ease.InBack: { float s = overshootOrAmplitude; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = overshootOrAmplitude; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    // The larger overshoot offsets the halved scale of each side. The halves still
                    // meet for any s: at t = 0.5, v is -1 and the result is 0.5 * (-1 + 2) = 0.5.
                    float s = overshootOrAmplitude * 1.525f;
                    if (t < 0.5f) { float u = 2f * t; return 0.5f * u * u * ((s + 1f) * u - s); }
                    float v = 2f * t - 2f;
                    return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
                }
            // The Out curve turned about its centre: time and result are both flipped, so one
            // bounce routine serves all three forms.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            // A number outside the enum, which stored data can hold, plays as Linear instead of
            // throwing.
            default: return t;
        }
    }

    private static float Cube(float x) => x * x * x;

    /// <summary>
    /// The sine's swing doubles with every tenth of the time. Both ends are returned outright,
    /// because the formula leaves a small remainder at 0 and rounding at 1.
    /// </summary>
    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = ElasticPhase(ref amplitude, ref period);
        float u = t - 1f;
        return -(amplitude * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = ElasticPhase(ref amplitude, ref period);
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    // Amplitudes below 1 cannot reach the end value; they fall back to 1 as in the original equations.
    private static float ElasticPhase(ref float amplitude, ref float period)
    {
        // Both arguments are passed by reference because the callers go on to use the corrected
        // values in their sine.
        if (period <= 0f) period = DefaultPeriod;
        if (amplitude < 1f) { amplitude = 1f; return period / 4f; }
        // This shift makes amplitude * sin(shift * TwoPi / period) equal 1, which is what joins
        // the curve to its resting end. With amplitude 2 and period 0.3 it is 0.3 / 12 = 0.025;
        // with amplitude 1 it is a quarter period, as in the branch above.
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    private static float OutBounce(float t)
    {
        // Four parabolas of the same steepness, where n is d squared, so the first reaches 1 at t
        // = 1/d. Each later one is centred in its span and raised so that it touches 1 at both
        // edges: in the second, the edge lies 0.5/d from the centre, and 0.25 + 0.75 = 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
