using Platform.UI;

namespace Quendral.Draw;

/// <summary>
/// The point rule both drawing pads share: a canvas point's ratio inside the pad's rectangle, and a stroke centred
/// on the pad in 3-D (height 2 × the vertical factor, the pad's aspect ratio kept, z = 0).
/// </summary>
public static class PadPoints
{
    /// <summary>The point's ratio inside <paramref name="rect"/>, measured from its lower-left offset from its anchors.</summary>
    public static Vector2 RatioInRect(RectTransform rect, Vector2 point)
    {
        var size = rect.Size;
        var offsetMin = rect.AnchoredPosition - (rect.SizeDelta * rect.Pivot);
        return new Vector2((point.X - offsetMin.X) / size.X, (point.Y - offsetMin.Y) / size.Y);
    }

    /// <summary>The points centred on <paramref name="rect"/>: x = (r.x − 0.5) × 2 × aspect × sx, y = (r.y − 0.5) × 2 × sy, z = 0.</summary>
    public static List<Vector3> CentredIn3D(RectTransform rect, List<Vector2> points, float scaleFactorX, float scaleFactorY)
    {
        var result = new List<Vector3>(points.Count);
        CentredIn3D(rect, points, scaleFactorX, scaleFactorY, result);
        return result;
    }

    /// <summary>Clears <paramref name="result"/> and fills it with the points centred on <paramref name="rect"/>, as the list-making overload does.</summary>
    public static void CentredIn3D(RectTransform rect, List<Vector2> points, float scaleFactorX, float scaleFactorY, List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var size = rect.Size;
        float aspect = size.X / size.Y;
        foreach (var p in points)
        {
            var ratio = RatioInRect(rect, p);
            result.Add(new Vector3((ratio.X - 0.5f) * 2f * aspect * scaleFactorX, (ratio.Y - 0.5f) * 2f * scaleFactorY, 0f));
        }
    }
}
