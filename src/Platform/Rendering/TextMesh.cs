using Platform.Core;
using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Text standing in the world: one line is <see cref="CharacterSize"/> world units tall, placed about the
/// object's origin by <see cref="Anchor"/>, readable from the side its object's −z faces (by a camera looking
/// along the object's +z).
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Pixel size the glyphs are drawn at (sharpness, not size in the world).</summary>
    public float FontSize { get; set; } = 64f;

    /// <summary>World units per line.</summary>
    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public Color Color { get; set; } = Color.White;

    public Font? Font { get; set; }

    // Glyphs reach a little past the measured line (their padding, descenders); this much of a line around it is kept
    // when deciding whether the text is in view at all.
    private const float GlyphMargin = 0.5f;

    [NonSerialized]
    private TextMeasure measure;

    internal override void Collect(RenderCollector collector, Camera camera)
    {
        if (string.IsNullOrEmpty(Text) || FontSize <= 0f)
        {
            return;
        }

        var measured = measure.Of(collector.Backend, Text, Font, FontSize) / FontSize;
        int column = (int)Anchor % 3;
        int row = (int)Anchor / 3;
        float left = column switch { 0 => 0f, 1 => -measured.X * 0.5f, _ => -measured.X };
        float top = row switch { 0 => 0f, 1 => measured.Y * 0.5f, _ => measured.Y };
        var local = Matrix4x4.CreateTranslation(left, top, 0f) * Matrix4x4.CreateScale(CharacterSize);

        // The glyphs run right and down from the text's top-left corner, one unit a line.
        var glyphs = Bounds.FromMinMax(new Vector3(-GlyphMargin, -measured.Y - GlyphMargin, 0f), new Vector3(measured.X + GlyphMargin, GlyphMargin, 0f));
        collector.AddText(Text, Font, FontSize, local * Transform.WorldMatrixNumerics, Color, glyphs);
    }
}
