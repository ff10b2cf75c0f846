using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;

namespace Veilshift;

/// <summary>
/// Tweens "_Progress" of one image's material towards covered (1) or open (0). The image gets a private
/// copy of its material when this is created, so the tween never changes a material others share.
/// </summary>
public sealed class MaskTransition : Behaviour
{
    public static readonly int Progress = Shader.PropertyToId("_Progress");

    public Image? image;

    public float outsideToInsideDuration = 0.5f;

    /// <summary>Null: the tweens' default ease.</summary>
    public Ease? outsideToInsideEase;

    public float insideToOutsideDuration = 0.5f;

    public Ease? insideToOutsideEase;

    private Material? material;

    internal Material? OwnMaterial => material;

    public void AnimateOutsideToInside() => AnimateProgress(1f, outsideToInsideDuration, outsideToInsideEase);

    public void AnimateInsideToOutside() => AnimateProgress(0f, insideToOutsideDuration, insideToOutsideEase);

    protected override void Awake()
    {
        if (image?.Material is not { } shared)
        {
            Log.Error($"The mask transition on {Name} needs an image with a material.");
            return;
        }

        material = new Material(shared) { Name = shared.Name + " (Mask)" };
        image.Material = material;
    }

    private void AnimateProgress(float progress, float duration, Ease? ease)
    {
        if (material is null)
        {
            return;
        }

        var tween = material.DoFloat(Progress, progress, duration);
        if (ease is { } chosen)
        {
            tween.SetEase(chosen);
        }
    }
}
