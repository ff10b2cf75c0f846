using Platform.Core;
using Platform.Simulation;

namespace Quendral.Interactables;

/// <summary>
/// Relays the contacts of its object to configurable events, accepting only objects whose tag is listed (every
/// object while the list is empty). In solid contacts the object tested is the one that carries the other
/// party's body; in trigger contacts it is the other collider's own object. A one-shot relay passes on its
/// first accepted contact and then stays spent for the rest of its life. Each phase's hook runs before its event.
/// </summary>
public class BasicInteractable : ContactRelay
{
    public List<string>? tags = [];
    public bool oneShotCollision;
    public bool destroyThisComponentOnOneCollision = true;

    private bool _collided;

    public CollisionArgEvent collisionEnterEvent = new();
    public CollisionArgEvent collisionStayEvent = new();
    public CollisionArgEvent collisionExitEvent = new();
    public ColliderArgEvent triggerEnterEvent = new();
    public ColliderArgEvent triggerStayEvent = new();
    public ColliderArgEvent triggerExitEvent = new();

    private protected override (CollisionArgEvent? Enter, CollisionArgEvent? Stay, CollisionArgEvent? Exit, ColliderArgEvent? TriggerEnter, ColliderArgEvent? TriggerStay, ColliderArgEvent? TriggerExit) Events =>
        (collisionEnterEvent, collisionStayEvent, collisionExitEvent, triggerEnterEvent, triggerStayEvent, triggerExitEvent);

    private protected override bool Accepts(GameObject other) => CheckActorCollision(other);

    /// <summary>The object that carries the other party's body (the other collider's own object when it has none).</summary>
    private protected override GameObject CollisionSubject(Collision collision) => collision.GameObject;

    private bool CheckActorCollision(GameObject other)
    {
        if (_collided && oneShotCollision)
        {
            return false;
        }

        if (tags is { Count: > 0 } && !tags.Contains(other.Tag))
        {
            return false;
        }

        _collided = true;
        if (oneShotCollision)
        {
            // The contact that spends the relay is still passed on in full.
            Enabled = false;
            if (destroyThisComponentOnOneCollision)
            {
                Destroy(this);
            }
        }

        return true;
    }
}
