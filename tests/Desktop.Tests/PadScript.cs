using System.Globalization;
using System.Text;

namespace Desktop.Tests;

/// <summary>The pointer scripts the window tests draw their wheel with, in the host's "frame x y down" steps.</summary>
internal static class PadScript
{
    /// <summary>
    /// A circle of 83 pixels (125 canvas units) round the pad's middle, one move a frame from
    /// <paramref name="strokeStart"/>, then the release; a test may append later steps.
    /// </summary>
    public static StringBuilder Circle(int strokeStart)
    {
        const float cx = 360f;
        const float cy = 220f;
        const float r = 83f;
        var script = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"0 {cx} {cy} 0; {strokeStart} {cx + r} {cy} 1"));
        for (int i = 1; i <= 40; i++)
        {
            float a = MathF.Tau * i / 40;
            script.Append(CultureInfo.InvariantCulture, $"; {strokeStart + i} {cx + (r * MathF.Cos(a)):F1} {cy + (r * MathF.Sin(a)):F1} 1");
        }

        script.Append(CultureInfo.InvariantCulture, $"; {strokeStart + 42} {cx + r} {cy} 0");
        return script;
    }
}
