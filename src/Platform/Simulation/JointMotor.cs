namespace Platform.Simulation;

/// <summary>The motor of a <see cref="HingeJoint"/>, read, changed and written back as one value.</summary>
public struct JointMotor : IEquatable<JointMotor>
{
    /// <summary>Largest torque the motor may use to reach the target speed.</summary>
    public float Force { get; set; }

    /// <summary>Target spin of the joint's body relative to the connected body about the axis, in degrees per second.</summary>
    public float TargetVelocity { get; set; }

    /// <summary>When set the motor only drives, never brakes: a joint already turning faster than the target spins on freely.</summary>
    public bool FreeSpin { get; set; }

    public static bool operator ==(JointMotor left, JointMotor right) => left.Equals(right);

    public static bool operator !=(JointMotor left, JointMotor right) => !left.Equals(right);

    public readonly bool Equals(JointMotor other) => Force == other.Force && TargetVelocity == other.TargetVelocity && FreeSpin == other.FreeSpin;

    public override readonly bool Equals(object? obj) => obj is JointMotor other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Force, TargetVelocity, FreeSpin);
}
