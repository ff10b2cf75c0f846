using Platform.Core;
using Platform.Mathematics;
using Platform.Tweening;

namespace Content.Scenes;

/// <summary>Swings the reward speedometer's needle from side to side for as long as it is shown.</summary>
public sealed class NeedleSwing : Behaviour
{
    public float amplitude = 80f;

    /// <summary>Seconds of one sweep from one side to the other.</summary>
    public float sweepDuration = 0.9f;

    private Tween swing;

    protected override void OnEnable()
    {
        Transform.LocalRotation = Rotations.Euler(0f, 0f, amplitude);
        swing = Transform.DoLocalRotate(new Vector3(0f, 0f, -amplitude), sweepDuration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => swing.Kill();
}
