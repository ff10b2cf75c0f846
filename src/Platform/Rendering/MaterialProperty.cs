namespace Platform.Rendering;

/// <summary>One named value of a material, as the backend reads it when it sets the shader's uniforms.</summary>
public readonly struct MaterialProperty
{
    public MaterialProperty(int id, MaterialPropertyKind kind, Vector4 value, Texture2D? texture)
    {
        Id = id;
        Kind = kind;
        Value = value;
        Texture = texture;
    }

    public int Id { get; }

    public string Name => Shader.PropertyName(Id);

    public MaterialPropertyKind Kind { get; }

    /// <summary>The float in x, or the colour/vector in all four.</summary>
    public Vector4 Value { get; }

    public Texture2D? Texture { get; }
}
