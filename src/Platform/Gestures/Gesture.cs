namespace Platform.Gestures;

/// <summary>
/// A gesture of the $P point-cloud recogniser: a name and its points, normalised when they are set. The points
/// are scaled uniformly into the unit box by the larger side of their bounds, translated so that their centroid is
/// at the origin, and resampled to <see cref="SampleCount"/> points spaced evenly along the path (a path runs only
/// between points of the same stroke). Likeness is therefore independent of size and position.
/// <para>Input without extent (no points, one point, coincident points, or strokes of one point each) or with a
/// non-finite coordinate makes a degenerate gesture: it has no points and never matches anything.</para>
/// <para><see cref="SetPoints"/> normalises new points into the same storage without allocating, so a caller can
/// keep one candidate gesture for every classification.</para>
/// </summary>
public sealed class Gesture
{
    /// <summary>Points of every normalised gesture.</summary>
    public const int SampleCount = 32;

    // Kept as separate coordinate arrays so the matcher can compare eight points at a time.
    private readonly float[] xs = new float[SampleCount];
    private readonly float[] ys = new float[SampleCount];
    private readonly int[] strokes = new int[SampleCount];

    public Gesture(ReadOnlySpan<GesturePoint> points, string name = "")
    {
        Name = name ?? string.Empty;
        SetPoints(points);
    }

    public string Name { get; set; }

    /// <summary>True when the points had no extent: the gesture has no points and scores 0 against anything.</summary>
    public bool IsDegenerate { get; private set; }

    /// <summary><see cref="SampleCount"/>, or 0 for a degenerate gesture.</summary>
    public int Count => IsDegenerate ? 0 : SampleCount;

    /// <summary>The normalised point <paramref name="index"/> (0 ≤ index &lt; <see cref="Count"/>).</summary>
    public GesturePoint this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return new GesturePoint(xs[index], ys[index], strokes[index]);
        }
    }

    internal float[] Xs => xs;

    internal float[] Ys => ys;

    /// <summary>Replaces the points with <paramref name="points"/>, normalised; allocates nothing.</summary>
    public void SetPoints(ReadOnlySpan<GesturePoint> points)
    {
        IsDegenerate = !Normalise(points);
        if (IsDegenerate)
        {
            Array.Clear(xs);
            Array.Clear(ys);
            Array.Clear(strokes);
        }
    }

    private bool Normalise(ReadOnlySpan<GesturePoint> points)
    {
        if (points.Length < 2)
        {
            return false;
        }

        // Scale: into the unit box by the larger side, from the lower-left corner of the bounds.
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return false;
            }

            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        float size = MathF.Max(maxX - minX, maxY - minY);
        if (!(size > 0f) || !float.IsFinite(size))
        {
            return false;
        }

        // Translate: the centroid of the scaled points goes to the origin.
        double sumX = 0d, sumY = 0d;
        foreach (var p in points)
        {
            sumX += (p.X - minX) / size;
            sumY += (p.Y - minY) / size;
        }

        var map = new PointMap(minX, minY, size, (float)(sumX / points.Length), (float)(sumY / points.Length));

        // Resample: the path runs only between consecutive points of one stroke.
        float pathLength = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            if (points[i].StrokeId == points[i - 1].StrokeId)
            {
                pathLength += Distance(map.X(points[i - 1]), map.Y(points[i - 1]), map.X(points[i]), map.Y(points[i]));
            }
        }

        if (!(pathLength > 0f) || !float.IsFinite(pathLength))
        {
            return false;
        }

        Resample(points, map, pathLength / (SampleCount - 1));
        return true;
    }

    private void Resample(ReadOnlySpan<GesturePoint> points, PointMap map, float interval)
    {
        int count = 0;
        Emit(ref count, map.X(points[0]), map.Y(points[0]), points[0].StrokeId);
        float walked = 0f;
        for (int i = 1; i < points.Length && count < SampleCount; i++)
        {
            if (points[i].StrokeId != points[i - 1].StrokeId)
            {
                continue;
            }

            float px = map.X(points[i - 1]), py = map.Y(points[i - 1]);
            float cx = map.X(points[i]), cy = map.Y(points[i]);
            float d = Distance(px, py, cx, cy);
            while (walked + d >= interval && count < SampleCount)
            {
                // The new point starts the rest of this segment.
                float t = (interval - walked) / d;
                px += t * (cx - px);
                py += t * (cy - py);
                Emit(ref count, px, py, points[i].StrokeId);
                d = Distance(px, py, cx, cy);
                walked = 0f;
            }

            walked += d;
        }

        // Rounding can leave the last point of the path out.
        var last = points[^1];
        while (count < SampleCount)
        {
            Emit(ref count, map.X(last), map.Y(last), last.StrokeId);
        }
    }

    private void Emit(ref int count, float x, float y, int stroke)
    {
        xs[count] = x;
        ys[count] = y;
        strokes[count] = stroke;
        count++;
    }

    private static float Distance(float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    private readonly struct PointMap(float minX, float minY, float size, float centreX, float centreY)
    {
        public float X(GesturePoint p) => ((p.X - minX) / size) - centreX;

        public float Y(GesturePoint p) => ((p.Y - minY) / size) - centreY;
    }
}
