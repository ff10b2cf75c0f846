using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// A shader and the named values it is drawn with (floats, colours, vectors, textures). The main colour and
/// texture are the properties "_Color" and "_MainTex"; the main texture's tiling and offset are "_MainTex_ST" (scale in
/// x and y, offset in z and w), read by the shaders' vertex stage. Renderers share materials unless one asks for its own
/// instance, which is a copy.
/// </summary>
public sealed class Material : IDisposable
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    public static readonly int ColorId = Shader.PropertyToId("_Color");
    public static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    public static readonly int MainTexStId = Shader.PropertyToId("_MainTex_ST");

    private static int made;

    private MaterialProperty[] properties = new MaterialProperty[4];
    private int count;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader and values, its own storage.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        properties = (MaterialProperty[])source.properties.Clone();
        count = source.count;
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>Drawing order: below <see cref="TransparentQueue"/> draws first and front to back; from it on, back to front after.</summary>
    public int RenderQueue { get; set; } = OpaqueQueue;

    /// <summary>Made-in order, so opaque draws of one material can go together (and in the same order every run).</summary>
    internal int SortKey { get; } = Interlocked.Increment(ref made);

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    private int colourOnlyVersion = -1;
    private bool colourOnly;

    /// <summary>
    /// Which opaque draws can go together: the material's own <see cref="SortKey"/>, or, for a plain colour of the
    /// built-in lit or unlit shader (nothing set but an opaque colour), one group for every such material of that
    /// shader, as a backend can draw them with one white material and the colours in the vertices. Inside a group
    /// the draws go front to back, so a group of many colours still hides what lies behind before shading it.
    /// </summary>
    internal long DrawGroup
    {
        get
        {
            if (RenderQueue != OpaqueQueue)
            {
                return SortKey;
            }

            long shader = Shader.Name == Shader.StandardName ? -2 : Shader.Name == Shader.UnlitName ? -1 : 0;
            return shader != 0 && IsColourOnly() ? shader : SortKey;
        }
    }

    private bool IsColourOnly()
    {
        if (colourOnlyVersion != Version)
        {
            colourOnly = true;
            foreach (var p in Properties)
            {
                var c = p.Value;
                colourOnly &= p.Id == ColorId && c.X is >= 0f and <= 1f && c.Y is >= 0f and <= 1f && c.Z is >= 0f and <= 1f && c.W is >= 0f and <= 1f;
            }

            colourOnlyVersion = Version;
        }

        return colourOnly;
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Changes with every write, so a backend can tell when to reset its uniforms.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>How often the main texture repeats across the texture coordinates; (1, 1) until set.</summary>
    public Vector2 MainTextureScale
    {
        get => HasProperty(MainTexStId) ? new Vector2(GetVector(MainTexStId).X, GetVector(MainTexStId).Y) : Vector2.One;
        set => SetVector(MainTexStId, new Vector4(value.X, value.Y, MainTextureOffset.X, MainTextureOffset.Y));
    }

    /// <summary>How far the main texture is shifted across the texture coordinates; (0, 0) until set.</summary>
    public Vector2 MainTextureOffset
    {
        get => HasProperty(MainTexStId) ? new Vector2(GetVector(MainTexStId).Z, GetVector(MainTexStId).W) : Vector2.Zero;
        set => SetVector(MainTexStId, new Vector4(MainTextureScale.X, MainTextureScale.Y, value.X, value.Y));
    }

    public ReadOnlySpan<MaterialProperty> Properties => properties.AsSpan(0, count);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));

    public bool HasProperty(int id) => IndexOf(id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => Set(new MaterialProperty(id, MaterialPropertyKind.Float, new Vector4(value, 0f, 0f, 0f), null));

    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    public float GetFloat(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? 0f : properties[i].Value.X;
    }

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);

    public void SetColor(int id, Color value) => Set(new MaterialProperty(id, MaterialPropertyKind.Color, value.ToVector4(), null));

    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    /// <summary>An unset colour reads as white, so an unset tint leaves a texture as it is.</summary>
    public Color GetColor(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Color.White : Color.FromVector4(properties[i].Value);
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Set(new MaterialProperty(id, MaterialPropertyKind.Vector, value, null));

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));

    public Vector4 GetVector(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Vector4.Zero : properties[i].Value;
    }

    public void SetTexture(string name, Texture2D? value) => SetTexture(Shader.PropertyToId(name), value);

    public void SetTexture(int id, Texture2D? value) => Set(new MaterialProperty(id, MaterialPropertyKind.Texture, Vector4.Zero, value));

    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));

    public Texture2D? GetTexture(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? null : properties[i].Texture;
    }

    /// <summary>
    /// Takes every property value of <paramref name="source"/> in place of its own (values it has that the
    /// source lacks go); its shader, name and queue stay.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
        {
            return;
        }

        if (properties.Length < source.count)
        {
            properties = new MaterialProperty[source.properties.Length];
        }

        Array.Clear(properties);
        source.properties.AsSpan(0, source.count).CopyTo(properties);
        count = source.count;
        Version++;
    }

    /// <summary>
    /// Ends the material's use. It owns no GPU memory of its own (textures belong to whoever made them);
    /// a disposed material is no longer drawn.
    /// </summary>
    public void Dispose() => IsDisposed = true;

    public override string ToString() => Name;

    private int IndexOf(int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (properties[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private void Set(MaterialProperty property)
    {
        Version++;
        int i = IndexOf(property.Id);
        if (i >= 0)
        {
            properties[i] = property;
            return;
        }

        if (count == properties.Length)
        {
            Array.Resize(ref properties, count * 2);
        }

        properties[count++] = property;
    }
}
