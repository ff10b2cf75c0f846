using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Simulation;

/// <summary>
/// The bodies' side of the scene sync: each body's rigid body made when first needed, its settings, its pose
/// when its transform moved, and its layout (colliders placed round the centre of mass, mass and inertia set),
/// with its joints made anew when that centre moved.
/// </summary>
internal sealed class BodySync
{
    private const float ComShiftForJoints = 1e-3f;

    private readonly Engine engine;
    private readonly World world;
    private readonly List<Joint> joints;
    private readonly PoseWriter poses;
    private readonly Action<Arbiter> beginCollide;
    private readonly WorldUpkeep upkeep;
    private readonly Action structureChanged;

    public BodySync(Engine engine, World world, List<Joint> joints, PoseWriter poses, Action<Arbiter> beginCollide, WorldUpkeep upkeep, Action structureChanged)
    {
        this.engine = engine;
        this.world = world;
        this.joints = joints;
        this.poses = poses;
        this.beginCollide = beginCollide;
        this.upkeep = upkeep;
        this.structureChanged = structureChanged;
    }

    /// <summary>Bodies laid out since the world was made.</summary>
    public long LayoutCount { get; private set; }

    public void EnsureRigid(Body b)
    {
        if (b.Rigid is not null)
        {
            return;
        }

        var r = world.CreateRigidBody();
        // A wheel of many colliders touches the ground and a hazard at many points at once: room for them now,
        // not at the first touch of each new piece mid-race.
        JitterRoom.ForContacts(r, 64);
        JitterRoom.ForConnections(r, 16);
        if (b.ColliderRoom > 0)
        {
            JitterRoom.ForShapes(r, b.ColliderRoom);
        }
        r.Tag = b;
        r.BeginCollide += beginCollide;
        b.Rigid = r;
        var t = b.Transform;
        var rot = t.Rotation;
        poses.SetPose(r, t.Position + Vector3.Transform(b.ComLocal, rot), rot);
        b.SeenVersion = t.Version;
        ApplySettings(b);
        if (!b.IsKinematic)
        {
            r.Velocity = b.ApplyLinearAxes(b.TakePendingVelocity());
            r.AngularVelocity = b.ApplyAngularAxes(b.TakePendingAngularVelocity());
        }

        b.LayoutDirty = true;
        structureChanged();
    }

    public void ApplySettings(Body b)
    {
        if (b.Rigid is not { } r)
        {
            return;
        }

        var motion = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (r.MotionType != motion)
        {
            r.MotionType = motion;
            if (b.IsKinematic)
            {
                r.Velocity = JVector.Zero;
                r.AngularVelocity = JVector.Zero;
            }
        }

        r.AffectedByGravity = b.UseGravity;
        float dt = engine.Time.FixedDeltaTime;
        r.Damping = (Math.Clamp(b.Drag * dt, 0f, 1f), Math.Clamp(b.AngularDrag * dt, 0f, 1f));
        r.AllowedMotion = b.AllowedMotion;
        r.SetActivationState(true);
    }

    public void SyncBodyPose(Body b)
    {
        var t = b.Transform;
        int v = t.Version;
        if (v == b.SeenVersion || b.Rigid is not { } r)
        {
            return;
        }

        b.SeenVersion = v;
        var rot = t.Rotation;
        poses.SetPose(r, t.Position + Vector3.Transform(b.ComLocal, rot), rot);
        r.SetActivationState(true);
        upkeep.RefreshMeshes(b);
    }

    /// <summary>Lays the body out anew; its joints follow a centre of mass that moved.</summary>
    public void Layout(Body b)
    {
        LayoutCount++;
        b.LayoutDirty = false;
        EnsureRigid(b);
        var previousCom = b.ComLocal;
        BodyLayout.Lay(b, b.Rigid!, poses);
        upkeep.RefreshMeshes(b);

        // Joints hold their anchors relative to the centres of mass: one that moved within the body would drag
        // the body's pivot off the joint, so its joints are laid anew around the pivots. Far from the origin the
        // colliders' poses relative to the body carry rounding noise that lays the body out again; a centre that
        // moved by less than a millimetre is that noise, not a new shape.
        if (joints.Count > 0 && Vector3.DistanceSquared(b.ComLocal, previousCom) > ComShiftForJoints * ComShiftForJoints)
        {
            for (int i = 0; i < joints.Count; i++)
            {
                var joint = joints[i];
                if (ReferenceEquals(joint.Body, b) || ReferenceEquals(joint.ConnectedBody, b))
                {
                    joint.Refit();
                }
            }
        }
    }
}
