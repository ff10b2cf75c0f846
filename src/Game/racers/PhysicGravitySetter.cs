using Platform.Core;
using Platform.Simulation;

/// <summary>Sets the global gravity along the up axis; bound by scene content.</summary>
public class PhysicGravitySetter : Behaviour
{
    /// <summary>Gravity := (0, <paramref name="gravity"/>, 0); a downward pull needs a negative value.</summary>
    public void SetGravity(float gravity) => Physics.Gravity = new Vector3(0f, gravity, 0f);
}
