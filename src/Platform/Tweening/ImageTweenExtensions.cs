using Platform.Mathematics;
using Platform.UI;

namespace Platform.Tweening;

/// <summary>
/// Tweens of an image's fill. The image is the target, so <see cref="Tweens.Kill"/> with it ends them, and they
/// end silently when its object is destroyed. Colour and fade tweens of images are in <see cref="GraphicTweenExtensions"/>.
/// </summary>
public static class ImageTweenExtensions
{
    /// <summary>Tweens the fill amount to <paramref name="end"/>, held to 0..1 as a fill amount is.</summary>
    public static Tween DoFillAmount(this Image image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.To(image.FillGetter, image.FillSetter, Mathx.Clamp01(end), duration).SetTarget(image);
    }
}
