using Platform.Core;

/// <summary>
/// Relays the contacts of its object to configurable events, accepting only colliders whose own object lies on
/// a layer of <see cref="layer"/> (bit n for layer n; 0 accepts nothing). Each phase's hook runs before its event.
/// </summary>
public class BasicInteractableLayer : ContactRelay
{
    public int layer;

    public CollisionArgEvent collisionEnterEvent = new();
    public CollisionArgEvent collisionStayEvent = new();
    public CollisionArgEvent collisionExitEvent = new();
    public ColliderArgEvent triggerEnterEvent = new();
    public ColliderArgEvent triggerStayEvent = new();
    public ColliderArgEvent triggerExitEvent = new();

    private protected override (CollisionArgEvent? Enter, CollisionArgEvent? Stay, CollisionArgEvent? Exit, ColliderArgEvent? TriggerEnter, ColliderArgEvent? TriggerStay, ColliderArgEvent? TriggerExit) Events =>
        (collisionEnterEvent, collisionStayEvent, collisionExitEvent, triggerEnterEvent, triggerStayEvent, triggerExitEvent);

    private protected override bool Accepts(GameObject other) => CheckCollision(other);

    private bool CheckCollision(GameObject other) => (layer & (1 << (other.Layer & 31))) != 0;
}
