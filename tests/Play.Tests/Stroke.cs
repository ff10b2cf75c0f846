namespace Play.Tests;

/// <summary>
/// One drawing as a path in time: points in canvas units about the pad's centre, each with the moment the pointer
/// passes it, so the same drawing can be replayed at any frame length.
/// </summary>
public sealed class Stroke
{
    private readonly Vector2[] points;
    private readonly float[] times;

    private Stroke(Vector2[] points, float[] times)
    {
        this.points = points;
        this.times = times;
    }

    /// <summary>Seconds from the press to the release.</summary>
    public float Duration => times[^1];

    /// <summary>Where the pointer is <paramref name="t"/> seconds after the press.</summary>
    public Vector2 At(float t)
    {
        if (t <= 0f)
        {
            return points[0];
        }

        for (int i = 1; i < times.Length; i++)
        {
            if (t <= times[i])
            {
                float f = (t - times[i - 1]) / (times[i] - times[i - 1]);
                return Vector2.Lerp(points[i - 1], points[i], f);
            }
        }

        return points[^1];
    }

    /// <summary>The stroke of <paramref name="kind"/> for one attempt; a new seed is a new try at the same drawing.</summary>
    public static Stroke Of(DrawerKind kind, int seed) => kind switch
    {
        DrawerKind.CleanCircle => CleanCircle(),
        DrawerKind.HandCircle => HandCircle(seed),
        _ => Zigzag(seed),
    };

    private static Stroke CleanCircle()
    {
        const int count = 64;
        const float radius = 125f;
        const float duration = 0.7f;
        var points = new Vector2[count + 1];
        var times = new float[count + 1];
        for (int i = 0; i <= count; i++)
        {
            float a = MathF.Tau * i / count;
            points[i] = radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            times[i] = duration * i / count;
        }

        return new Stroke(points, times);
    }

    // A wobble of a few percent of the radius from three slow waves, a pace that swings between slow and fast
    // around the loop, and a gap of 8 to 20 degrees between the ends.
    private static Stroke HandCircle(int seed)
    {
        var random = new Random(seed);
        const int count = 64;
        float radius = 125f * Next(random, 0.94f, 1.06f);
        float start = Next(random, 0f, MathF.Tau);
        float sweep = MathF.Tau - (Next(random, 8f, 20f) * MathF.PI / 180f);
        float duration = Next(random, 0.55f, 0.95f);
        float pace = Next(random, 0.15f, 0.35f);
        float paceShift = Next(random, 0f, MathF.Tau);
        Span<float> amplitude = [Next(random, 0.01f, 0.03f), Next(random, 0.005f, 0.02f), Next(random, 0.005f, 0.015f)];
        Span<float> phase = [Next(random, 0f, MathF.Tau), Next(random, 0f, MathF.Tau), Next(random, 0f, MathF.Tau)];
        var points = new Vector2[count + 1];
        var times = new float[count + 1];
        for (int i = 0; i <= count; i++)
        {
            float u = i / (float)count;
            float a = start + (sweep * u);
            float r = radius * (1f + (amplitude[0] * MathF.Sin((2f * a) + phase[0])) + (amplitude[1] * MathF.Sin((3f * a) + phase[1])) + (amplitude[2] * MathF.Sin((5f * a) + phase[2])));
            points[i] = r * new Vector2(MathF.Cos(a), MathF.Sin(a));

            // The pen's progress along the loop runs ahead of and behind an even pace: uneven speed, never backwards.
            times[i] = duration * (u - (pace * (MathF.Sin((MathF.Tau * u) + paceShift) - MathF.Sin(paceShift)) / MathF.Tau));
        }

        return new Stroke(points, times);
    }

    private static Stroke Zigzag(int seed)
    {
        var random = new Random(seed);
        const int corners = 8;
        const float width = 250f;
        float height = Next(random, 95f, 110f);
        float duration = Next(random, 0.9f, 1.1f);
        var points = new Vector2[corners + 1];
        var times = new float[corners + 1];
        for (int i = 0; i <= corners; i++)
        {
            points[i] = new Vector2((-width / 2f) + (width * i / corners), (i % 2 == 0 ? -0.5f : 0.5f) * height);
            times[i] = duration * i / corners;
        }

        return new Stroke(points, times);
    }

    private static float Next(Random random, float min, float max) => min + ((max - min) * (float)random.NextDouble());
}
