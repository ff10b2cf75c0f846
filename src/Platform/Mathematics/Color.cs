/*
 * Holds an immutable RGBA colour as four floats, with arithmetic, blending, and conversion to and
 * from HSV, hex text, Vector4 and bytes. Arithmetic works channel by channel without clamping, so
 * intermediate results may leave 0..1; the range is enforced only where a colour becomes bytes, in
 * ToByte. Bytes and hex text enter through FromBytes, and ToBytes leads back to Color32. Nothing
 * here applies a gamma curve: bytes are just divided by 255.
 */
using System.Globalization;

namespace Platform.Mathematics;

/// <summary>A linear RGBA colour with float channels, normally 0..1 (values outside are kept, not clamped).</summary>
public readonly struct Color : IEquatable<Color>
{
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public float R { get; }

    public float G { get; }

    public float B { get; }

    public float A { get; }

    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f);

    public static Color Green => new(0f, 1f, 0f);

    public static Color Blue => new(0f, 0f, 1f);

    /// <summary>Pure yellow (1, 1, 0).</summary>
    public static Color Yellow => new(1f, 1f, 0f);

    public static Color Cyan => new(0f, 1f, 1f);

    public static Color Magenta => new(1f, 0f, 1f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>Transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>
    /// Alpha is subtracted too, so one opaque colour minus another has alpha 0; use WithAlpha to
    /// restore it.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>Channel-wise product (tinting), alpha included.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha along with the colour, so halving an opaque colour also makes it half
    /// transparent.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);

    public static Color operator *(float f, Color c) => c * f;

    /// <summary>
    /// This is float division: a zero divisor gives infinite or NaN channels instead of throwing.
    /// </summary>
    public static Color operator /(Color c, float f) => new(c.R / f, c.G / f, c.B / f, c.A / f);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Color(Color32 c) => FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>Linear blend of all four channels, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates past a or b, which can give negative channels or channels
    /// above 1.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>From hue, saturation and value, each 0..1 (hue wraps), opaque.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Splits the colour wheel into six sectors: the whole part selects the sector, the
        // fraction f the position within it. Value is not clamped, so brightness above 1 survives.
        h = Mathx.Repeat(h, 1f) * 6f;
        s = Mathx.Clamp01(s);
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        float p = v * (1f - s);
        float q = v * (1f - (s * f));
        float t = v * (1f - (s * (1f - f)));
        // For h = 0.25, s = 1, v = 1 the scaled hue is 1.5, so sector 1 and f = 0.5 give q = 0.5,
        // p = 0 and the colour (0.5, 1, 0). The remainder folds a sector of 6 back onto 0.
        return (sector % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Hue in [0, 1), saturation and value of the RGB channels (alpha ignored); grey has hue 0.</summary>
    public void ToHsv(out float h, out float s, out float v)
    {
        float max = MathF.Max(R, MathF.Max(G, B));
        float min = MathF.Min(R, MathF.Min(G, B));
        float delta = max - min;
        v = max;
        // Black has no positive maximum to divide by, so its saturation is set to 0.
        s = max > 0f ? delta / max : 0f;
        // With equal channels the hue is undefined and the divisions below would be by zero.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        float hue;
        // Exact comparison works because max is a copy of one of the channels. For (0.5, 1, 0)
        // green is largest, so hue is 2 + (0 - 0.5) / 1 = 1.5, which becomes 0.25 after the
        // division by 6.
        if (max == R)
        {
            hue = (G - B) / delta;
        }
        else if (max == G)
        {
            hue = 2f + ((B - R) / delta);
        }
        else
        {
            hue = 4f + ((R - G) / delta);
        }

        hue /= 6f;
        // Hue is negative when red is largest and blue exceeds green: (1, 0, 0.5) gives about
        // -0.083, which wraps to 0.917.
        h = hue < 0f ? hue + 1f : hue >= 1f ? hue - 1f : hue;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Each channel clamped to 0..1 and rounded to the nearest of 0..255.</summary>
    public Color32 ToBytes() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (the '#' may be left out; hex digits in either case). Missing alpha
    /// is opaque. On failure the colour is <see cref="Clear"/> and the result false.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Assigned first so that each failing return below leaves the documented colour.
        color = Clear;
        if (text is null)
        {
            return false;
        }

        ReadOnlySpan<char> span = text.AsSpan().Trim();
        if (span.Length > 0 && span[0] == '#')
        {
            span = span[1..];
        }

        // The length is checked before parsing because shorter hex text would parse too; eight
        // digits just fill a uint, so it cannot overflow.
        if ((span.Length != 6 && span.Length != 8)
            || !uint.TryParse(span, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }

        if (span.Length == 6)
        {
            // Moves RGB up a byte and fills in opaque alpha, so both lengths share one layout:
            // FF8000 becomes FF8000FF.
            value = (value << 8) | 0xFF;
        }

        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Compares without tolerance. float.Equals, unlike the float == operator, treats NaN as equal
    /// to NaN, so a colour with a NaN channel still equals itself.
    /// </summary>
    public bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override bool Equals(object? obj) => obj is Color other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>
    /// NaN becomes 0 and the clamp comes before the cast, so the result fits a byte; 0.5 gives
    /// 127.5, which rounds to 128.
    /// </summary>
    private static byte ToByte(float channel) =>
        (byte)MathF.Round(Mathx.Clamp01(float.IsNaN(channel) ? 0f : channel) * 255f, MidpointRounding.AwayFromZero);
}
