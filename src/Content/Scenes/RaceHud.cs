namespace Content;

/// <summary>
/// The race screen's canvas in canvas units (reference 1080×1920) with the drawing pad over the bottom third; the
/// race display, the settings and the result panels are built onto it by their own builders.
/// </summary>
public static class RaceHud
{
    public static readonly Color PadColor = new(0.97f, 0.97f, 0.95f, 0.94f);
    public static readonly Color PanelColor = new(0.12f, 0.16f, 0.25f, 0.55f);
    public static readonly Color CoinColor = new(1f, 0.8f, 0.15f);

    public static Canvas Build()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
        var canvas = go.AddComponent<Canvas>();
        var pad = Picture("DrawingPad", go.Transform, ContentTextures.RoundedRect(200, 124, 18f), PadColor);
        // Anchored at the canvas's lower-left corner, where the pad's stroke mapping measures from, and centred by its offset.
        pad.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(MathF.Max(0f, (canvas.RectTransform.Size.X - 1000f) * 0.5f), 20f), new Vector2(1000f, 620f));
        return canvas;
    }

    private static Image Picture(string name, Transform parent, Texture2D? texture, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        return image;
    }
}
