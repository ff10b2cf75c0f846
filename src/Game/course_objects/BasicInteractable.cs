namespace Quendral.Interactables;

/// <summary>
/// Relays the contacts of its object to configurable events, accepting only objects whose tag is listed (every
/// object while the list is empty). In solid contacts the object tested is the one that carries the other
/// party's body; in trigger contacts it is the other collider's own object. A one-shot relay passes on its
/// first accepted contact and then stays spent for the rest of its life. Each phase's hook runs before its event.
/// </summary>
public class BasicInteractable : Behaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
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

    public virtual void OnCollisionEnter(Collision collision)
    {
        if (Enabled && CheckActorCollision(collision.GameObject))
        {
            PerformOnCollidedEnter(collision);
        }
    }

    public virtual void OnCollisionStay(Collision collision)
    {
        if (Enabled && CheckActorCollision(collision.GameObject))
        {
            PerformOnCollidedStay(collision);
        }
    }

    public virtual void OnCollisionExit(Collision collision)
    {
        if (Enabled && CheckActorCollision(collision.GameObject))
        {
            PerformOnCollidedExit(collision);
        }
    }

    public virtual void OnTriggerEnter(Collider other)
    {
        if (Enabled && CheckActorCollision(other.GameObject))
        {
            PerformOnTriggeredEnter(other);
        }
    }

    public virtual void OnTriggerStay(Collider other)
    {
        if (Enabled && CheckActorCollision(other.GameObject))
        {
            PerformOnTriggeredStay(other);
        }
    }

    public virtual void OnTriggerExit(Collider other)
    {
        if (Enabled && CheckActorCollision(other.GameObject))
        {
            PerformOnTriggeredExit(other);
        }
    }

    protected virtual void OnCollidedEnter(Collision collision)
    {
    }

    protected virtual void OnCollidedStay(Collision collision)
    {
    }

    protected virtual void OnCollidedExit(Collision collision)
    {
    }

    protected virtual void OnTriggeredEnter(Collider collider)
    {
    }

    protected virtual void OnTriggeredStay(Collider collider)
    {
    }

    protected virtual void OnTriggeredExit(Collider collider)
    {
    }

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

    private void PerformOnCollidedEnter(Collision collision)
    {
        OnCollidedEnter(collision);
        collisionEnterEvent?.Invoke(collision);
    }

    private void PerformOnCollidedStay(Collision collision)
    {
        OnCollidedStay(collision);
        collisionStayEvent?.Invoke(collision);
    }

    private void PerformOnCollidedExit(Collision collision)
    {
        OnCollidedExit(collision);
        collisionExitEvent?.Invoke(collision);
    }

    private void PerformOnTriggeredEnter(Collider collider)
    {
        OnTriggeredEnter(collider);
        triggerEnterEvent?.Invoke(collider);
    }

    private void PerformOnTriggeredStay(Collider collider)
    {
        OnTriggeredStay(collider);
        triggerStayEvent?.Invoke(collider);
    }

    private void PerformOnTriggeredExit(Collider collider)
    {
        OnTriggeredExit(collider);
        triggerExitEvent?.Invoke(collider);
    }
}
