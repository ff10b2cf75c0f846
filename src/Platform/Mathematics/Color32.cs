/*
 * Stores a colour in four bytes and leaves arithmetic to Color, which it converts to and from
 * implicitly. Going to Color and back preserves the bytes, but a Color turned into bytes loses
 * whatever lies outside 0..1 or between two of the 256 steps.
 */
using System.Globalization;

namespace Platform.Mathematics;

/// <summary>An RGBA colour with byte channels, as textures and vertex colours store it.</summary>
public readonly struct Color32 : IEquatable<Color32>
{
    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public byte R { get; }

    public byte G { get; }

    public byte B { get; }

    public byte A { get; }

    /// <summary>Rounds like <see cref="Color.ToBytes"/>.</summary>
    public static implicit operator Color32(Color c) => c.ToBytes();

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);

    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    /// <summary>
    /// Gives the same result as the implicit conversion declared in Color, since both use
    /// FromBytes.
    /// </summary>
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    public bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");
}
