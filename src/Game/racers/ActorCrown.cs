/*
 * Each frame picks a target scale of 0 or 1 from the two progression ratios and moves the crown
 * part of the way there.
 */
using Platform.Core;
using Platform.Mathematics;
using Platform.SharedVariables;
using Platform.Tweening;

/// <summary>The crown over a racer: it eases to full size while its racer strictly leads, and to nothing otherwise.</summary>
public class ActorCrown : Behaviour
{
    public FloatReference playerProgressionRatio = new();
    public FloatReference enemyProgressionRatio = new();
    public bool isPlayer;
    public float scaleSpeed = 15f;
    public Tween crownAnimTween;

    protected override void Awake() => Transform.LocalScale = Vector3.Zero;

    protected override void Update()
    {
        float p = playerProgressionRatio.Value;
        float e = enemyProgressionRatio.Value;
        float target = 0f;
        // A tie matches neither branch and leaves 0; at 0.6 against 0.4 only the player's crown
        // gets 1.
        if (p > e && isPlayer)
        {
            target = 1f;
        }
        else if (e > p)
        {
            target = isPlayer ? 0f : 1f;
        }

        var current = Transform.LocalScale;
        // At speed 15 a 0.02 s frame closes 0.3 of the remaining gap; the clamp keeps frames over
        // 1/15 s from overshooting.
        Transform.LocalScale = current + ((new Vector3(target) - current) * Mathx.Clamp01(Time.DeltaTime * scaleSpeed));
    }
}
