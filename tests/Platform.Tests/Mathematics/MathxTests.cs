/*
 * Exercises the scalar and vector helpers: wrapping, angles, interpolation, stepping towards a
 * target, smoothing and projection. Much of the value lies in the edge cases, such as negative
 * input, equal bounds, zero vectors and a zero time step, where a plain formula would divide by
 * zero or leave its range.
 */
using Platform.Mathematics;

namespace Platform.Tests.Mathematics;

public class MathxTests
{
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(0f, 3f, 0f)]
    public void RepeatWrapsIntoRange(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathx.Repeat(t, length));

    /// <summary>
    /// The motion repeats every 2 × length: with length 2, time 3 is one unit into the way back and
    /// gives 1, and -1 mirrors to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPongBounces(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathx.PingPong(t, length));

    /// <summary>
    /// From 10 to 350 the plain difference of 340 becomes -20. An exact half turn is reported as
    /// +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    public void DeltaAngleTakesTheShortWay(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathx.DeltaAngle(current, target));

    [Fact]
    public void InterpolationHelpers()
    {
        Assert.Equal(2f, Mathx.Lerp(0f, 2f, 3f));
        Assert.Equal(6f, Mathx.LerpUnclamped(0f, 2f, 3f));
        // Equal bounds would divide by zero, so the result is defined as 0.
        Assert.Equal(0f, Mathx.InverseLerp(4f, 4f, 10f));
        Assert.Equal(0.25f, Mathx.InverseLerp(2f, 6f, 3f));
        Assert.Equal(1f, Mathx.InverseLerp(2f, 6f, 30f));
        // The short way from 10 to 340 is -30 degrees, so halfway lies at -5, which the added 360
        // turns into 355.
        MathAssert.Near(355f, Mathx.LerpAngle(10f, 340f, 0.5f) + 360f);
        Assert.Equal(3f, Mathx.MoveTowards(2f, 10f, 1f));
        Assert.Equal(10f, Mathx.MoveTowards(9.5f, 10f, 1f));
        // The result continues from the current angle without wrapping: 5 minus a step of 10 is
        // -5, not 355.
        MathAssert.Near(-5f, Mathx.MoveTowardsAngle(5f, 350f, 10f));
        Assert.Equal(0.5f, Mathx.SmoothStep(0f, 1f, 0.5f));
        // The smooth weight at 0.25 is 0.25² × (3 - 2 × 0.25) = 0.15625.
        MathAssert.Near(2f + (4f * 0.15625f), Mathx.SmoothStep(2f, 6f, 0.25f));
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(-1f, Mathx.Sign(-0.001f));
        Assert.True(Mathx.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathx.Approximately(1f, 1.001f));
        Assert.True(Mathx.Approximately(0f, 0f));
    }

    [Fact]
    public void SmoothDampSettlesWithoutOvershoot()
    {
        float value = 0f, velocity = 0f;
        var v3 = Vector3.Zero;
        var v3Velocity = Vector3.Zero;
        var target3 = new Vector3(10f, 0f, 0f);
        float max = 0f;
        // 600 steps of 1/60 make ten seconds, long against the smoothing time of 0.3, so the value
        // must have settled by the end.
        for (int i = 0; i < 600; i++)
        {
            value = Mathx.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            v3 = Mathx.SmoothDamp(v3, target3, ref v3Velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            max = MathF.Max(max, value);
            Assert.True(v3.X <= 10f);
        }

        Assert.True(max <= 10f);
        MathAssert.Near(10f, value, 1e-3f);
        MathAssert.Near(target3, v3, 1e-3f);

        float slow = 0f, slowVelocity = 0f;
        slow = Mathx.SmoothDamp(slow, 100f, ref slowVelocity, 0.5f, 2f, 0.1f);
        // A maximum speed of 2 over 0.1 seconds allows at most 0.2 of movement.
        Assert.True(slow <= 0.2f + 1e-5f);
        // A zero time step must return the current value rather than divide by it.
        Assert.Equal(slow, Mathx.SmoothDamp(slow, 100f, ref slowVelocity, 0.5f, 2f, 0f));
    }

    [Fact]
    public void VectorHelpers()
    {
        Assert.Equal(new Vector3(0, 0, 2), Mathx.ClampMagnitude(new Vector3(0, 0, 5), 2f));
        Assert.Equal(new Vector3(0, 0, 1), Mathx.ClampMagnitude(new Vector3(0, 0, 1), 2f));
        // The plane normal has length 2, so the projection must not assume a unit normal.
        Assert.Equal(new Vector3(3, 0, 4), Mathx.ProjectOnPlane(new Vector3(3, 7, 4), new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(3, 7, 4), Mathx.ProjectOnPlane(new Vector3(3, 7, 4), Vector3.Zero));
        MathAssert.Near(90f, Mathx.Angle(Vector3.UnitZ, Vector3.UnitX));
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vector3.UnitX));
        // Turning from z to x about y counts as positive; swapping the two vectors flips the sign.
        MathAssert.Near(90f, Mathx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY));
        MathAssert.Near(-90f, Mathx.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY));
        Assert.Equal(new Vector3(1, 0, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1f));
        Assert.Equal(new Vector3(5, 0, 0), Mathx.MoveTowards(new Vector3(4.5f, 0, 0), new Vector3(5, 0, 0), 1f));
        Assert.Equal(new Vector3(2, 6, 12), Mathx.Scale(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
    }
}
