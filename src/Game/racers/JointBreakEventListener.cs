using Platform.Core;
using Platform.Events;
using Platform.Simulation;

/// <summary>Turns the break of a joint on its object into a configurable event carrying the break force.</summary>
public class JointBreakEventListener : Behaviour, IJointBreakHandler
{
    public FloatArgEvent OnBreak = new();

    public void OnJointBreak(float breakForce) => OnBreak?.Invoke(breakForce);
}
