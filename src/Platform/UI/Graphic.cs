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
    private Color color = Color.White;
    private Color tint = Color.White;

    // The triangles as last built, kept while neither the placement nor what the graphic shows has changed.
    [NonSerialized]
    private UIMeshBuffer? built;
    [NonSerialized]
    private RectTransform? builtFor;
    [NonSerialized]
    private int builtPlacement;
    [NonSerialized]
    private int builtContent = -1;
    private int contentChanges;

    /// <summary>
    /// Makes the graphic's triangle buffer with room for <paramref name="vertexRoom"/> vertices now, with the scene,
    /// so the first frame that shows it (a coin flying to the counter mid-race) does not; 0 leaves it to the first draw.
    /// </summary>
    protected Graphic(int vertexRoom = 64)
    {
        if (vertexRoom > 0)
        {
            built = new UIMeshBuffer(vertexRoom);
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                contentChanges++;
            }
        }
    }

    /// <summary>Multiplies <see cref="Color"/> when drawn (buttons use it for their pressed look).</summary>
    public Color Tint
    {
        get => tint;
        set
        {
            if (tint != value)
            {
                tint = value;
                contentChanges++;
            }
        }
    }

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

    /// <summary>
    /// Draws the graphic as placed in drawing <paramref name="pass"/>; the default hands its triangles to the backend
    /// in one call, built again only when the placement or what the graphic shows changed since the last draw.
    /// </summary>
    internal virtual void Draw(IRenderBackend backend, int pass)
    {
        var rt = RectTransform;
        rt.GetPlacement(pass, out var toScreen, out var local, out int placement);
        built ??= new UIMeshBuffer();
        if (!ReferenceEquals(builtFor, rt) || placement != builtPlacement || contentChanges != builtContent)
        {
            built.Begin(toScreen);
            Populate(built, local);
            builtFor = rt;
            builtPlacement = placement;
            builtContent = contentChanges;
        }

        if (built.TriangleCount > 0)
        {
            backend.DrawUITriangles(built.Vertices, MainTexture, Material);
        }
    }

    /// <summary>Marks what the graphic shows as changed, so its triangles are built again before the next draw.</summary>
    private protected void ContentChanged() => contentChanges++;

    /// <summary>Sets <paramref name="field"/> to <paramref name="value"/>, marking the content changed only if it differs.</summary>
    private protected void SetContent<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            ContentChanged();
        }
    }

    internal virtual Texture2D? MainTexture => null;

    /// <summary>Whether a screen point hits this graphic, as placed in walk <paramref name="pass"/>.</summary>
    internal virtual bool Hits(Vector2 screen, int pass) => RectTransform.ContainsScreenPoint(screen, pass);

    protected internal override void Awake() => _ = RectTransform;
}
