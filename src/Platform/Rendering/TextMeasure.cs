namespace Platform.Rendering;

/// <summary>
/// A label's size as last measured: measuring asks the backend to walk the glyphs, and a label seldom changes, so the
/// size is kept until the backend, the text, the font or the size does.
/// </summary>
internal struct TextMeasure
{
    private IRenderBackend? by;
    private string? text;
    private Font? font;
    private float size;
    private Vector2 pixels;

    public Vector2 Of(IRenderBackend backend, string value, Font? withFont, float sizePx)
    {
        if (!ReferenceEquals(backend, by) || !ReferenceEquals(withFont, font) || sizePx != size
            || !string.Equals(value, text, StringComparison.Ordinal))
        {
            pixels = backend.MeasureText(value, withFont, sizePx);
            by = backend;
            text = value;
            font = withFont;
            size = sizePx;
        }

        return pixels;
    }
}
