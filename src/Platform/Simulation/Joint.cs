using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Platform.Core;

namespace Platform.Simulation;

/// <summary>
/// The base of the joints: it ties the body on its own object to <see cref="ConnectedBody"/> (or to the world when
/// that is null). The connected body's pose relative to this body is taken when the connected body is assigned (or
/// when the joint is first built), and the joint holds that relation. A joint with finite <see cref="BreakForce"/>
/// or <see cref="BreakTorque"/> breaks when physics loads it beyond them: its object's
/// <see cref="IJointBreakHandler"/> behaviours are told once and the joint is destroyed at the end of the frame.
/// </summary>
public abstract class Joint : Behaviour
{
    private Body? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;
    private bool captured;
    private Vector3 capturedPosition;
    private Quaternion capturedRotation = Quaternion.Identity;
    private RigidBody? builtOwn;
    private RigidBody? builtOther;
    private bool ignoring;
    private bool needsBuild = true;
    private bool needsRefit;
    private float peakLinear;
    private float peakAngular;

    internal PhysicsWorld? World;
    internal int ListIndex = -1;

    /// <summary>The body this joint moves: the one on its own object.</summary>
    public Body? Body => GetComponent<Body>();

    /// <summary>The other body; null ties the joint to the world. Assigning captures the current relative pose.</summary>
    public Body? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Capture();
            needsBuild = true;
        }
    }

    /// <summary>Where the joint sits, in the own object's local (scaled) axes.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            needsBuild = true;
        }
    }

    /// <summary>Where the anchor lies now in the connected object's local axes (in world axes without a connected body).</summary>
    public Vector3 ConnectedAnchor
    {
        get
        {
            if (!captured)
            {
                Capture();
            }

            var worldAnchor = Transform.TransformPoint(anchor);
            return connectedBody is { } c ? c.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        }
    }

    public float BreakForce { get; set; } = float.PositiveInfinity;

    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the two joined bodies collide with each other (default: they do not).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            if (enableCollision != value)
            {
                enableCollision = value;
                needsBuild = true;
            }
        }
    }

    /// <summary>Kept for content that sets it; the solver has no separate preprocessing pass, so it changes nothing.</summary>
    public bool EnablePreprocessing { get; set; } = true;

    /// <summary>True once physics has broken the joint.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>The force the joint applied in the last physics step.</summary>
    public float CurrentForce { get; private set; }

    /// <summary>The torque the joint applied in the last physics step.</summary>
    public float CurrentTorque { get; private set; }

    internal bool IsBuilt => builtOwn is not null;

    internal void EnsureBuilt()
    {
        if ((!needsBuild && !needsRefit) || IsBroken)
        {
            return;
        }

        var own = Body;
        if (own is null || !own.IsActiveAndEnabled)
        {
            return;
        }

        if (own.Rigid is not { } ownRigid || (connectedBody is { } cb && (cb.IsDestroyed || cb.Rigid is null)))
        {
            return;
        }

        var world = World!.Jitter;
        var other = connectedBody?.Rigid ?? world.NullBody;

        // Between the same two bodies, constraints that can be laid anew in place are, so that following a
        // centre of mass makes no new ones; laid in place they solve as the same constraints made anew would.
        bool refit = !needsBuild && ReferenceEquals(builtOwn, ownRigid) && ReferenceEquals(builtOther, other) && CanRefit;
        if (!refit)
        {
            Teardown();
        }

        needsBuild = false;
        needsRefit = false;
        if (!captured)
        {
            Capture();
        }

        var ownT = Transform;
        var ownRot = ownT.Rotation;
        var worldAnchor = ownT.TransformPoint(anchor);
        if (connectedBody is { } c)
        {
            // Build with the connected body where it stood when it was assigned, then put it back.
            var savedPos = other.Position;
            var savedRot = other.Orientation;
            var rot = ownRot * capturedRotation;
            var pivot = ownT.Position + Vector3.Transform(capturedPosition, ownRot);
            other.Orientation = rot;
            other.Position = pivot + Vector3.Transform(c.ComLocal, rot);
            Place(refit, world, other, ownRigid, worldAnchor, ownRot);
            other.Position = savedPos;
            other.Orientation = savedRot;
            if (!enableCollision && !refit)
            {
                World.IgnoreBodyPair(ownRigid, other, true);
                ignoring = true;
            }
        }
        else
        {
            Place(refit, world, other, ownRigid, worldAnchor, ownRot);
        }

        builtOwn = ownRigid;
        builtOther = other;
        ownRigid.SetActivationState(true);
        other.SetActivationState(true);
    }

    internal virtual void BeforeStep()
    {
    }

    /// <summary>Makes the joint anew before the next step (its relation to the connected body is kept).</summary>
    internal void Rebuild() => needsBuild = true;

    /// <summary>
    /// Lays the joint anew before the next step around where its bodies' centres of mass are now, in the
    /// constraints it has where it can (<see cref="Rebuild"/> otherwise).
    /// </summary>
    internal void Refit() => needsRefit = true;

    /// <summary>Keeps the largest load of the step's substeps: a jolt is over by the last substep.</summary>
    internal void SampleSubstep()
    {
        if (builtOwn is null)
        {
            return;
        }

        Measure(out var linear, out var angular);
        peakLinear = MathF.Max(peakLinear, linear);
        peakAngular = MathF.Max(peakAngular, angular);
    }

    internal void OnBodyRemoved(Body b)
    {
        if (builtOwn is null)
        {
            return;
        }

        if (ReferenceEquals(b.Rigid, builtOwn) || ReferenceEquals(b.Rigid, builtOther))
        {
            Teardown();
            needsBuild = true;
        }
    }

    internal void CheckBreak(float dt, int substeps)
    {
        if (builtOwn is null || IsBroken)
        {
            return;
        }

        float sub = dt / Math.Max(1, substeps);
        CurrentForce = peakLinear / sub;
        CurrentTorque = peakAngular / sub;
        peakLinear = 0f;
        peakAngular = 0f;
        float value;
        if (CurrentForce > BreakForce)
        {
            value = CurrentForce;
        }
        else if (CurrentTorque > BreakTorque)
        {
            value = CurrentTorque;
        }
        else
        {
            return;
        }

        IsBroken = true;
        Teardown();
        ObjectMessages.Send(GameObject, new BreakMessage(value));
        Destroy(this);
    }

    /// <summary>Makes the Jitter constraints between <paramref name="first"/> (connected or world) and <paramref name="own"/>.</summary>
    internal abstract void Create(World world, RigidBody first, RigidBody own, Vector3 worldAnchor, Quaternion ownRotation);

    /// <summary>Whether the built constraints can be laid anew by <see cref="Reinitialize"/>.</summary>
    internal virtual bool CanRefit => false;

    /// <summary>
    /// Lays the built constraints anew from the bodies' poses now, leaving each as <see cref="Create"/> would have
    /// made it: the same anchors, axes and settings, no carried impulse, and a new creation number, so the
    /// solver takes them in the order it would take new ones.
    /// </summary>
    internal virtual void Reinitialize(Vector3 worldAnchor, Quaternion ownRotation)
    {
    }

    /// <summary>The magnitudes of the last substep's linear and angular impulses.</summary>
    internal abstract void Measure(out float linear, out float angular);

    /// <summary>The Jitter joint or constraints of this joint, or null when not built.</summary>
    internal abstract void RemoveConstraints(World world);

    protected internal override void Awake() => World = PhysicsWorld.For(GameObject.Engine);

    protected internal override void OnEnable()
    {
        (World ??= PhysicsWorld.For(GameObject.Engine)).AddJoint(this);
        needsBuild = true;
    }

    protected internal override void OnDisable()
    {
        Teardown();
        needsBuild = true;
        World?.RemoveJoint(this);
    }

    protected internal override void OnCloned(Component original)
    {
        World = null;
        ListIndex = -1;
        builtOwn = null;
        builtOther = null;
        ignoring = false;
        needsBuild = true;
        captured = false;
        IsBroken = false;
    }

    /// <summary>Gives <paramref name="c"/> the next creation number, as the world gives a constraint it makes.</summary>
    protected static void Renumber(Constraint c)
    {
        ulong id = Jitter2.World.RequestId();
        if (c.IsSmallConstraint)
        {
            c.SmallHandle.Data.ConstraintId = id;
        }
        else
        {
            c.Handle.Data.ConstraintId = id;
        }
    }

    protected static void RemoveConstraint(World world, Constraint? c)
    {
        if (c is { IsValid: true })
        {
            world.Remove(c);
        }
    }

    private void Place(bool refit, World world, RigidBody first, RigidBody own, Vector3 worldAnchor, Quaternion ownRotation)
    {
        if (refit)
        {
            Reinitialize(worldAnchor, ownRotation);
        }
        else
        {
            Create(world, first, own, worldAnchor, ownRotation);
        }
    }

    private void Capture()
    {
        if (connectedBody is not { } c || c.IsDestroyed || GameObject is null)
        {
            captured = connectedBody is null;
            return;
        }

        var own = Transform;
        var inv = Quaternion.Conjugate(own.Rotation);
        capturedPosition = Vector3.Transform(c.Transform.Position - own.Position, inv);
        capturedRotation = Quaternion.Normalize(inv * c.Transform.Rotation);
        captured = true;
    }

    private void Teardown()
    {
        if (builtOwn is null)
        {
            return;
        }

        if (World is { } w)
        {
            RemoveConstraints(w.Jitter);
            if (ignoring && builtOther is not null)
            {
                w.IgnoreBodyPair(builtOwn, builtOther, false);
            }
        }

        ignoring = false;
        builtOwn = null;
        builtOther = null;
    }

    private readonly struct BreakMessage(float force) : IObjectMessage
    {
        public string Name => nameof(IJointBreakHandler.OnJointBreak);

        public void Deliver(Behaviour behaviour)
        {
            if (behaviour is IJointBreakHandler h)
            {
                h.OnJointBreak(force);
            }
        }
    }
}
