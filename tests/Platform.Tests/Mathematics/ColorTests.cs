/*
 * Covers colour arithmetic, HSV conversion, conversion to and from bytes, and hex parsing. Float
 * colours may leave the 0 to 1 range during arithmetic, and clamping happens only where the tests
 * expect it, in Lerp and in the byte conversion. Expected values are exact for bytes and within a
 * tolerance for most float results.
 */
using Platform.Mathematics;

namespace Platform.Tests.Mathematics;

public class ColorTests
{
    [Fact]
    public void ArithmeticAndBlending()
    {
        var a = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        MathAssert.Near(new Color(0.4f, 0.8f, 1.2f, 1.6f), a * 2f);
        MathAssert.Near(new Color(0.1f, 0.2f, 0.3f, 0.4f), a * new Color(0.5f, 0.5f, 0.5f, 0.5f));
        // White has alpha 1, so addition raises alpha as well, from 0.8 to 1.8.
        MathAssert.Near(new Color(1.2f, 1.4f, 1.6f, 1.8f), a + Color.White);
        MathAssert.Near(Color.Clear, a - a);
        // The factor 2 is clamped to 1; extrapolating would give components above white.
        MathAssert.Near(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        MathAssert.Near(new Color(0.5f, 0f, 0.5f, 1f), Color.Lerp(Color.Red, Color.Blue, 0.5f));
        MathAssert.Near(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), a.ToVector4());
        Assert.Equal("RGBA(0.2, 0.4, 0.6, 0.8)", a.ToString());
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)]
    public void HsvRoundTrip(float h, float s, float v, float r, float g, float b)
    {
        Color c = Color.FromHsv(h, s, v);
        MathAssert.Near(new Color(r, g, b), c);
        c.ToHsv(out float h2, out float s2, out float v2);
        // A grey has no hue, so 0 comes back even though the last case went in with 0.5.
        MathAssert.Near(s == 0f ? 0f : h, h2);
        MathAssert.Near(s, s2);
        MathAssert.Near(v, v2);
    }

    [Fact]
    public void BytesRoundToNearestAndClamp()
    {
        // 0.5 × 255 is 127.5, which rounds up to 128, while -1 and 2 clamp to 0 and 255.
        Assert.Equal(new Color32(128, 0, 255, 255), new Color(0.5f, -1f, 2f, 1f).ToBytes());
        Assert.Equal(new Color32(1, 2, 3, 4), Color.FromBytes(1, 2, 3, 4).ToBytes());
        Color32 fromImplicit = new Color(0.2f, 0.2f, 0.2f, 1f);
        Assert.Equal(new Color32(51, 51, 51, 255), fromImplicit);
        Color back = fromImplicit;
        MathAssert.Near(new Color(0.2f, 0.2f, 0.2f, 1f), back);
    }

    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("#ff800040", true, 255, 128, 0, 64)]
    [InlineData("00FF00", true, 0, 255, 0, 255)]
    [InlineData("#FF80", false, 0, 0, 0, 0)]
    [InlineData("#GG8000", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0, 0)]
    public void HexParsing(string? text, bool ok, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(ok, Color.TryParseHex(text, out Color c));
        // After a failed parse the out colour is zero in all four channels, alpha included.
        Assert.Equal(new Color32(r, g, b, a), c.ToBytes());
    }
}
