using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.Tweening;

/// <summary>
/// Tweens of a material's values. Each has the material as its target, so <see cref="Tweens.Kill"/> with the
/// material ends them, and they stop silently once the material is disposed. A property is named by its shader
/// name or by its id from <see cref="Shader.PropertyToId"/>; the tween starts from the value the material holds
/// when it first runs.
/// </summary>
public static class MaterialTweenExtensions
{
    /// <summary>Tweens the float property <paramref name="property"/>.</summary>
    public static Tween DoFloat(this Material material, string property, float end, float duration) =>
        DoFloat(material, Id(property), end, duration);

    public static Tween DoFloat(this Material material, int propertyId, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tweens.To(() => material.GetFloat(propertyId), v => material.SetFloat(propertyId, v), end, duration).SetTarget(material);
    }

    /// <summary>Tweens the main colour, all four channels.</summary>
    public static Tween DoColor(this Material material, Color end, float duration) =>
        DoColor(material, Material.ColorId, end, duration);

    public static Tween DoColor(this Material material, string property, Color end, float duration) =>
        DoColor(material, Id(property), end, duration);

    public static Tween DoColor(this Material material, int propertyId, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tweens.To(() => material.GetColor(propertyId), v => material.SetColor(propertyId, v), end, duration).SetTarget(material);
    }

    /// <summary>Tweens the main colour's alpha; its red, green and blue stay whatever they are meanwhile.</summary>
    public static Tween DoFade(this Material material, float end, float duration) =>
        DoFade(material, Material.ColorId, end, duration);

    public static Tween DoFade(this Material material, string property, float end, float duration) =>
        DoFade(material, Id(property), end, duration);

    public static Tween DoFade(this Material material, int propertyId, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tweens.To(
            () => material.GetColor(propertyId).A,
            a => material.SetColor(propertyId, material.GetColor(propertyId).WithAlpha(a)),
            end,
            duration).SetTarget(material);
    }

    private static int Id(string property)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        return Shader.PropertyToId(property);
    }
}
