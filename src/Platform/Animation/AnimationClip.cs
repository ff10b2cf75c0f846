/*
 * Collects tweens through chainable calls: Position, Rotation and Scale build a PoseTween and pass
 * it to Add, which checks it and extends the length that Animator uses for looping and for telling
 * when play ends.
 */
using Platform.Mathematics;

namespace Platform.Animation;

/// <summary>A named set of pose tweens over time, made by content; its length is where its last tween ends.</summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Order matters: Animator applies begun tweens by index, so a later one on the same path and
    /// property overwrites an earlier one.
    /// </summary>
    private readonly List<PoseTween> tweens = [];

    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    public IReadOnlyList<PoseTween> Tweens => tweens;

    public float Length { get; private set; }

    public AnimationClip Add(PoseTween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentOutOfRangeException.ThrowIfNegative(tween.Start);
        ArgumentOutOfRangeException.ThrowIfNegative(tween.Duration);
        tweens.Add(tween);
        // Max keeps the furthest end whatever the order of adding: 0.5 + 1 gives 1.5, and a later
        // tween ending at 1 leaves it.
        Length = MathF.Max(Length, tween.Start + tween.Duration);
        return this;
    }

    public AnimationClip Position(string path, Vector3 from, Vector3 to, float start, float duration, Ease ease = Ease.InOutQuad) =>
        Add(new PoseTween(path, PoseProperty.LocalPosition, from, to, start, duration, ease));

    /// <summary>
    /// Angles are interpolated separately, so 0 to 270 degrees turns through 270, not back through
    /// 90.
    /// </summary>
    public AnimationClip Rotation(string path, Vector3 fromEuler, Vector3 toEuler, float start, float duration, Ease ease = Ease.InOutQuad) =>
        Add(new PoseTween(path, PoseProperty.LocalEulerAngles, fromEuler, toEuler, start, duration, ease));

    public AnimationClip Scale(string path, Vector3 from, Vector3 to, float start, float duration, Ease ease = Ease.InOutQuad) =>
        Add(new PoseTween(path, PoseProperty.LocalScale, from, to, start, duration, ease));
}
