using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Simulation;

/// <summary>
/// A rigid body on a scene object. Colliders on the object and on its descendants (down to the next body) form
/// its shape. <see cref="Position"/> and <see cref="Rotation"/> are the object's pivot pose; the centre of mass is
/// the mass-weighted centre of its solid colliders (<see cref="CenterOfMass"/>). Writing the object's transform
/// moves the body; after each physics step the body writes its pose back to the transform.
/// A kinematic body is moved only by pose writes (<see cref="MovePosition"/>, <see cref="MoveRotation"/> or its
/// transform) and ignores velocity writes and forces.
/// </summary>
public sealed class Body : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private BodyConstraints constraints;
    private float maxAngularVelocity = 7f;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    internal PhysicsWorld? World;
    internal RigidBody? Rigid;
    internal int ListIndex = -1;
    internal int Depth;
    internal int SeenVersion = int.MinValue;
    internal bool LayoutDirty = true;
    internal Vector3 ComLocal;
    internal Vector3 DeltaVelocity;
    internal Vector3 DeltaAngularVelocity;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal bool HasMoveRotation;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal int JointCount;
    internal readonly List<Collider> Attachments = [];
    internal int ColliderRoom;

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-7f);
            LayoutDirty = true;
            World?.MarkCollidersChanged();
        }
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            World?.ApplySettings(this);
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            World?.ApplySettings(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>A kinematic body is moved by pose writes only; switching back to simulated keeps its current pose.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>World axes the body may not move along or turn about; writing replaces the previous set.</summary>
    public BodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>The cap on the body's angular speed, in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>Velocity of the centre of mass, world axes. Writes are ignored while kinematic.</summary>
    public Vector3 Velocity
    {
        get => Rigid is { } r ? (Vector3)r.Velocity : pendingVelocity;
        set
        {
            if (isKinematic || !IsFinite(value))
            {
                return;
            }

            if (Rigid is { } r)
            {
                r.Velocity = ApplyLinearAxes(value);
                r.SetActivationState(true);
            }
            else
            {
                pendingVelocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes. Writes are ignored while kinematic.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is { } r ? (Vector3)r.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (isKinematic || !IsFinite(value))
            {
                return;
            }

            if (Rigid is { } r)
            {
                r.AngularVelocity = ApplyAngularAxes(value);
                r.SetActivationState(true);
            }
            else
            {
                pendingAngularVelocity = value;
            }
        }
    }

    /// <summary>The pivot position in world space (the object's position). Writing teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The world rotation. Writing teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>The centre of mass in the object's local axes (unscaled, relative to the pivot).</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.SyncForQuery();
            return ComLocal;
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.SyncForQuery();
            return Transform.Position + Vector3.Transform(ComLocal, Transform.Rotation);
        }
    }

    public bool IsSleeping => Rigid is { } r && !r.IsActive;

    public void WakeUp() => Rigid?.SetActivationState(true);

    /// <summary>
    /// Makes room for <paramref name="colliders"/> colliders on this body at once, so that colliders switched on
    /// later (wheel shapes that wait switched off) do not grow its lists in the frame they come in. The room lasts
    /// as long as the body.
    /// </summary>
    public void KeepRoomForColliders(int colliders)
    {
        ColliderRoom = Math.Max(ColliderRoom, colliders);
        Attachments.EnsureCapacity(ColliderRoom);
        if (Rigid is { } r)
        {
            JitterRoom.ForShapes(r, ColliderRoom);
        }
    }

    public void Sleep() => Rigid?.SetActivationState(false);

    /// <summary>Adds a force through the centre of mass (world axes), applied in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
        {
            return;
        }

        DeltaVelocity += mode switch
        {
            ForceMode.Force => force * (StepLength / mass),
            ForceMode.Acceleration => force * StepLength,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        Rigid?.SetActivationState(true);
    }

    /// <summary>Adds a force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position))
        {
            return;
        }

        AddForce(force, mode);
        var arm = position - WorldCenterOfMass;
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Adds a torque about the centre of mass (world axes). Acceleration and velocity change ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
        {
            return;
        }

        DeltaAngularVelocity += mode switch
        {
            ForceMode.Force => InverseInertia(torque) * StepLength,
            ForceMode.Acceleration => torque * StepLength,
            ForceMode.Impulse => InverseInertia(torque),
            _ => torque,
        };
        Rigid?.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>
    /// An explosion at <paramref name="explosionPosition"/>: a push of <paramref name="explosionForce"/> away from it,
    /// fading linearly to nothing at <paramref name="explosionRadius"/> (0: no fading), applied at the centre of mass.
    /// The upward modifier lowers the apparent explosion centre by that many units, which lifts the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var away = com - centre;
        float distance = (com - explosionPosition).Length();
        if (explosionRadius > 0f && distance > explosionRadius)
        {
            return;
        }

        float falloff = explosionRadius > 0f ? 1f - (distance / explosionRadius) : 1f;
        float len = away.Length();
        var dir = len > 1e-6f ? away / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves the body to a pose in the next physics step; a kinematic body sweeps there and pushes what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
        {
            return;
        }

        HasMoveTarget = true;
        MoveTargetPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>The velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal void SetLayoutDirty()
    {
        LayoutDirty = true;
        World?.MarkCollidersChanged();
    }

    internal float StepLength => World?.Engine.Time.FixedDeltaTime ?? 0.02f;

    internal Vector3 TakePendingVelocity()
    {
        var v = pendingVelocity;
        pendingVelocity = Vector3.Zero;
        return v;
    }

    internal Vector3 TakePendingAngularVelocity()
    {
        var v = pendingAngularVelocity;
        pendingAngularVelocity = Vector3.Zero;
        return v;
    }

    internal MotionAxes AllowedMotion
    {
        get
        {
            var axes = MotionAxes.All;
            if ((constraints & BodyConstraints.FreezePositionX) != 0)
            {
                axes &= ~MotionAxes.LinearX;
            }

            if ((constraints & BodyConstraints.FreezePositionY) != 0)
            {
                axes &= ~MotionAxes.LinearY;
            }

            if ((constraints & BodyConstraints.FreezePositionZ) != 0)
            {
                axes &= ~MotionAxes.LinearZ;
            }

            if ((constraints & BodyConstraints.FreezeRotationX) != 0)
            {
                axes &= ~MotionAxes.AngularX;
            }

            if ((constraints & BodyConstraints.FreezeRotationY) != 0)
            {
                axes &= ~MotionAxes.AngularY;
            }

            if ((constraints & BodyConstraints.FreezeRotationZ) != 0)
            {
                axes &= ~MotionAxes.AngularZ;
            }

            return axes;
        }
    }

    internal Vector3 ApplyLinearAxes(Vector3 v) => new(
        (constraints & BodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (constraints & BodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (constraints & BodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    internal Vector3 ApplyAngularAxes(Vector3 v) => new(
        (constraints & BodyConstraints.FreezeRotationX) != 0 ? 0f : v.X,
        (constraints & BodyConstraints.FreezeRotationY) != 0 ? 0f : v.Y,
        (constraints & BodyConstraints.FreezeRotationZ) != 0 ? 0f : v.Z);

    /// <summary>The nearest enabled body on <paramref name="t"/> or its ancestors.</summary>
    internal static Body? FindFor(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Body b && !b.IsDestroyed && b.IsActiveAndEnabled)
                {
                    return b;
                }
            }
        }

        return null;
    }

    protected internal override void Awake() => World = PhysicsWorld.For(GameObject.Engine);

    protected internal override void OnEnable() => (World ??= PhysicsWorld.For(GameObject.Engine)).AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Rigid = null;
        ListIndex = -1;
        SeenVersion = int.MinValue;
        LayoutDirty = true;
        DeltaVelocity = Vector3.Zero;
        DeltaAngularVelocity = Vector3.Zero;
        HasMoveTarget = false;
        HasMoveRotation = false;
        JointCount = 0;
        Attachments.Clear();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vector3 InverseInertia(Vector3 torque)
    {
        if (Rigid is not { } r)
        {
            return torque / mass;
        }

        var m = r.Data.InverseInertiaWorld.ToMatrix();
        return JVector.Transform((JVector)torque, m);
    }
}
