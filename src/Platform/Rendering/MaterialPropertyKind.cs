namespace Platform.Rendering;

/// <summary>What a material property holds.</summary>
public enum MaterialPropertyKind
{
    Float,
    Color,
    Vector,
    Texture,
}
