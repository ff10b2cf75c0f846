/*
 * Stores one corner and a size, and derives the edges, corners and centre from them on each read,
 * so no cached value can go stale. Setting X or Y therefore moves the whole rectangle, while Width
 * and Height move just the right and top edges. Sizes are not checked: a negative Width puts XMax
 * below XMin, and Contains then finds no point.
 */
namespace Platform.Rendering;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    public readonly float XMin => X;

    public readonly float YMin => Y;

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly Vector2 Position => new(X, Y);

    public readonly Vector2 Size => new(Width, Height);

    public readonly Vector2 Min => new(X, Y);

    public readonly Vector2 Max => new(X + Width, Y + Height);

    public readonly Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public static bool operator ==(Rect left, Rect right) => left.Equals(right);

    public static bool operator !=(Rect left, Rect right) => !left.Equals(right);

    /// <summary>
    /// Turns edges into corner and size: MinMax(1, 2, 4, 6) gives X 1, Y 2, Width 3, Height 4.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Inside or on the lower/left edge, outside on the upper/right edge.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>
    /// Strict comparisons, so sharing an edge is no overlap: for (0, 0, 2, 2) and (2, 0, 2, 2),
    /// other.X &lt; XMax is 2 &lt; 2.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The point at normalised coordinates (0,0 lower-left; 1,1 upper-right).</summary>
    public readonly Vector2 NormalizedToPoint(Vector2 normalized) => new(X + (Width * normalized.X), Y + (Height * normalized.Y));

    /// <summary>
    /// Compares floats exactly, so the smallest rounding difference makes two rectangles unequal.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X}, {Y}, {Width}, {Height})");
}
