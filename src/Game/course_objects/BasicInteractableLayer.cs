/// <summary>
/// Relays the contacts of its object to configurable events, accepting only colliders whose own object lies on
/// a layer of <see cref="layer"/> (bit n for layer n; 0 accepts nothing). Each phase's hook runs before its event.
/// </summary>
public class BasicInteractableLayer : Behaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public int layer;

    public CollisionArgEvent collisionEnterEvent = new();
    public CollisionArgEvent collisionStayEvent = new();
    public CollisionArgEvent collisionExitEvent = new();
    public ColliderArgEvent triggerEnterEvent = new();
    public ColliderArgEvent triggerStayEvent = new();
    public ColliderArgEvent triggerExitEvent = new();

    public virtual void OnCollisionEnter(Collision collision)
    {
        if (Enabled && CheckCollision(collision.Collider.GameObject))
        {
            PerformOnCollidedEnter(collision);
        }
    }

    public virtual void OnCollisionStay(Collision collision)
    {
        if (Enabled && CheckCollision(collision.Collider.GameObject))
        {
            PerformOnCollidedStay(collision);
        }
    }

    public virtual void OnCollisionExit(Collision collision)
    {
        if (Enabled && CheckCollision(collision.Collider.GameObject))
        {
            PerformOnCollidedExit(collision);
        }
    }

    public virtual void OnTriggerEnter(Collider other)
    {
        if (Enabled && CheckCollision(other.GameObject))
        {
            PerformOnTriggeredEnter(other);
        }
    }

    public virtual void OnTriggerStay(Collider other)
    {
        if (Enabled && CheckCollision(other.GameObject))
        {
            PerformOnTriggeredStay(other);
        }
    }

    public virtual void OnTriggerExit(Collider other)
    {
        if (Enabled && CheckCollision(other.GameObject))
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

    private bool CheckCollision(GameObject other) => (layer & (1 << (other.Layer & 31))) != 0;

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
