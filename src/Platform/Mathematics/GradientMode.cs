namespace Platform.Mathematics;

/// <summary>How a <see cref="Gradient"/> fills the space between keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,

    /// <summary>No blending: a key's value holds from just after the previous key up to the key itself.</summary>
    Fixed,
}
