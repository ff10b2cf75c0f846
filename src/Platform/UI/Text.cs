using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>A label in its rectangle, placed by <see cref="Alignment"/>; its size is in canvas units.</summary>
public sealed class Text : Graphic
{
    // A label is drawn by the backend from its string: it builds no triangles.
    public Text()
        : base(0)
    {
    }

    public string Value { get; set; } = string.Empty;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Null uses <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }

    [NonSerialized]
    private TextMeasure measure;

    internal override void Populate(UIMeshBuffer buffer, Rect local)
    {
    }

    internal override void Draw(IRenderBackend backend, int pass)
    {
        if (string.IsNullOrEmpty(Value) || FontSize <= 0f)
        {
            return;
        }

        RectTransform.GetPlacement(pass, out var m, out var r, out _);
        float pixelsPerUnit = new Vector2(m.M21, m.M22).Length();
        float angle = MathF.Atan2(m.M12, m.M11) * Mathx.Rad2Deg;
        float sizePx = FontSize * pixelsPerUnit;
        if (sizePx < 0.5f)
        {
            return;
        }

        var measured = measure.Of(backend, Value, Font, sizePx) / pixelsPerUnit;
        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float left = column switch
        {
            0 => r.XMin,
            1 => r.Center.X - (measured.X * 0.5f),
            _ => r.XMax - measured.X,
        };
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + (measured.Y * 0.5f),
            _ => r.YMin + measured.Y,
        };
        var c = Color * Tint;
        backend.DrawText(Value, Font, sizePx, Vector2.Transform(new Vector2(left, top), m), angle, c);
    }
}
