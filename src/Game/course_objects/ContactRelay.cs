using Platform.Core;
using Platform.Simulation;

/// <summary>
/// The dispatch the two contact relays share. Every contact handler of a switched-on relay takes the object to
/// test, runs the relay's acceptance test on it and, when it passes, runs the phase's hook and then raises the
/// phase's event with the same argument, so a subclass has acted before any listener hears of the contact.
/// It holds no fields: each relay keeps its own filter and its own six events.
/// </summary>
public abstract class ContactRelay : Behaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>The relay's six events, in phase order (each may be missing).</summary>
    private protected abstract (CollisionArgEvent? Enter, CollisionArgEvent? Stay, CollisionArgEvent? Exit, ColliderArgEvent? TriggerEnter, ColliderArgEvent? TriggerStay, ColliderArgEvent? TriggerExit) Events { get; }

    public virtual void OnCollisionEnter(Collision collision)
    {
        if (Enabled && Accepts(CollisionSubject(collision)))
        {
            PerformOnCollidedEnter(collision);
        }
    }

    public virtual void OnCollisionStay(Collision collision)
    {
        if (Enabled && Accepts(CollisionSubject(collision)))
        {
            PerformOnCollidedStay(collision);
        }
    }

    public virtual void OnCollisionExit(Collision collision)
    {
        if (Enabled && Accepts(CollisionSubject(collision)))
        {
            PerformOnCollidedExit(collision);
        }
    }

    public virtual void OnTriggerEnter(Collider other)
    {
        if (Enabled && Accepts(other.GameObject))
        {
            PerformOnTriggeredEnter(other);
        }
    }

    public virtual void OnTriggerStay(Collider other)
    {
        if (Enabled && Accepts(other.GameObject))
        {
            PerformOnTriggeredStay(other);
        }
    }

    public virtual void OnTriggerExit(Collider other)
    {
        if (Enabled && Accepts(other.GameObject))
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

    /// <summary>The relay's acceptance test; it may change the relay's own state (a one-shot relay spends itself).</summary>
    private protected abstract bool Accepts(GameObject other);

    /// <summary>The object a collision phase tests: by default the other collider's own object.</summary>
    private protected virtual GameObject CollisionSubject(Collision collision) => collision.Collider.GameObject;

    private void PerformOnCollidedEnter(Collision collision)
    {
        OnCollidedEnter(collision);
        Events.Enter?.Invoke(collision);
    }

    private void PerformOnCollidedStay(Collision collision)
    {
        OnCollidedStay(collision);
        Events.Stay?.Invoke(collision);
    }

    private void PerformOnCollidedExit(Collision collision)
    {
        OnCollidedExit(collision);
        Events.Exit?.Invoke(collision);
    }

    private void PerformOnTriggeredEnter(Collider collider)
    {
        OnTriggeredEnter(collider);
        Events.TriggerEnter?.Invoke(collider);
    }

    private void PerformOnTriggeredStay(Collider collider)
    {
        OnTriggeredStay(collider);
        Events.TriggerStay?.Invoke(collider);
    }

    private void PerformOnTriggeredExit(Collider collider)
    {
        OnTriggeredExit(collider);
        Events.TriggerExit?.Invoke(collider);
    }
}
