/*
 * Tallies the callbacks that reach its object and remembers details of the latest ones, so a test
 * can add it, step the engine and read the result. The counts only rise, so a test that wants a
 * later share must note an earlier value first.
 */
using Platform.Core;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

/// <summary>Counts the contact and trigger notifications its object gets.</summary>
public sealed class ContactRecorder : Behaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public int Enters { get; private set; }

    public int Stays { get; private set; }

    public int Exits { get; private set; }

    public int TriggerEnters { get; private set; }

    public int TriggerStays { get; private set; }

    public int TriggerExits { get; private set; }

    /// <summary>
    /// Set by both enters and by the collision exit. Stays and the trigger exit leave it alone.
    /// </summary>
    public Collider? LastOther { get; private set; }

    /// <summary>
    /// Set on a collision enter only, like LastBody, so it outlives the contact.
    /// </summary>
    public Vector3 LastNormal { get; private set; }

    public Body? LastBody { get; private set; }

    public void OnCollisionEnter(Collision collision)
    {
        Enters++;
        LastOther = collision.Collider;
        LastNormal = collision.Normal;
        LastBody = collision.Body;
    }

    public void OnCollisionStay(Collision collision) => Stays++;

    public void OnCollisionExit(Collision collision)
    {
        Exits++;
        LastOther = collision.Collider;
    }

    public void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        LastOther = other;
    }

    public void OnTriggerStay(Collider other) => TriggerStays++;

    public void OnTriggerExit(Collider other) => TriggerExits++;
}
