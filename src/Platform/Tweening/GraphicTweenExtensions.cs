using Platform.Mathematics;
using Platform.UI;

namespace Platform.Tweening;

/// <summary>
/// Tweens of the colour of a UI graphic (an image, a text). The graphic is the target, so <see cref="Tweens.Kill"/>
/// with it ends them, and they end silently when its object is destroyed.
/// </summary>
public static class GraphicTweenExtensions
{
    public static Tween DoColor(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color, v => graphic.Color = v, end, duration).SetTarget(graphic);
    }

    /// <summary>Tweens the colour's alpha; red, green and blue stay whatever they are meanwhile.</summary>
    public static Tween DoFade(this Graphic graphic, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), end, duration).SetTarget(graphic);
    }
}
