/*
 * Turns linear progress t into eased progress, either by a formula chosen with an Ease value or by
 * a caller's AnimationCurve. The formula path settles both ends first, then a switch computes the
 * value directly or through the private helpers. Out variants mirror the In shape as 1 - In(1 -
 * t), and InOut variants join two half-size pieces at t = 0.5. There is no state, so calls do not
 * affect one another.
 */
namespace Platform.Mathematics;

/// <summary>
/// Easing functions over 0..1. Input is clamped to 0..1 and every ease gives exactly 0 at 0 and exactly 1
/// at 1; Back and Elastic overshoot in between.
/// </summary>
public static class Easing
{
    /// <summary>The ease tweens use when none is given.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>How far Back eases overshoot.</summary>
    public const float BackOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// One sine wave spans 3 units of 10t, or 0.3 of the ease; the InOut period spans 4.5 units of
    /// 20t, or 0.225.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // The negated test also catches NaN, which a plain t <= 0 would let through.
        if (!(t > 0f))
        {
            return 0f;
        }

        // Exact ends matter because some formulas miss them: InExpo would give 2^-10 at 0, not 0.
        if (t >= 1f)
        {
            return 1f;
        }

        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => InOut(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => InOut(t, 3),
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => InOut(t, 4),
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => InOut(t, 5),
            Ease.InExpo => MathF.Pow(2f, (10f * t) - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f
                ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                : (MathF.Sqrt(1f - Pow((-2f * t) + 2f, 2)) + 1f) / 2f,
            Ease.InBack => InBack(t),
            Ease.OutBack => 1f - InBack(1f - t),
            Ease.InOutBack => InOutBack(t),
            Ease.InElastic => -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((10f * t) - 10.75f) * ElasticPeriod),
            Ease.OutElastic => (MathF.Pow(2f, -10f * t) * MathF.Sin(((10f * t) - 0.75f) * ElasticPeriod)) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticPeriodInOut)) / 2f
                : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticPeriodInOut) / 2f) + 1f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f
                ? (1f - OutBounce(1f - (2f * t))) / 2f
                : (1f + OutBounce((2f * t) - 1f)) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(ease)),
        };
    }

    /// <summary>Uses a curve as the ease: its value at t (clamped to 0..1).</summary>
    public static float Evaluate(AnimationCurve curve, float t)
    {
        // Only the input is clamped; the curve's own values at 0 and 1 are returned, even if they
        // are not 0 and 1.
        ArgumentNullException.ThrowIfNull(curve);
        return curve.Evaluate(Mathx.Clamp01(t));
    }

    /// <summary>
    /// Needs n of at least 1, since the result starts at x; n = 0 would also give x.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    /// <summary>
    /// The first half is (2t)^power / 2 and the second its mirror image, meeting at 0.5. With power
    /// 2, t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    private static float InOut(float t, int power) => t < 0.5f
        ? Pow(2f, power - 1) * Pow(t, power)
        : 1f - (Pow((-2f * t) + 2f, power) / 2f);

    /// <summary>
    /// Negative until t reaches BackOvershoot / (BackOvershoot + 1), about 0.63, which is the pull
    /// backwards; t = 0.5 gives about -0.088.
    /// </summary>
    private static float InBack(float t) => (t * t) * (((BackOvershoot + 1f) * t) - BackOvershoot);

    private static float InOutBack(float t)
    {
        const float c = BackOvershoot * 1.525f;
        if (t < 0.5f)
        {
            float u = 2f * t;
            return u * u * (((c + 1f) * u) - c) / 2f;
        }

        // Here v runs from -1 to 0, so this half starts at 0.5, where the first ends, and
        // overshoots 1 before settling.
        float v = (2f * t) - 2f;
        return ((v * v * (((c + 1f) * v) + c)) + 2f) / 2f;
    }

    /// <summary>
    /// Four parabolas with one steepness. As n equals d squared, the first reaches 1 at t = 1 / d,
    /// and the later ones meet at height 1, dipping to 0.75, 0.9375 and 0.984375 between.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        // At t = 1 the shifted t is 0.125 / d, adding 0.015625 to the base and landing on 1.
        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
