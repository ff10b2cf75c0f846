using Platform.Core;
using Platform.Events;
using Platform.Simulation;
using Platform.Tweening;
using Quendral.Interactables;
using Quendral.Sovanth;

/// <summary>
/// A speed pickup: the racer whose collider its relay accepts gets a timed boost. It pops in when it starts and
/// shrinks away once taken, but stays in the scene; the relay's one-shot option keeps it from boosting twice.
/// </summary>
public class Booster : BasicInteractable
{
    public float boostSpeed = 0.5f;
    public float boostDuration = 2.5f;
    public float animDuration = 0.3f;
    public GameEvent OnCollected = new();

    protected override void Start()
    {
        Transform.LocalScale = Vector3.Zero;
        Transform.DoScale(Vector3.One, animDuration);
    }

    protected override void OnTriggeredEnter(Collider collider)
    {
        var platform = collider.GetComponentInParent<WheelPlatform>();
        if (platform is not null)
        {
            Boost(platform);
        }
    }

    private void Boost(WheelPlatform platform)
    {
        platform.Boost(boostSpeed, boostDuration);
        Transform.DoScale(Vector3.Zero, animDuration);
        OnCollected.Invoke();
    }
}
