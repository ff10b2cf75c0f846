using Platform.Core;
using Platform.Events;
using Platform.Mathematics;
using Platform.SharedVariables;
using Platform.Simulation;
using Platform.Tweening;

/// <summary>
/// A coin on the course. Any racer that touches it makes it pop and vanish; only the player's touch counts it,
/// through <see cref="OnPlayerCollected"/> and the shared coin-pickup position. It stays in the scene at scale 0.
/// </summary>
public class CoinCollectable : Behaviour
{
    public float scaleUpFactor = 1.5f;
    public float scaleUpDuration = 0.5f;
    public float scaleDownDuration = 0.5f;
    public GameEvent OnCollected = new();
    public GameEvent OnPlayerCollected = new();
    public Vector3EventAsset? CoinIncreasePosEvent;

    public void OnPlayerTriggered(Collider collider)
    {
        Collect(collider.GetComponentInParent<PlayerActor>() is not null);
    }

    private void Collect(bool isPlayer)
    {
        OnCollected.Invoke();
        AnimateCollection();
        if (isPlayer)
        {
            OnPlayerCollected.Invoke();
            CoinIncreasePosEvent?.Raise(Transform.Position);
        }
    }

    private void AnimateCollection()
    {
        Tweens.Sequence()
            .Append(Transform.DoScale(new Vector3(1f, scaleUpFactor, scaleUpFactor), scaleUpDuration))
            .Append(Transform.DoScale(Vector3.Zero, scaleDownDuration))
            .ToTween()
            .SetEase(Ease.OutBounce);
    }
}
