using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>The light a lit shader receives: one directional light and the ambient colour.</summary>
public readonly struct LightingState
{
    public LightingState(Vector3 direction, Color color, Color ambient)
    {
        Direction = direction;
        Color = color;
        Ambient = ambient;
    }

    /// <summary>The way the light travels (unit vector, world space).</summary>
    public Vector3 Direction { get; }

    /// <summary>Colour times intensity.</summary>
    public Color Color { get; }

    public Color Ambient { get; }
}
