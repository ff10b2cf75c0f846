/*
 * Tests a gradient whose colour and alpha keys are separate lists, each looked up on its own at
 * the requested time. Most cases share one red-to-blue gradient that fades out by the middle.
 */
using Platform.Mathematics;

namespace Platform.Tests.Mathematics;

public class GradientTests
{
    /// <summary>
    /// The colour keys are handed over in descending time, so the expectations hold only if SetKeys
    /// sorts them.
    /// </summary>
    private static Gradient RedToBlueFading()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.Blue, 0.8f), new GradientColorKey(Color.Red, 0.2f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f)]);
        return g;
    }

    /// <summary>
    /// At 0.65 the blue share is (0.65 - 0.2) / 0.6 = 0.75; at 0.2 alpha is 1 - 0.2 / 0.5 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.2f, 1f, 0f, 0.6f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(0.65f, 0.25f, 0.75f, 0f)]
    [InlineData(0.8f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 0f)]
    public void BlendsBetweenKeysAndHoldsOutside(float t, float red, float blue, float alpha)
    {
        MathAssert.Near(new Color(red, 0f, blue, alpha), RedToBlueFading().Evaluate(t));
    }

    [Fact]
    public void FixedModeUsesTheNextKey()
    {
        Gradient g = RedToBlueFading();
        g.Mode = GradientMode.Fixed;
        Assert.Equal(new Color(1f, 0f, 0f, 1f), g.Evaluate(0f));
        Assert.Equal(new Color(1f, 0f, 0f, 0f), g.Evaluate(0.2f));
        Assert.Equal(new Color(0f, 0f, 1f, 0f), g.Evaluate(0.21f));
        Assert.Equal(new Color(0f, 0f, 1f, 0f), g.Evaluate(0.8f));
    }

    [Fact]
    public void KeysAreSortedAndLimited()
    {
        Gradient g = RedToBlueFading();
        Assert.Equal([0.2f, 0.8f], Array.ConvertAll(g.ColorKeys, k => k.Time));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        Assert.Throws<ArgumentException>(() => g.SetKeys(new GradientColorKey[9], []));
        // Empty lists are accepted and fall back to opaque white.
        g.SetKeys([], []);
        Assert.Equal(Color.White, g.Evaluate(0.5f));
    }
}
