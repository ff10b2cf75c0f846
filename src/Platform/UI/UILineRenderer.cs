using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// A polyline drawn in its rectangle: points in canvas units from the rectangle's lower-left corner, a width
/// in canvas units and the graphic's colour; joints are rounded. Does not take pointer hits unless asked.
/// </summary>
public sealed class UILineRenderer : Graphic
{
    private const int JointSides = 8;
    private Vector2[] points = [];
    private int pointCount;
    private float lineWidth = 10f;

    public UILineRenderer() => RaycastTarget = false;

    public float LineWidth
    {
        get => lineWidth;
        set => SetContent(ref lineWidth, value);
    }

    public int PointCount => pointCount;

    /// <summary>A copy of the points. Setting copies them.</summary>
    public Vector2[] Points
    {
        get => points.AsSpan(0, pointCount).ToArray();
        set => SetPoints(value);
    }

    /// <summary>The points as they are, without a copy; valid until the points change.</summary>
    public ReadOnlySpan<Vector2> PointSpan => points.AsSpan(0, pointCount);

    /// <summary>Replaces the points without allocating once the buffer is large enough.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> values)
    {
        if (points.Length < values.Length)
        {
            Array.Resize(ref points, Math.Max(values.Length, points.Length * 2));
        }

        values.CopyTo(points);
        pointCount = values.Length;
        ContentChanged();
    }

    public void AddPoint(Vector2 point)
    {
        if (pointCount == points.Length)
        {
            Array.Resize(ref points, Math.Max(16, points.Length * 2));
        }

        points[pointCount++] = point;
        ContentChanged();
    }

    public void ClearPoints()
    {
        pointCount = 0;
        ContentChanged();
    }

    internal override void Populate(UIMeshBuffer buffer, Rect local)
    {
        if (pointCount == 0 || LineWidth <= 0f)
        {
            return;
        }

        var color = DrawColor;
        var origin = local.Min;
        float half = LineWidth * 0.5f;
        var uv = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < pointCount; i++)
        {
            var a = origin + points[i];
            var b = origin + points[i + 1];
            var d = b - a;
            float length = d.Length();
            if (length < 1e-6f)
            {
                continue;
            }

            var n = new Vector2(-d.Y, d.X) / length * half;
            buffer.Triangle(a - n, a + n, b + n, uv, uv, uv, color);
            buffer.Triangle(a - n, b + n, b - n, uv, uv, uv, color);
        }

        for (int i = 0; i < pointCount; i++)
        {
            var c = origin + points[i];
            for (int s = 0; s < JointSides; s++)
            {
                float a0 = MathF.Tau * s / JointSides;
                float a1 = MathF.Tau * (s + 1) / JointSides;
                buffer.Triangle(c, c + (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * half), c + (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * half), uv, uv, uv, color);
            }
        }
    }
}
