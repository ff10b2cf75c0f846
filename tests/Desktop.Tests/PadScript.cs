using System.Globalization;
using System.Text;
using Content.Scenes;

namespace Desktop.Tests;

/// <summary>The pointer scripts the window tests draw their wheel with, in the host's "frame x y down" steps.</summary>
internal static class PadScript
{
    /// <summary>Window pixels per canvas unit: a player's window shows the whole width of the content's canvas.</summary>
    public static readonly float PixelsPerUnit = (float)DesktopHost.Width / HudWidgets.ReferenceResolution.X;

    /// <summary><paramref name="canvasUnits"/> as pixels of a player's window.</summary>
    public static float ToPixels(float canvasUnits) => canvasUnits * DesktopHost.Width / HudWidgets.ReferenceResolution.X;

    /// <summary>
    /// A circle of <paramref name="radius"/> pixels (83 pixels of the 720-pixel window are 125 canvas units) round
    /// the pad's middle (360, 220 screen pixels), its 41 points <paramref name="framesApart"/> frames apart from
    /// <paramref name="strokeStart"/>, then the release; a test may append later steps.
    /// </summary>
    public static StringBuilder Circle(int strokeStart, int framesApart = 1, float radius = 83f)
    {
        var centre = new Vector2(360f, 220f);
        var points = StrokeShapes.Circle(centre, radius, 40);
        var script = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"0 {centre.X:F1} {centre.Y:F1} 0"));
        for (int i = 0; i < points.Count; i++)
        {
            script.Append(CultureInfo.InvariantCulture, $"; {strokeStart + (framesApart * i)} {points[i].X:F1} {points[i].Y:F1} 1");
        }

        script.Append(CultureInfo.InvariantCulture, $"; {strokeStart + (framesApart * 42)} {points[0].X:F1} {centre.Y:F1} 0");
        return script;
    }

    /// <summary>The same circle drawn once from each of <paramref name="strokeStarts"/> (in order, far enough apart).</summary>
    public static string Circles(int framesApart, float radius, params int[] strokeStarts)
    {
        var script = Circle(strokeStarts[0], framesApart, radius);
        for (int i = 1; i < strokeStarts.Length; i++)
        {
            // Each later circle without the first circle's opening step at frame 0.
            string next = Circle(strokeStarts[i], framesApart, radius).ToString();
            script.Append(next.AsSpan(next.IndexOf(';', StringComparison.Ordinal)));
        }

        return script.ToString();
    }
}
