using Platform.Core;
using Platform.Mathematics;

namespace Platform.Tweening;

/// <summary>
/// Tweens of a transform's position, rotation and scale. Each has the transform as its target, so
/// <see cref="Tweens.Kill"/> with the transform ends them, and they end silently when its object is destroyed.
/// </summary>
public static class TransformTweenExtensions
{
    public static Tween DoMove(this Transform transform, Vector3 end, float duration) =>
        Tweens.Transform(transform, TweenProperty.Position, new Vector4(end, 0f), duration);

    public static Tween DoLocalMove(this Transform transform, Vector3 end, float duration) =>
        Tweens.Transform(transform, TweenProperty.LocalPosition, new Vector4(end, 0f), duration);

    /// <summary>Moves the world x only; the other two follow whatever else moves them.</summary>
    public static Tween DoMoveX(this Transform transform, float end, float duration) =>
        Tweens.Transform(transform, TweenProperty.PositionX, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween DoMoveY(this Transform transform, float end, float duration) =>
        Tweens.Transform(transform, TweenProperty.PositionY, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween DoMoveZ(this Transform transform, float end, float duration) =>
        Tweens.Transform(transform, TweenProperty.PositionZ, new Vector4(end, 0f, 0f, 0f), duration);

    /// <summary>Turns the world rotation to the Euler angles (degrees) as <paramref name="mode"/> says.</summary>
    public static Tween DoRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, TweenProperty.Rotation, euler, duration, mode);

    /// <summary>Turns the local rotation to the Euler angles (degrees) as <paramref name="mode"/> says.</summary>
    public static Tween DoLocalRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, TweenProperty.LocalRotation, euler, duration, mode);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DoScale(this Transform transform, Vector3 end, float duration) =>
        Tweens.Transform(transform, TweenProperty.LocalScale, new Vector4(end, 0f), duration);

    /// <summary>Tweens the local scale to (<paramref name="end"/>, <paramref name="end"/>, <paramref name="end"/>).</summary>
    public static Tween DoScale(this Transform transform, float end, float duration) =>
        DoScale(transform, new Vector3(end), duration);

    /// <summary>
    /// Swings the local position out by <paramref name="punch"/> and back, <paramref name="vibrato"/> times,
    /// dying away to end exactly where it started; <paramref name="elasticity"/> (0..1) is how far the swings
    /// go past the start. Punches are linear unless an ease is set.
    /// </summary>
    public static Tween DoPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchPosition, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="DoPunchPosition"/>, on the local scale.</summary>
    public static Tween DoPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchScale, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="DoPunchPosition"/>, a turn by Euler angles (degrees) about the local axes.</summary>
    public static Tween DoPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchRotation, punch, duration, vibrato, elasticity);

    private static Tween Rotate(Transform transform, TweenProperty property, Vector3 euler, float duration, RotateMode mode)
    {
        var tween = Tweens.Transform(transform, property, new Vector4(euler, 0f), duration);
        tween.Live!.RotateMode = mode;
        return tween;
    }

    private static Tween Punch(Transform transform, TweenProperty property, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vibrato);
        var tween = Tweens.Transform(transform, property, new Vector4(punch, 0f), duration);
        var core = tween.Live!;
        core.Vibrato = vibrato;
        core.Elasticity = Mathx.Clamp01(elasticity);
        core.Ease = Ease.Linear;
        return tween;
    }
}
