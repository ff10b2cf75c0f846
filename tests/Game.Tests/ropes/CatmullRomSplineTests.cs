/*
 * Checks a one-dimensional spline that runs through an array of floats, where the position is an
 * index with a fraction. The cases cover known values, clamping outside the array, exact hits on
 * whole positions, and arrays too short for a full segment.
 */
using Corlath;

namespace Game.Tests.Ropes;

public sealed class CatmullRomSplineTests
{
    /// <summary>
    /// Missing neighbours are replaced by the end value. At 0.5 the tangents are 0.5 and 1, giving
    /// 0.0625 + 0.5 - 0.125 = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 0.4375f)]
    [InlineData(1.5f, 1.5625f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 2f)]
    public void OnZeroOneTwoTheRepeatedEndsSlowTheCurveAndPositionsAreClamped(float position, float expected)
    {
        var spline = new CatmullRomSpline([0f, 1f, 2f]);
        Assert.Equal(expected, spline.GetValue(position), 6);
    }

    [Fact]
    public void WholePositionsGiveTheValuesExactlyAndTheArrayIsReadWhereItLies()
    {
        float[] values = [0.1f, -3.7f, 2.3f, 9.9f, 1e-3f, -0.6f];
        var spline = new CatmullRomSpline(values);
        for (int k = 0; k < values.Length; k++)
        {
            Assert.Equal(values[k], spline.GetValue(k));
        }

        Assert.Equal(values[0], spline.GetValue(float.NegativeInfinity));
        Assert.Equal(values[^1], spline.GetValue(values.Length - 0.5f + 100f));

        // Inside a middle segment it is the Hermite cubic with central tangents.
        float t = 0.3f;
        float m1 = (values[3] - values[1]) / 2f;
        float m2 = (values[4] - values[2]) / 2f;
        float h = (2 * t * t * t) - (3 * t * t) + 1;
        float expected = (h * values[2]) + (((t * t * t) - (2 * t * t) + t) * m1) + (((-2 * t * t * t) + (3 * t * t)) * values[3]) + (((t * t * t) - (t * t)) * m2);
        Assert.Equal(expected, spline.GetValue(2.3f), 4);

        // Written after construction and visible at once, so the spline keeps the caller's array,
        // not a copy.
        values[3] = 100f;
        Assert.Equal(100f, spline.GetValue(3f));
    }

    [Fact]
    public void TooFewValuesRepeatTheEndsInsteadOfFailing()
    {
        Assert.Equal(0f, new CatmullRomSpline([]).GetValue(0.5f));
        Assert.Equal(4f, new CatmullRomSpline([4f]).GetValue(0.5f));
        // Both tangents are 1 and cancel halfway, leaving the mean.
        Assert.Equal(1f, new CatmullRomSpline([0f, 2f]).GetValue(0.5f), 6);
    }
}
