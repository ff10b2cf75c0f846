using Platform.Mathematics;

namespace Platform.Splines;

/// <summary>
/// One control point of a <see cref="Spline"/>. The tangents are offsets from the position (not positions of
/// their own): <see cref="Tangent"/> leads back toward the previous point, <see cref="Tangent2"/> on toward the
/// next. A zero tangent lets the spline derive it from the neighbours, so points with both tangents zero give
/// a Catmull-Rom curve through every point.
/// </summary>
public struct SplinePoint : IEquatable<SplinePoint>
{
    public SplinePoint(Vector3 position)
        : this(SplinePointKind.SmoothMirrored, position, default, Vector3.UnitZ, 1f, Vector3.Zero, Vector3.Zero)
    {
    }

    public SplinePoint(SplinePointKind kind, Vector3 position, Color color, Vector3 normal, float size, Vector3 tangent, Vector3 tangent2)
    {
        Kind = kind;
        Position = position;
        Color = color;
        Normal = normal;
        Size = size;
        Tangent = tangent;
        Tangent2 = tangent2;
    }

    public SplinePointKind Kind { get; set; }

    public Vector3 Position { get; set; }

    public Color Color { get; set; }

    public Vector3 Normal { get; set; }

    public float Size { get; set; }

    /// <summary>The incoming tangent, as an offset from <see cref="Position"/>.</summary>
    public Vector3 Tangent { get; set; }

    /// <summary>The outgoing tangent, as an offset from <see cref="Position"/>.</summary>
    public Vector3 Tangent2 { get; set; }

    public static bool operator ==(SplinePoint left, SplinePoint right) => left.Equals(right);

    public static bool operator !=(SplinePoint left, SplinePoint right) => !left.Equals(right);

    public readonly bool Equals(SplinePoint other) =>
        Kind == other.Kind && Position == other.Position && Color == other.Color && Normal == other.Normal &&
        Size == other.Size && Tangent == other.Tangent && Tangent2 == other.Tangent2;

    public override readonly bool Equals(object? obj) => obj is SplinePoint other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Kind, Position, Color, Normal, Size, Tangent, Tangent2);
}
