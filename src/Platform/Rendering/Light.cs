using Platform.Core;
using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>A directional light shining along its object's +z. The brightest enabled one lights the lit shader.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => RenderModule.For(Engine.RequireCurrent()).Add(this);

    protected internal override void OnDisable() => Engine.Current?.GetModule<RenderModule>()?.Remove(this);
}
