using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>A corner of a UI triangle: screen pixels from the lower-left corner (y up), texture coordinates, colour.</summary>
public struct UIVertex
{
    public UIVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}
