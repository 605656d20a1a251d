/*
 * Turns a tween's linear progress into the fraction used to blend between its start and end
 * values. TweenNode.Apply divides local time by the duration, flips it on odd yoyo cycles, calls
 * Evaluate, then feeds the result to the blend, shake or punch, or scales it into a sequence's
 * playhead time. Evaluate picks one formula per Ease value, leaning on small power helpers and a
 * piecewise bounce curve. Nothing here keeps state, so call order does not matter.
 */
namespace CrystalSquad.Platform;

/// <summary>Shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the back eases swing past the ends: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    const float Back = 1.70158f;
    const float Back3 = Back + 1f;
    const float BackInOut = Back * 1.525f;
    /// <summary>
    /// The sine argument is 10t times this, so one full swing takes 0.3 of the progress.
    /// </summary>
    const float Elastic = 2f * MathF.PI / 3f;
    const float ElasticInOut = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> in [0, 1]. The ends are exact (0 gives 0, 1 gives 1) for every
    /// ease, so a tween lands on its target value; in between, back and elastic eases overshoot.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Some formulas miss the ends: InExpo would give 2^-10, about 0.001, at 0. Exact values
        // matter because TweenNode's Lerp and Slerp compare with 0 and 1 to return the endpoints
        // untouched.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            // The halves meet at 0.5; at t = 0.75 the second gives 1 - 0.5^3 / 2 = 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack: return Back3 * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + Back3 * Cube(t - 1f) + Back * Sq(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Sq(2f * t - 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * Elastic);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * Elastic) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOut) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // A value outside the enum plays as linear.
            default: return t;
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas with the same curvature, each shifted to its own low point and meeting its
    /// neighbours at 1. At t = 0.5 the second applies: t becomes about -0.045, giving 0.0156 + 0.75
    /// = 0.7656.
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
