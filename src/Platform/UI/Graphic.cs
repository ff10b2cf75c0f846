using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Something a canvas draws in its rectangle. A graphic with <see cref="RaycastTarget"/> takes pointer hits;
/// the hit goes to the handlers on its object or, failing that, the nearest parent that has them.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/> when drawn (buttons use it for their pressed look).</summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>A material with a custom shader to draw with; null draws with the UI default.</summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed)
            {
                rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            }

            return rect;
        }
    }

    internal Color32 DrawColor => (Color * Tint).ToBytes();

    /// <summary>Builds the graphic's triangles in <paramref name="buffer"/> (local space, already begun).</summary>
    internal abstract void Populate(UIMeshBuffer buffer, Rect local);

    /// <summary>Draws the graphic; the default hands its triangles to the backend in one call.</summary>
    internal virtual void Draw(IRenderBackend backend, UIMeshBuffer buffer)
    {
        var rt = RectTransform;
        buffer.Begin(rt.LocalToScreenMatrix);
        Populate(buffer, rt.Rect);
        if (buffer.TriangleCount > 0)
        {
            backend.DrawUITriangles(buffer.Vertices, MainTexture, Material);
        }
    }

    internal virtual Texture2D? MainTexture => null;

    /// <summary>Whether a screen point hits this graphic.</summary>
    internal virtual bool Hits(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    protected internal override void Awake() => _ = RectTransform;
}
