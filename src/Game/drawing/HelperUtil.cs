using System.Runtime.CompilerServices;
using Platform.Logging;

namespace Quendral.Draw;

/// <summary>Resampling of drawn points.</summary>
public static class HelperUtil
{
    /// <summary>
    /// A new list: each segment's start point followed by points every <paramref name="spacing"/> along the
    /// segment. The input's last point is not added after the last segment, so the result can end up to one
    /// spacing short of it. A spacing that is not positive would never advance: it is refused with an error
    /// line and gives an empty list.
    /// </summary>
    public static List<Vector3> ReorganizePoints(IReadOnlyList<Vector3> points, float spacing)
    {
        var result = new List<Vector3>(points?.Count ?? 0);
        ReorganizePoints(points, spacing, result);
        return result;
    }

    /// <summary>Clears <paramref name="result"/> and fills it with the resampled points, as the list-making overload does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ReorganizePoints(IReadOnlyList<Vector3>? points, float spacing, List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (points is null)
        {
            return;
        }

        if (!(spacing > 0f) || float.IsInfinity(spacing))
        {
            Log.Error($"The points cannot be resampled with a spacing of {spacing}; it must be a positive number.");
            return;
        }

        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            result.Add(a);
            float length = Vector3.Distance(a, b);
            if (length > spacing)
            {
                int steps = (int)MathF.Floor(length / spacing);
                var direction = Vector3.Normalize(b - a);
                for (int j = 1; j <= steps; j++)
                {
                    result.Add(a + (direction * (spacing * j)));
                }
            }
        }
    }
}
