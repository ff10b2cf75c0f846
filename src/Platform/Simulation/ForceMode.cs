namespace Platform.Simulation;

/// <summary>How a force or torque handed to a <see cref="Body"/> changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over one physics step, divided by the mass (or inertia).</summary>
    Force,

    /// <summary>A continuous acceleration over one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant impulse, divided by the mass (or inertia).</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
