using Platform.Mathematics;
using Platform.Rendering;

namespace Content;

/// <summary>Textures the content draws in code: soft-edged rounded rectangles and discs for the UI.</summary>
public static class ContentTextures
{
    private static Texture2D? disc;

    /// <summary>A white disc on transparent, edges smoothed over one pixel.</summary>
    public static Texture2D Disc => disc ??= RoundedRect(64, 64, 32f);

    /// <summary>A white rounded rectangle of <paramref name="width"/>×<paramref name="height"/> pixels on transparent.</summary>
    public static Texture2D RoundedRect(int width, int height, float radius)
    {
        var texture = new Texture2D(width, height) { Name = "Rounded rectangle" };
        var pixels = new Color32[width * height];
        float r = MathF.Min(radius, MathF.Min(width, height) * 0.5f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;
                float cx = Math.Clamp(px, r, width - r);
                float cy = Math.Clamp(py, r, height - r);
                float distance = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
                float alpha = Mathx.Clamp01(r - distance + 0.5f);
                pixels[(y * width) + x] = new Color32(255, 255, 255, (byte)(alpha * 255f));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
