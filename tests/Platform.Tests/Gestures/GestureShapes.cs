/*
 * Builds point arrays for circles, squares, zigzags and random scribbles, and classifies gestures
 * by a slow, direct method that serves as the expected result for PointCloudRecognizer. The shape
 * builders return raw points in drawing order, which callers wrap in a Gesture to have them
 * normalised. On the matching side PlainClassify asks PlainGreedy for the distance to each
 * template, and PlainGreedy takes the smallest of several PlainCloud runs. Nothing here keeps
 * state between calls.
 */
using Platform.Gestures;

namespace Platform.Tests.Gestures;

/// <summary>Hand-made strokes for the recogniser's tests, and a plain port of the greedy cloud match to hold it to.</summary>
internal static class GestureShapes
{
    /// <summary>
    /// Returns count + 1 points, because the last one repeats the first after a full turn and
    /// closes the outline. With count 4 and phase 0 the angles are 0, 90, 180, 270 and 360 degrees.
    /// count must be at least 1, as 0 makes the angle NaN.
    /// </summary>
    public static GesturePoint[] Circle(float cx, float cy, float radius, int count = 64, float phase = 0f)
    {
        var points = new GesturePoint[count + 1];
        for (int i = 0; i <= count; i++)
        {
            float a = phase + (2f * MathF.PI * i / count);
            points[i] = new GesturePoint(cx + (radius * MathF.Cos(a)), cy + (radius * MathF.Sin(a)), 0);
        }

        return points;
    }

    public static GesturePoint[] Square(float cx, float cy, float half, int perSide = 10)
    {
        var corners = new Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1), new(-1, -1) };
        var points = new List<GesturePoint>();
        for (int c = 0; c < 4; c++)
        {
            // The fraction stops short of 1, so each corner is written once, as the start of the
            // next side. The default of 10 gives 40 points, and the closing point makes 41.
            for (int i = 0; i < perSide; i++)
            {
                var p = Vector2.Lerp(corners[c], corners[c + 1], (float)i / perSide);
                points.Add(new GesturePoint(cx + (half * p.X), cy + (half * p.Y), 0));
            }
        }

        points.Add(new GesturePoint(cx - half, cy - half, 0));
        return [.. points];
    }

    /// <summary>
    /// Spreads 2 * teeth + 1 points evenly from left to right, even ones at the bottom and odd ones
    /// at the top. Four teeth give 9 points, each half / 4 apart in x. teeth must be at least 1, or
    /// x becomes 0 / 0.
    /// </summary>
    public static GesturePoint[] Zigzag(float cx, float cy, float half, int teeth = 4)
    {
        var points = new GesturePoint[(teeth * 2) + 1];
        for (int i = 0; i < points.Length; i++)
        {
            float x = -half + (2f * half * i / (points.Length - 1));
            float y = i % 2 == 0 ? -half : half;
            points[i] = new GesturePoint(cx + x, cy + y, 0);
        }

        return points;
    }

    /// <summary>
    /// Scales about the origin before shifting, so x = 2 with scale 3 and dx 1 becomes 7. Stroke
    /// numbers are kept and the input array is left unchanged.
    /// </summary>
    public static GesturePoint[] Transformed(GesturePoint[] points, float scale, float dx, float dy) =>
        Array.ConvertAll(points, p => new GesturePoint((p.X * scale) + dx, (p.Y * scale) + dy, p.StrokeId));

    /// <summary>A random scribble of one to three strokes.</summary>
    public static GesturePoint[] Random(System.Random random)
    {
        // The upper bound of Next is exclusive, hence one to three strokes here and 3 to 39 points
        // in each below. The scribble depends on the order of the draws, so reordering them
        // changes what a given seed produces.
        int strokes = random.Next(1, 4);
        var points = new List<GesturePoint>();
        for (int s = 0; s < strokes; s++)
        {
            int count = random.Next(3, 40);
            float x = random.NextSingle() * 10f, y = random.NextSingle() * 10f;
            for (int i = 0; i < count; i++)
            {
                x += (random.NextSingle() - 0.5f) * 3f;
                y += (random.NextSingle() - 0.5f) * 3f;
                points.Add(new GesturePoint(x, y, s));
            }
        }

        return [.. points];
    }

    /// <summary>The published greedy cloud match, straight: no abandoning, a scan of every point for the nearest.</summary>
    public static (string Name, float Distance) PlainClassify(Gesture candidate, Gesture[] templates)
    {
        float best = float.PositiveInfinity;
        string name = GestureMatch.NoMatchName;
        foreach (var t in templates)
        {
            float d = PlainGreedy(candidate, t);
            // The strict comparison keeps the earliest template on a tie. With no templates the
            // result stays NoMatchName at infinite distance.
            if (d < best)
            {
                best = d;
                name = t.Name;
            }
        }

        return (name, best);
    }

    private static float PlainGreedy(Gesture a, Gesture b)
    {
        const int n = Gesture.SampleCount;
        // For 32 samples the step is floor(5.66) = 5, which gives the seven starts 0, 5, up to 30.
        int step = (int)System.Math.Floor(System.Math.Pow(n, 0.5));
        float min = float.PositiveInfinity;
        for (int i = 0; i < n; i += step)
        {
            min = MathF.Min(min, PlainCloud(a, b, i));
            // Greedy matching depends on which cloud does the choosing, so both directions are
            // tried from each start.
            min = MathF.Min(min, PlainCloud(b, a, i));
        }

        return min;
    }

    /// <summary>
    /// Walks once round the from cloud, beginning at start, and pairs each point with the nearest
    /// point of to that is still free. Both clouds need SampleCount points; if no distance compares
    /// below infinity, index stays at -1 and the array access throws.
    /// </summary>
    private static float PlainCloud(Gesture from, Gesture to, int start)
    {
        const int n = Gesture.SampleCount;
        var matched = new bool[n];
        float sum = 0f;
        int i = start;
        // The test comes last because i equals start on entry as well as at the end.
        do
        {
            int index = -1;
            float min = float.PositiveInfinity;
            for (int j = 0; j < n; j++)
            {
                if (!matched[j])
                {
                    float dx = to[j].X - from[i].X, dy = to[j].Y - from[i].Y;
                    float d = MathF.Sqrt((dx * dx) + (dy * dy));
                    // Roots are compared, not squares, and the lowest index wins a tie. The
                    // recogniser's result must agree with this choice bit for bit.
                    if (d < min)
                    {
                        min = d;
                        index = j;
                    }
                }
            }

            matched[index] = true;
            // Early pairs count most: the weight falls from 1 to 1 / n. With n = 32, start 30 and
            // i = 2, four steps have been taken, so the weight is 1 - 4 / 32 = 0.875.
            float weight = 1f - ((float)((i - start + n) % n) / n);
            sum += weight * min;
            i = (i + 1) % n;
        }
        while (i != start);
        return sum;
    }
}
