namespace Corlath;

/// <summary>
/// A smooth one-dimensional curve through an array of values, one per whole position (0 to n − 1). The array is
/// held by reference, so whoever owns it may rewrite its entries and the next evaluation follows. At both ends
/// the missing neighbour is the end value itself, which slows the curve there.
/// </summary>
public sealed class CatmullRomSpline
{
    private readonly float[] values;

    public CatmullRomSpline(float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        this.values = values;
    }

    /// <summary>The curve at <paramref name="position"/>, in value indices, clamped to the first and last value.</summary>
    public float GetValue(float position)
    {
        var v = values;
        int n = v.Length;
        if (n < 3)
        {
            // Too few values for a segment with two neighbours: repeat the end values, as at the ends of a longer curve.
            return n switch
            {
                0 => 0f,
                1 => v[0],
                _ => Interpolate(v[0], v[0], v[1], v[1], Math.Clamp(position, 0f, 1f)),
            };
        }

        position = Math.Clamp(position, 0f, n - 1);
        if (position >= n - 1)
        {
            return v[n - 1];
        }

        int k = (int)MathF.Floor(position);
        if (k == 0)
        {
            return Interpolate(v[0], v[0], v[1], v[2], position);
        }

        if (k < n - 2)
        {
            return Interpolate(v[k - 1], v[k], v[k + 1], v[k + 2], position - k);
        }

        return Interpolate(v[n - 3], v[n - 2], v[n - 1], v[n - 1], position - (n - 2));
    }

    // The cubic Hermite segment from p1 to p2, with the tangents (p2 − p0) ÷ 2 at p1 and (p3 − p1) ÷ 2 at p2.
    private static float Interpolate(float p0, float p1, float p2, float p3, float t)
    {
        float m1 = (p2 - p0) * 0.5f;
        float m2 = (p3 - p1) * 0.5f;
        float t2 = t * t;
        float t3 = t2 * t;
        return p1 + (m1 * t) + (((3f * (p2 - p1)) - (2f * m1) - m2) * t2) + (((2f * (p1 - p2)) + m1 + m2) * t3);
    }
}
