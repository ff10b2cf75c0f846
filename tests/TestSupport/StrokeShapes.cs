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
}
