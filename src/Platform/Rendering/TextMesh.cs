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

    internal override void Collect(RenderCollector collector, Camera camera)
    {
        if (string.IsNullOrEmpty(Text) || FontSize <= 0f)
        {
            return;
        }

        var measured = collector.Backend.MeasureText(Text, Font, FontSize) / FontSize;
        int column = (int)Anchor % 3;
        int row = (int)Anchor / 3;
        float left = column switch { 0 => 0f, 1 => -measured.X * 0.5f, _ => -measured.X };
        float top = row switch { 0 => 0f, 1 => measured.Y * 0.5f, _ => measured.Y };
        var local = Matrix4x4.CreateTranslation(left, top, 0f) * Matrix4x4.CreateScale(CharacterSize);
        collector.AddText(Text, Font, FontSize, local * Transform.WorldMatrixNumerics, Color);
    }
}
