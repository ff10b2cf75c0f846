using Platform.Core;
using Platform.Mathematics;
using Platform.Tweening;
using Platform.UI;

namespace Content.Scenes;

/// <summary>
/// Moves the tutorial hand once round a circle on the pad, starting at its right and turning anticlockwise,
/// then stops the line from following it, so the drawn circle stays behind. The hand icon goes when it is done.
/// </summary>
public sealed class TutorialHand : Behaviour
{
    public RectTransform? hand;

    public HandLineUpdater? line;

    /// <summary>Centre of the circle in the hand's anchored positions.</summary>
    public Vector2 centre;

    public float radius = 125f;

    public float duration = 2f;

    /// <summary>Seconds the hand rests before it starts drawing.</summary>
    public float delay = 0.4f;

    [NonSerialized]
    private float angle;

    protected override void Start()
    {
        if (hand is null)
        {
            return;
        }

        Place(0f);
        Tweens.To(() => angle, Place, MathF.Tau, duration).SetDelay(delay).SetEase(Ease.InOutSine).SetTarget(this).OnComplete(Finish);
    }

    private void Place(float value)
    {
        angle = value;
        if (hand is not null && !hand.IsDestroyed)
        {
            hand.AnchoredPosition = centre + (radius * new Vector2(MathF.Cos(value), MathF.Sin(value)));
        }
    }

    private void Finish()
    {
        if (Exists(line))
        {
            line!.followingHand = false;
        }

        if (Exists(hand))
        {
            hand!.GameObject.SetActive(false);
        }
    }
}
