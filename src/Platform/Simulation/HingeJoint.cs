using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JitterHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Platform.Simulation;

/// <summary>
/// Lets the own body turn about one axis through the anchor relative to the connected body (or the world), with an
/// optional motor. The two joined bodies do not collide with each other unless <see cref="Joint.EnableCollision"/> is set.
/// </summary>
public sealed class HingeJoint : Joint
{
    private JitterHinge? hinge;
    private Vector3 axis = Vector3.UnitX;
    private JointMotor motor;
    private bool useMotor;
    private Vector3 worldAxis = Vector3.UnitX;

    /// <summary>The turning axis in the own object's local axes.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value;
            Rebuild();
        }
    }

    /// <summary>The motor settings; a copy: change it and write it back.</summary>
    public JointMotor Motor
    {
        get => motor;
        set
        {
            motor = value;
            ApplyMotor();
        }
    }

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ApplyMotor();
        }
    }

    /// <summary>The own body's spin relative to the connected body about the axis, in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (Body?.Rigid is not { } own)
            {
                return 0f;
            }

            var other = ConnectedBody?.Rigid;
            Vector3 w = own.AngularVelocity;
            if (other is not null)
            {
                w -= (Vector3)other.AngularVelocity;
            }

            return Vector3.Dot(w, worldAxis) * (180f / MathF.PI);
        }
    }

    internal override bool CanRefit => hinge is { HingeAngle.IsValid: true, BallSocket.IsValid: true, Motor.IsValid: true };

    internal override void Create(World world, RigidBody first, RigidBody own, Vector3 worldAnchor, Quaternion ownRotation)
    {
        var a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        worldAxis = Vector3.Transform(a, ownRotation);
        hinge = new JitterHinge(world, first, own, (JVector)worldAnchor, (JVector)worldAxis, JointDrive.Motor);
        ApplyMotor();
    }

    // As the engine's hinge is made: its angle, its socket and its motor, in that order, about the normalised
    // axis; what a new one starts without (carried impulses, the side of the angle it last solved on) cleared.
    internal override void Reinitialize(Vector3 worldAnchor, Quaternion ownRotation)
    {
        var h = hinge!;
        var a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        worldAxis = Vector3.Transform(a, ownRotation);
        var hingeAxis = (JVector)worldAxis;
        JVector.NormalizeInPlace(ref hingeAxis);

        var angle = h.HingeAngle;
        Renumber(angle);
        angle.Initialize(hingeAxis, AngularLimit.Full);
        angle.ResetWarmStart();
        angle.Data.Hemisphere = 0;

        var socket = h.BallSocket;
        Renumber(socket);
        socket.Initialize((JVector)worldAnchor);
        socket.ResetWarmStart();

        var m = h.Motor!;
        Renumber(m);
        m.Initialize(hingeAxis);
        m.ResetWarmStart();
        ApplyMotor();
    }

    internal override void BeforeStep()
    {
        if (hinge?.Motor is not { IsValid: true } m || !useMotor)
        {
            return;
        }

        if (Body?.Rigid is { } own)
        {
            worldAxis = Vector3.Transform(Vector3.Normalize(axis.LengthSquared() > 1e-12f ? axis : Vector3.UnitX), (Quaternion)own.Orientation);
        }

        // A free-spinning motor lets go while the joint already turns faster than the target in the target's direction.
        if (motor.FreeSpin)
        {
            float target = motor.TargetVelocity;
            float now = Velocity;
            m.IsEnabled = !(target != 0f && MathF.Sign(now) == MathF.Sign(target) && MathF.Abs(now) > MathF.Abs(target));
        }
    }

    internal override void Measure(out float linear, out float angular)
    {
        linear = hinge is { } h && h.BallSocket.IsValid ? ((Vector3)h.BallSocket.Impulse).Length() : 0f;
        angular = hinge is { } g && g.HingeAngle.IsValid ? ((Vector3)g.HingeAngle.Impulse).Length() : 0f;
    }

    internal override void RemoveConstraints(World world)
    {
        if (hinge is { } h)
        {
            RemoveConstraint(world, h.BallSocket);
            RemoveConstraint(world, h.HingeAngle);
            RemoveConstraint(world, h.Motor);
            hinge = null;
        }
    }

    private void ApplyMotor()
    {
        if (hinge?.Motor is not { IsValid: true } m)
        {
            return;
        }

        m.IsEnabled = useMotor;
        m.MaximumTorque = MathF.Max(0f, motor.Force);
        m.TargetVelocity = motor.TargetVelocity * (MathF.PI / 180f);
        hinge.Body2.SetActivationState(true);
    }
}
