/*
 * Builds one tween sequence on the pivot from the durations, sizes and eases set in the fields.
 * Three scale steps run one after another, while the spin and the jump are inserted to start when
 * the squash ends.
 */
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Tweening;

/// <summary>The trophy's squash, stretch, spin and jump, played once per call.</summary>
public class TrophyAnimator : Behaviour
{
    public Transform? trophyPivot;
    public Vector3 downScale = new(0f, 0.2f, 0f);
    public float downScaleDuration = 0.35f;
    public Ease downScaleEase = Ease.OutSine;
    public Vector3 upScale = new(1.25f, 1.25f, 1.25f);
    public float upScaleDuration = 0.35f;
    public Ease upScaleEase = Ease.OutBounce;
    public float rotateDuration = 0.7f;
    /// <summary>
    /// In degrees: 720 is two full turns, so the trophy ends facing as it began.
    /// </summary>
    public float rotateAmount = 720f;
    public Ease rotateEase = Ease.OutBack;
    public float jumpDistance = 1f;
    public float jumpDuration = 0.5f;
    public Ease jumpEase = Ease.OutBack;
    public Ease jumpBackEase = Ease.OutBounce;
    public GameEvent OnAnimated = new();

    public void Animate()
    {
        if (trophyPivot is null)
        {
            Log.Error($"The trophy animation '{Name}' has no pivot to move.");
            return;
        }

        var pivot = trophyPivot;
        // The jump returns to this position, read at the moment of the call.
        var p = pivot.LocalPosition;
        // With the default times, the squash runs 0 to 0.35 s, the stretch to 0.7 and the settling
        // to 1.05; the spin runs 0.35 to 1.05, the rise 0.35 to 0.85 and the fall 0.85 to 1.35.
        Tweens.Sequence()
            .Append(pivot.DoScale(downScale, downScaleDuration).SetEase(downScaleEase))
            .Append(pivot.DoScale(upScale, upScaleDuration).SetEase(upScaleEase))
            .Append(pivot.DoScale(Vector3.One, upScaleDuration).SetEase(Ease.Linear))
            .Insert(downScaleDuration, pivot.DoLocalRotate(new Vector3(0f, rotateAmount, 0f), rotateDuration, RotateMode.LocalAxisAdd).SetEase(rotateEase))
            .Insert(downScaleDuration, pivot.DoLocalMove(p + new Vector3(0f, jumpDistance, 0f), jumpDuration).SetEase(jumpEase))
            .Insert(downScaleDuration + jumpDuration, pivot.DoLocalMove(p, jumpDuration).SetEase(jumpBackEase));
        // Raised once the sequence is built, not when the motion ends.
        OnAnimated.Invoke();
    }
}
