namespace Platform.Simulation;

/// <summary>Implemented by a behaviour on a joint's object: told once when physics breaks that joint.</summary>
public interface IJointBreakHandler
{
    /// <param name="breakForce">The force (or, for a torque break, the torque) that broke the joint.</param>
    void OnJointBreak(float breakForce);
}
