/*
 * Verifies the easing functions in two ways: rules that hold for the whole enumeration, and
 * hand-computed values for selected eases. The shared rules are that progress is clamped to 0 to 1
 * and that the ends map exactly to 0 and 1. Values in between may leave that range, as the back
 * and elastic shapes do, and an animation curve can take the place of a named ease.
 */
using Platform.Mathematics;

namespace Platform.Tests.Mathematics;

public class EasingTests
{
    /// <summary>
    /// Reads the enumeration itself, so a newly added ease is put through the end-point test
    /// without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -2f));
        Assert.Equal(1f, Easing.Evaluate(ease, 3f));

        // No jump next to the ends (catches a formula that only the end clamp makes right).
        MathAssert.Near(0f, Easing.Evaluate(ease, 1e-6f), 0.01f);
        MathAssert.Near(1f, Easing.Evaluate(ease, 1f - 1e-6f), 0.01f);
    }

    /// <summary>
    /// Some values follow from symmetry: InBounce at 0.5 is 1 - 0.765625 = 0.234375. Others come
    /// from the formula: InCirc at 0.6 is 1 - √(1 - 0.36) = 0.2, and InOutQuint at 0.75 is 1 - 0.5⁵
    /// / 2 = 0.984375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void KnownMidpoints(Ease ease, float t, float expected) =>
        MathAssert.Near(expected, Easing.Evaluate(ease, t));

    [Fact]
    public void BackAndElasticOvershoot()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }

    [Fact]
    public void CurveCanServeAsEase()
    {
        AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(1f, Easing.Evaluate(curve, 0.5f));
        // Time 5 holds the curve's last key, and its value 2 is passed through without being
        // limited to 1.
        Assert.Equal(2f, Easing.Evaluate(curve, 5f));
    }
}
