using Platform.Core;

namespace Platform.Simulation;

/// <summary>
/// A solid contact as one of its two colliders sees it. The physics world keeps one record per side of a
/// touching pair and refills it every step the contact lasts, so handlers allocate nothing; a handler that
/// keeps data past its call copies it.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 4;

    private readonly ContactPoint[] contacts = new ContactPoint[MaxContacts];

    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The collider that is told about the contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Body? Body { get; internal set; }

    /// <summary>The object of the other body, or of the other collider when it has no body.</summary>
    public GameObject GameObject => Body is { } b && !b.IsDestroyed ? b.GameObject : Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    public int ContactCount { get; internal set; }

    /// <summary>The contact points of the last physics step (none in an exit).</summary>
    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, ContactCount);

    /// <summary>The mean contact normal, pointing from the other collider towards this one; zero in an exit.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of this side's body minus the other side's, at the first contact point (zero for two static sides).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The normal impulse the solver applied to this side in the last physics step, in N·s.</summary>
    public Vector3 Impulse { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, ContactCount);
        return contacts[index];
    }

    internal void SetContact(int index, in ContactPoint point) => contacts[index] = point;

    /// <summary>Lets go of the colliders and the body, for a record that waits in a pool.</summary>
    internal void Release()
    {
        Collider = null!;
        ThisCollider = null!;
        Body = null;
        ContactCount = 0;
    }
}
