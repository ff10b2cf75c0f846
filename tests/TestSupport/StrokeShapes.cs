namespace TestSupport;

/// <summary>The shapes the tests draw with the pointer, as point lists in whatever units the caller works in.</summary>
public static class StrokeShapes
{
    /// <summary>
    /// A circle of <paramref name="pointsPerTurn"/> points a turn, starting at its right and running
    /// anticlockwise, closed (the last point is on the first); <paramref name="turns"/> loops over it, its
    /// height squashed by <paramref name="squash"/>.
    /// </summary>
    public static List<Vector2> Circle(Vector2 centre, float radius, int pointsPerTurn, int turns = 1, float squash = 1f)
    {
        int count = pointsPerTurn * turns;
        var result = new List<Vector2>(count + 1);
        for (int i = 0; i <= count; i++)
        {
            float a = MathF.Tau * i / pointsPerTurn;
            result.Add(centre + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a) * squash)));
        }

        return result;
    }

    /// <summary>
    /// Straight runs through <paramref name="corners"/>, each cut into even steps of about
    /// <paramref name="step"/>; the first corner is the first point.
    /// </summary>
    public static List<Vector2> Polyline(float step, params Vector2[] corners)
    {
        var points = new List<Vector2> { corners[0] };
        for (int c = 1; c < corners.Length; c++)
        {
            var from = corners[c - 1];
            int n = Math.Max(1, (int)MathF.Round(Vector2.Distance(from, corners[c]) / step));
            for (int i = 1; i <= n; i++)
            {
                points.Add(Vector2.Lerp(from, corners[c], i / (float)n));
            }
        }

        return points;
    }

    /// <summary>
    /// Four strokes for a multi-stroke pad, in canvas units from the canvas's lower-left corner: a house (walls, then a roof on
    /// them), a line on the ground and a last one that spends the budget.
    /// </summary>
    public static List<List<Vector2>> HouseStrokes() =>
    [
        Polyline(25f, new(100f, 350f), new(100f, 150f), new(300f, 150f), new(300f, 350f)),
        Polyline(22f, new(100f, 350f), new(200f, 395f), new(300f, 350f)),
        Polyline(25f, new(400f, 100f), new(600f, 100f)),
        Polyline(20f, new(420f, 300f), new(640f, 300f)),
    ];
}
