namespace Platform.Mathematics;

/// <summary>A colour at a time 0..1 of a <see cref="Gradient"/>. Only the colour's RGB is used; alpha has its own keys.</summary>
public readonly struct GradientColorKey : IEquatable<GradientColorKey>
{
    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }

    public Color Color { get; }

    public float Time { get; }

    public static bool operator ==(GradientColorKey a, GradientColorKey b) => a.Equals(b);

    public static bool operator !=(GradientColorKey a, GradientColorKey b) => !a.Equals(b);

    public bool Equals(GradientColorKey other) => Color.Equals(other.Color) && Time.Equals(other.Time);

    public override bool Equals(object? obj) => obj is GradientColorKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Color, Time);
}
