using Platform.Animation;
using Platform.Core;
using Platform.Mathematics;
using Platform.Tweening;

/// <summary>The bounce pad's pulse: up to <see cref="scaleUpFactor"/> times its rest size and back, with an animator trigger.</summary>
public class BouncerAnimator : Behaviour
{
    public Animator? animator;
    public float scaleUpFactor = 1.35f;
    public float scaleUpDuration = 0.3f;
    public string? bounceTrigger;

    private Vector3 defaultScale;

    public void SwitchToBounceAnim()
    {
        SetTrigger(bounceTrigger);
        Transform.DoScale(defaultScale * scaleUpFactor, scaleUpDuration).SetEase(Ease.OutBounce).SetLoops(2, LoopType.Yoyo);
    }

    public void SetTrigger(string? trigger)
    {
        if (animator is not null && !string.IsNullOrEmpty(trigger))
        {
            animator.SetTrigger(trigger);
        }
    }

    protected override void Awake() => defaultScale = Transform.LocalScale;
}
