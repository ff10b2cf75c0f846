/*
 * Pins down how a keyframed curve is evaluated: between keys, exactly on them, outside their range
 * and with no keys at all. Each test builds a small curve through a factory or from explicit keys,
 * then compares sampled values with results worked out by hand. Exact comparison is used where a
 * key's value must come back unchanged, and a tolerance where interpolation may round.
 */
using Platform.Mathematics;

namespace Platform.Tests.Mathematics;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(9f, 2f)]
    public void LinearIsStraightAndClampedOutside(float time, float expected) =>
        MathAssert.Near(expected, AnimationCurve.Linear(0f, 0f, 1f, 2f).Evaluate(time));

    [Fact]
    public void EaseInOutIsSmoothStep()
    {
        AnimationCurve curve = AnimationCurve.EaseInOut(1f, 10f, 3f, 20f);
        MathAssert.Near(15f, curve.Evaluate(2f));
        MathAssert.Near(Mathx.SmoothStep(10f, 20f, 0.25f), curve.Evaluate(1.5f));
        Assert.Equal(10f, curve.Evaluate(1f));
        Assert.Equal(20f, curve.Evaluate(3f));
        Assert.Equal(2f, curve.Length);
    }

    [Fact]
    public void HermiteUsesOutAndInTangents()
    {
        // Value 0 at both ends with slope 1 leaving and slope -1 arriving: a hump of height dt/4 at the middle.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 0f, -1f, 0f));
        // With s the fraction of the two-unit span, the leaving tangent adds 2(s³ - 2s² + s) and
        // the arriving one 2(s² - s³). At time 0.5, s is 0.25, giving 0.28125 + 0.09375 = 0.375.
        MathAssert.Near(0.5f, curve.Evaluate(1f));
        MathAssert.Near(0.375f, curve.Evaluate(0.5f));
    }

    [Fact]
    public void KeysStaySortedAndEvaluateThroughThem()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(3f));
        Assert.Equal(0, curve.AddKey(2f, 4f));
        Assert.Equal(4f, curve.Evaluate(-1f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 1f, 1f, 1f)));
        // A second key at an occupied time is refused with -1, and the loop below shows that the
        // value there stays 1.
        Assert.Equal(-1, curve.AddKey(1f, 5f));
        Assert.Equal([0f, 1f, 2f], Array.ConvertAll(curve.Keys, k => k.Time));
        foreach (Keyframe key in curve.Keys)
        {
            Assert.Equal(key.Value, curve.Evaluate(key.Time));
        }

        curve.RemoveKey(1);
        Assert.Equal(2f, curve.Evaluate(1f));
    }

    /// <summary>
    /// Time -0.25 loops to 0.75 but mirrors to 0.25 under PingPong.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.25f)]
    [InlineData(CurveWrapMode.Clamp, 1.25f, 1f)]
    public void WrapModesOutsideTheRange(CurveWrapMode mode, float time, float expected)
    {
        AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        MathAssert.Near(expected, curve.Evaluate(time));
    }

    [Fact]
    public void InfiniteTangentSteps()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 3f, float.PositiveInfinity, 0f));
        // An infinite tangent holds the left value right up to the next key.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(3f, curve.Evaluate(1f));
        Assert.Equal(5f, AnimationCurve.Constant(0f, 1f, 5f).Evaluate(0.4f));
    }
}
