using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Raylib.Tests;

/// <summary>
/// Large UI images drawn with their plain white parts as flat colour look exactly as drawn wholly from their textures
/// (a real window, read back); and the white bands are only where every filtered sample reads opaque white.
/// </summary>
public sealed class RaylibPlainFillTests
{
    [Fact]
    public void LargeImagesDrawnWithFlatPartsMatchThemDrawnFromTheirTexturesPixelForPixel()
    {
        using var rig = TestWindow.Open("Plain fill");
        var (engine, window, log) = rig;

        // A rounded panel; the same texture translucent and mirrored over it; a plain white image; one whose inside is
        // opaque but tinted, which must keep sampling; a partly filled bar, which is not one whole quad.
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var rounded = RoundedRect(40, 30, 8f, new Color32(255, 255, 255, 255));
        Image(canvas, rounded, new Vector2(0.05f, 0.45f), new Vector2(0.95f, 0.95f), new Color(0.2f, 0.6f, 0.3f, 1f));
        var mirrored = Image(canvas, rounded, new Vector2(0.25f, 0.02f), new Vector2(0.98f, 0.62f), new Color(0.9f, 0.3f, 0.1f, 0.5f));
        mirrored.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        Image(canvas, null, new Vector2(0.05f, 0.05f), new Vector2(0.6f, 0.45f), new Color(0.1f, 0.2f, 0.9f, 1f));
        Image(canvas, RoundedRect(40, 30, 8f, new Color32(200, 220, 255, 255)), new Vector2(0.5f, 0.3f), new Vector2(1f, 0.8f), Color.White);
        var bar = Image(canvas, rounded, new Vector2(0f, 0.6f), new Vector2(1f, 0.75f), new Color(1f, 0.84f, 0.2f, 1f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.7f;

        window.Render.SplitsPlainFill = true;
        engine.Step(3);
        int splitDraws = window.Render.LastFrameStats.ScreenDraws;
        using var split = ScreenCapture.CaptureLastFrame()!;
        window.Render.SplitsPlainFill = false;
        engine.Step(2);
        int wholeDraws = window.Render.LastFrameStats.ScreenDraws;
        using var whole = ScreenCapture.CaptureLastFrame()!;

        // The panel and the mirrored one each go flat in a call of their own and draw their rounded ends again through
        // two scissors; the white image goes flat whole; the tinted one and the bar do not, and share the last call.
        Assert.Equal(wholeDraws + 7, splitDraws);
        var a = split.Pixels32;
        var b = whole.Pixels32;
        Assert.Equal(b.Length, a.Length);
        int differing = 0;
        int first = -1;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i].R != b[i].R || a[i].G != b[i].G || a[i].B != b[i].B)
            {
                differing++;
                first = first < 0 ? i : first;
            }
        }

        Assert.True(differing == 0, $"{differing} pixels differ, the first at ({first % split.Width}, {first / split.Width})");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WhiteBandsLieWhereEverySampleReadsOpaqueWhite()
    {
        using var fill = new UiPlainFill();
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), fill.WhiteBands(Platform.Rendering.Texture2D.White));
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), fill.WhiteBands(RoundedRect(6, 4, 0f, new Color32(255, 255, 255, 255))));

        // Not white, or not opaque: nothing is flat.
        var tinted = fill.WhiteBands(RoundedRect(40, 30, 8f, new Color32(254, 255, 255, 255)));
        Assert.True(tinted.Y < tinted.X && tinted.W < tinted.Z, $"tinted {tinted}");
        var faint = fill.WhiteBands(RoundedRect(40, 30, 8f, new Color32(255, 255, 255, 254)));
        Assert.True(faint.Y < faint.X && faint.W < faint.Z, $"faint {faint}");

        // A rounded rectangle: its corners' columns and rows are out, with a texel to spare for filtering.
        var rounded = fill.WhiteBands(RoundedRect(40, 30, 8f, new Color32(255, 255, 255, 255)));
        Assert.Equal(new Vector4(9f / 40f, 31f / 40f, 9f / 30f, 21f / 30f), rounded);

        // One grey texel off the middle (column 12, row 5) cuts its column and row, and their mirror images (7 and 14),
        // out of the bands: samples stay within columns 8..11 and rows 6..13.
        var marked = RoundedRect(20, 20, 0f, new Color32(255, 255, 255, 255));
        marked.SetPixel(12, 5, new Color(0.5f, 0.5f, 0.5f, 1f));
        marked.Apply();
        Assert.Equal(new Vector4(9f / 20f, 11f / 20f, 7f / 20f, 13f / 20f), fill.WhiteBands(marked));
    }

    // A rounded rectangle of the colour given on transparent, its corners shaded by how much of each pixel they cover.
    private static Platform.Rendering.Texture2D RoundedRect(int width, int height, float radius, Color32 color)
    {
        var texture = new Platform.Rendering.Texture2D(width, height) { Name = "Rounded" };
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;
                float cx = Math.Clamp(px, radius, width - radius);
                float cy = Math.Clamp(py, radius, height - radius);
                float distance = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
                float cover = Mathx.Clamp01(radius - distance + 0.5f);
                pixels[(y * width) + x] = radius <= 0f ? color : new Color32(color.R, color.G, color.B, (byte)(cover * color.A));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Image Image(GameObject canvas, Platform.Rendering.Texture2D? texture, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var image = new GameObject("Image", canvas.Transform).AddComponent<Image>();
        image.RectTransform.Stretch();
        image.RectTransform.AnchorMin = anchorMin;
        image.RectTransform.AnchorMax = anchorMax;
        image.Texture = texture;
        image.Color = color;
        return image;
    }
}
