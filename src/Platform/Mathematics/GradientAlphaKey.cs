/*
 * Pairs an alpha with a time as an immutable value; both operators and the object overload defer
 * to the typed Equals.
 */
namespace Platform.Mathematics;

/// <summary>An alpha value at a time 0..1 of a <see cref="Gradient"/>.</summary>
public readonly struct GradientAlphaKey : IEquatable<GradientAlphaKey>
{
    /// <summary>
    /// Stores both numbers as given, without clamping time to 0..1.
    /// </summary>
    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }

    public float Alpha { get; }

    public float Time { get; }

    public static bool operator ==(GradientAlphaKey a, GradientAlphaKey b) => a.Equals(b);

    public static bool operator !=(GradientAlphaKey a, GradientAlphaKey b) => !a.Equals(b);

    /// <summary>
    /// Unlike ==, float.Equals matches NaN with NaN, so a key holding NaN still equals itself.
    /// </summary>
    public bool Equals(GradientAlphaKey other) => Alpha.Equals(other.Alpha) && Time.Equals(other.Time);

    public override bool Equals(object? obj) => obj is GradientAlphaKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Alpha, Time);
}
