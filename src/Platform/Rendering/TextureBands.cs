using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Where an image samples wholly opaque (or wholly opaque white), filtered or not, as texture coordinates: what a
/// renderer may draw over plainly, or leave to what covers it.
/// </summary>
public static class TextureBands
{
    /// <summary>
    /// x..y the band of whole columns (u), z..w that of whole rows (v), whose every pixel is opaque (and white, when
    /// <paramref name="whiteOnly"/>); a band of nothing has its end below its start. Each is made symmetric, so that it
    /// holds whichever way up the image is drawn.
    /// </summary>
    public static Vector4 Find(int width, int height, ReadOnlySpan<Color32> pixels, bool whiteOnly)
    {
        var (u0, u1) = LongestRun(width, height, 1, width, pixels, whiteOnly);
        var (v0, v1) = LongestRun(height, width, width, 1, pixels, whiteOnly);
        return new Vector4(u0, u1, v0, v1);
    }

    // The longest run of lines (columns, or rows) wholly as asked, cut to what it shares with its mirror image, as
    // texture coordinates: a bilinear sample at s texels reads texels floor(s - 0.5) and the one after, so from a + 1 to
    // b every sample reads inside lines a..b.
    private static (float Start, float End) LongestRun(int lines, int length, int lineStep, int alongStep, ReadOnlySpan<Color32> pixels, bool whiteOnly)
    {
        int bestStart = 0, bestEnd = -1, start = 0;
        for (int line = 0; line < lines; line++)
        {
            bool whole = true;
            for (int i = 0, at = line * lineStep; i < length && whole; i++, at += alongStep)
            {
                var p = pixels[at];
                whole = p.A == 255 && (!whiteOnly || (p.R == 255 && p.G == 255 && p.B == 255));
            }

            if (!whole)
            {
                start = line + 1;
            }
            else if (line - start > bestEnd - bestStart)
            {
                bestStart = start;
                bestEnd = line;
            }
        }

        // Whole: clamped or wrapped, every sample stays inside.
        if (bestStart == 0 && bestEnd == lines - 1)
        {
            return (0f, 1f);
        }

        int a = Math.Max(bestStart, lines - 1 - bestEnd);
        int b = Math.Min(bestEnd, lines - 1 - bestStart);
        return b < a + 1 ? (1f, 0f) : ((a + 1f) / lines, (float)b / lines);
    }
}
