using Platform.UI;

namespace Platform.Tweening;

/// <summary>
/// Tweens of a UI rectangle's place. The rectangle is the target, so <see cref="Tweens.Kill"/> with it ends them,
/// and they end silently when its object is destroyed.
/// </summary>
public static class RectTransformTweenExtensions
{
    /// <summary>Moves the pivot to <paramref name="end"/> in the parent's local space (see <see cref="RectTransform.LocalPosition"/>).</summary>
    public static Tween DoLocalMove(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.Rect(rect, TweenProperty.RectLocalPosition, end, duration);
    }

    /// <summary>Moves the anchored position to <paramref name="end"/>.</summary>
    public static Tween DoAnchorPos(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.Rect(rect, TweenProperty.RectAnchoredPosition, end, duration);
    }
}
