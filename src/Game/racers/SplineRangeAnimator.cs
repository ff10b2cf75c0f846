using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Splines;
using Platform.Tweening;

/// <summary>
/// Animates the visible range of a spline consumer: its start and end fractions tween side by side. With the
/// defaults the range starts empty (0 to 0) and grows over the whole spline (0 to 1) in 0.25 s.
/// </summary>
public class SplineRangeAnimator : Behaviour
{
    public bool autoStartOnCreate;
    public bool autoStartOnEnable;
    public SplineUser? clipTarget;
    public float clipFromStart;
    public float clipFromEnd;
    public float clipFromDuration = 0.25f;
    public Ease clipFromEase = Ease.OutSine;
    public float clipToStart;
    public float clipToEnd = 1f;
    public float clipToDuration = 0.25f;
    public Ease clipToEase = Ease.OutSine;
    public Tween animTween;

    public void Animate()
    {
        if (clipTarget is null)
        {
            Log.Error($"The range animator '{Name}' has no spline consumer to animate.");
            return;
        }

        var target = clipTarget;
        target.ClipFrom = clipFromStart;
        animTween.Kill(complete: true);
        var from = Tweens.To(() => target.ClipFrom, v => target.ClipFrom = v, clipFromEnd, clipFromDuration).SetEase(clipFromEase);
        target.ClipTo = clipToStart;
        animTween.Kill(complete: true);
        var to = Tweens.To(() => target.ClipTo, v => target.ClipTo = v, clipToEnd, clipToDuration).SetEase(clipToEase);
        animTween = Tweens.Sequence().Join(from).Join(to);
    }

    protected override void Awake()
    {
        if (autoStartOnCreate)
        {
            Animate();
        }
    }

    protected override void OnEnable()
    {
        if (autoStartOnEnable)
        {
            Animate();
        }
    }

    protected override void OnDisable() => animTween.Kill(complete: true);
}
