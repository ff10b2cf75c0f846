namespace Platform.Simulation;

/// <summary>
/// Implemented by a behaviour on a collider's object or on its body's object: told when a solid contact lasts, once per physics step.
/// The record is reused for the same pair for as long as the contact lasts; copy what must be kept.
/// </summary>
public interface ICollisionStayHandler
{
    void OnCollisionStay(Collision collision);
}
