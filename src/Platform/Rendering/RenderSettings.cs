using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>Scene-wide look: the ambient light every lit surface gets.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f);
}
