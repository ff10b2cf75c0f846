/*
 * Mirrors the engine's bodies, colliders and joints into a Jitter2 world and carries the results
 * back. The add and remove methods mostly keep lists and set dirty flags; Sync then settles the
 * pending work in a fixed order: which body owns a collider, rigid bodies, shapes, mass layout,
 * poses, joints. FixedStep runs Sync, feeds in requested motion, steps the world, writes poses
 * back and only then delivers events. A transform's Version is compared with the stored
 * SeenVersion to tell outside moves from those physics wrote itself. Concave meshes bypass
 * Jitter's own shape pairs: they sit in its tree as proxies, and the broad-phase filter registers
 * their contacts.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The physics world of one engine: Jitter2 behind the engine's components. Created when the first body,
/// collider or joint wakes (or the <see cref="Physics"/> facade is first used). In each fixed step, after the
/// behaviours' fixed updates, it brings changed transforms, colliders and joints into the simulation, steps it
/// single-threaded in the deterministic solve mode, writes the bodies' poses back to their transforms, then tells
/// collision and trigger enter/stay/exit (sorted by collider creation order) and checks joint breaks.
/// </summary>
public sealed partial class PhysicsWorld : EngineModule, IBroadPhaseFilter
{
    internal static readonly PhysicsMaterial DefaultMaterial = new("Default");

    private readonly World world;
    /// <summary>
    /// Each body's ListIndex must equal its slot here. EnsureStructure orders the list by depth in
    /// the hierarchy, and a removal breaks that order until the next pass.
    /// </summary>
    private readonly List<Body> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Joint> joints = [];
    /// <summary>
    /// Registered mesh proxies that ride on a body; their poses are refreshed after each step.
    /// Meshes on static hosts are left out.
    /// </summary>
    private readonly List<TriangleMeshProxy> movingMeshes = [];
    /// <summary>
    /// Maps a shape's id or a mesh proxy's id to its collider. Rebuild adds entries and Detach
    /// removes them, so a contact reported by id can be traced to its materials.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    /// <summary>
    /// Counts how many ignore requests stand for a pair of bodies. The key holds the smaller id
    /// first, so both orders of a pair find the same entry.
    /// </summary>
    private readonly Dictionary<(ulong, ulong), int> ignoredBodyPairs = [];
    /// <summary>
    /// Bit b of entry a is set when layers a and b collide. Both directions are written together,
    /// so reading one side is enough.
    /// </summary>
    private readonly uint[] layerMasks = new uint[32];
    /// <summary>
    /// Reused for each mesh and shape pair; sharing one list relies on the step running on a single
    /// thread.
    /// </summary>
    private readonly List<int> triangleScratch = [];
    private readonly List<(ulong, ulong)> arbiterScratch = [];
    /// <summary>
    /// The step length the damping was last worked out for. It starts at 0, so the first step with
    /// a positive length applies the settings to every body.
    /// </summary>
    private float settingsDt;
    /// <summary>
    /// One delegate kept for the world's lifetime, so subscribing a new rigid body allocates none.
    /// </summary>
    private readonly Action<Arbiter> beginCollide;
    /// <summary>
    /// Set when ownership of colliders or the depth of bodies may have changed; EnsureStructure
    /// clears it.
    /// </summary>
    private bool structureDirty;
    private int nextColliderId;

    private PhysicsWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = this,
        };
        // Pairs are chosen in the broad-phase filter, so no second filter gets to drop or alter
        // the contacts found.
        world.NarrowPhaseFilter = null;
        world.PostSubStep += OnPostSubStep;
        beginCollide = OnBeginCollide;
        Array.Fill(layerMasks, uint.MaxValue);
    }

    /// <summary>Global gravity, world axes. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set
        {
            world.Gravity = value;
            // A sleeping body isn't integrated, so without waking it a body at rest would ignore
            // the new gravity.
            for (int i = 0; i < bodies.Count; i++)
            {
                bodies[i].Rigid?.SetActivationState(true);
            }
        }
    }

    /// <summary>Solver substeps per physics step; at least 4 keeps chains of joints together at 50 Hz.</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        // Zero or negative counts become 1, since a step needs at least one substep.
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Whether queries report triggers when they are asked to use the global setting.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal World Jitter => world;

    /// <summary>The world of <paramref name="engine"/>, made on first use.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetModule<PhysicsWorld>() is { } existing)
        {
            return existing;
        }

        var created = engine.AddModule(new PhysicsWorld());
        // Reparenting can change which body a collider belongs to, so the world listens for as
        // long as it lives; Shutdown takes the handler off again.
        engine.ParentChanged += created.OnParentChanged;
        return created;
    }

    /// <summary>
    /// Changes both layers' masks to keep the table symmetric: ignoring 3 and 5 clears bit 5 of
    /// entry 3 and bit 3 of entry 5. A layer outside 0 to 31 throws, because a shift by 32 or more
    /// would wrap round to another layer's bit.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layerA);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layerA, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(layerB);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layerB, 31);
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
    }

    /// <summary>
    /// Layers are masked to 0..31 here instead of throwing, so 33 reads as layer 1.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (layerMasks[layerA & 31] & (1u << (layerB & 31))) == 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => unchecked((int)layerMasks[layer & 31]);

    /// <summary>Brings pending changes (new or changed colliders, moved transforms, joints) into the simulation now.</summary>
    public void Sync()
    {
        // The order matters: a collider needs its owner before its relative pose can be found,
        // shapes must exist before a body's mass is laid out, and joints are built last, on bodies
        // that already have their centre of mass and pose.
        EnsureStructure();
        for (int i = 0; i < bodies.Count; i++)
        {
            EnsureRigid(bodies[i]);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            SyncCollider(colliders[i]);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.LayoutDirty)
            {
                Layout(b);
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            SyncBodyPose(bodies[i]);
        }

        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].EnsureBuilt();
        }
    }

    internal void MarkStructureDirty() => structureDirty = true;

    protected internal override void FixedStep()
    {
        Sync();
        float dt = Engine.Time.FixedDeltaTime;
        // Sync has already run, so transforms are up to date in the simulation even when no time
        // passes. Returning here also keeps the divisions by dt further on away from zero.
        if (dt <= 0f)
        {
            return;
        }

        if (dt != settingsDt)
        {
            // Drag is a fraction per step: a new step length needs new fractions.
            settingsDt = dt;
            for (int i = 0; i < bodies.Count; i++)
            {
                ApplySettings(bodies[i]);
            }
        }

        // Requested moves and velocity changes go in before the joints prepare, so both act in
        // this step.
        PrepareBodies(dt);
        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].BeforeStep();
        }

        world.Step(dt, false);
        // Poses are written back before events go out, so handlers read transforms where the step
        // left them.
        WriteBack();
        CollectContacts();
        CollectTriggers();
        DeliverEvents();
        CheckJointBreaks(dt);
    }

    /// <summary>
    /// The handler comes off first, so the engine neither keeps this world alive nor calls it once
    /// the simulation is disposed.
    /// </summary>
    protected internal override void Shutdown()
    {
        Engine.ParentChanged -= OnParentChanged;
        world.Dispose();
    }

    /// <summary>
    /// A ListIndex of 0 or more means already listed, so a second add does nothing. The rigid body
    /// is made at once, while mass and shapes wait for the next Sync.
    /// </summary>
    internal void AddBody(Body b)
    {
        if (b.ListIndex >= 0)
        {
            return;
        }

        b.ListIndex = bodies.Count;
        bodies.Add(b);
        b.LayoutDirty = true;
        structureDirty = true;
        EnsureRigid(b);
    }

    internal void RemoveBody(Body b)
    {
        if (b.ListIndex < 0)
        {
            return;
        }

        // The last body is moved into the gap, which can break the parent-first order; the dirty
        // flag set at the end has it sorted again.
        RemoveAt(bodies, b.ListIndex, static (x, i) => x.ListIndex = i);
        b.ListIndex = -1;
        // The colliders outlive the body. Each is detached while the rigid body is still valid,
        // then marked for a rebuild, so the next Sync puts it on another body above it or on a
        // static one of its own.
        for (int i = b.Attachments.Count - 1; i >= 0; i--)
        {
            var c = b.Attachments[i];
            Detach(c);
            c.Attached = null;
            c.ShapeDirty = true;
        }

        b.Attachments.Clear();
        // Joints hear of the removal while the rigid body still exists in the world, before it is
        // taken out below.
        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].OnBodyRemoved(b);
        }

        if (b.Rigid is { } r)
        {
            // Keep the motion for a body that is switched on again.
            if (r.IsValid)
            {
                world.Remove(r);
            }

            b.Rigid = null;
        }

        structureDirty = true;
    }

    /// <summary>
    /// Only registers the collider; its shape is built at the next Sync. A collider that is removed
    /// and added again gets a new, higher Id, which moves it to the end of the creation order.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.ListIndex >= 0)
        {
            return;
        }

        c.Id = ++nextColliderId;
        c.ListIndex = colliders.Count;
        colliders.Add(c);
        c.ShapeDirty = true;
        c.Attached = null;
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.ListIndex < 0)
        {
            return;
        }

        RemoveAt(colliders, c.ListIndex, static (x, i) => x.ListIndex = i);
        c.ListIndex = -1;
        // Must run while Attached is still set, because Detach marks that body for a new layout.
        // The old shape is kept as a spare and can be reused if the collider returns.
        Detach(c);
        if (c.Attached is { } b)
        {
            b.Attachments.Remove(c);
            b.LayoutDirty = true;
        }

        c.Attached = null;
        if (c.OwnStatic is { } s)
        {
            if (s.IsValid)
            {
                world.Remove(s);
            }

            c.OwnStatic = null;
        }

        c.Host = null;
    }

    internal void AddJoint(Joint j)
    {
        if (j.ListIndex >= 0)
        {
            return;
        }

        j.ListIndex = joints.Count;
        joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.ListIndex < 0)
        {
            return;
        }

        RemoveAt(joints, j.ListIndex, static (x, i) => x.ListIndex = i);
        j.ListIndex = -1;
    }

    /// <summary>
    /// Requests are counted, so two that overlap don't undo each other: ignoring a pair twice gives
    /// 2, one release leaves 1 and the pair still passes through, the second release removes the
    /// entry. A release with no request before it leaves nothing stored.
    /// </summary>
    internal void IgnoreBodyPair(RigidBody a, RigidBody b, bool ignore)
    {
        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        ignoredBodyPairs.TryGetValue(key, out int count);
        count += ignore ? 1 : -1;
        if (count <= 0)
        {
            ignoredBodyPairs.Remove(key);
        }
        else
        {
            ignoredBodyPairs[key] = count;
        }
    }

    internal void EnsureStructure()
    {
        if (!structureDirty)
        {
            return;
        }

        // Cleared before the work, so a change reported while it runs stays pending for the next
        // call.
        structureDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var b = Body.FindFor(c.Transform);
            if (!ReferenceEquals(b, c.Attached))
            {
                // The old owner is still in Attached here, so Detach can take the shape off it.
                // Setting ShapeDirty below then makes SyncCollider rebuild on the new host.
                Detach(c);
                if (c.Attached is { } old)
                {
                    old.Attachments.Remove(c);
                    old.LayoutDirty = true;
                }

                c.Attached = b;
                b?.Attachments.Add(c);
                c.ShapeDirty = true;
            }
        }

        // Bodies write their poses back parent first, so a nested body ends where physics put it.
        for (int i = 0; i < bodies.Count; i++)
        {
            // Depth counts the ancestors: 0 for a root object, 2 for a child of a child.
            int depth = 0;
            for (var t = bodies[i].Transform.Parent; t is not null; t = t.Parent)
            {
                depth++;
            }

            bodies[i].Depth = depth;
        }

        // An insertion sort by depth: depths 0, 2, 1 become 0, 1, 2. It is stable and takes a
        // single pass when the order already holds, and ListIndex is updated with every move.
        for (int i = 1; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > b.Depth)
            {
                bodies[j + 1] = bodies[j];
                bodies[j + 1].ListIndex = j + 1;
                j--;
            }

            bodies[j + 1] = b;
            b.ListIndex = j + 1;
        }

    }

    /// <summary>
    /// Copies the component's settings to its rigid body and wakes it; does nothing before the
    /// rigid body exists. It has to run again when the step length changes, because damping depends
    /// on it.
    /// </summary>
    internal void ApplySettings(Body b)
    {
        if (b.Rigid is not { } r)
        {
            return;
        }

        var motion = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (r.MotionType != motion)
        {
            r.MotionType = motion;
            // A body that turns kinematic drops its momentum, so it stays put until a move is
            // requested.
            if (b.IsKinematic)
            {
                r.Velocity = JVector.Zero;
                r.AngularVelocity = JVector.Zero;
            }
        }

        r.AffectedByGravity = b.UseGravity;
        float dt = Engine.Time.FixedDeltaTime;
        // Turns drag per second into the fraction lost per step: 0.5 at 0.02 s gives 0.01. A drag
        // of 60 would give 1.2 and is cut to 1, which stops the body within the step.
        r.Damping = (Math.Clamp(b.Drag * dt, 0f, 1f), Math.Clamp(b.AngularDrag * dt, 0f, 1f));
        r.AllowedMotion = b.AllowedMotion;
        r.SetActivationState(true);
    }

    /// <summary>
    /// Removes in constant time by moving the last item into the gap: taking B out of A, B, C, D
    /// leaves A, D, C, and setIndex tells D its new slot 1. Order is not kept, and the caller
    /// resets the removed item's own index.
    /// </summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }

    private const float ComShiftForJoints = 1e-3f;

    /// <summary>
    /// The limit is on the squared distance, so points closer than 0.00001 units count as equal.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// The absolute value is needed because q and −q are the same rotation. The limit lets through
    /// a difference of roughly a twentieth of a degree.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999999f;

    private void OnParentChanged(Transform t) => structureDirty = true;

    private void CheckJointBreaks(float dt)
    {
        // Runs backwards and checks the bound again because a break may remove joints. A removal
        // fills the gap from the end of the list, with a joint that has already been visited.
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            if (i < joints.Count)
            {
                joints[i].CheckBreak(dt, world.SubstepCount);
            }
        }
    }

    private void EnsureRigid(Body b)
    {
        if (b.Rigid is not null)
        {
            return;
        }

        var r = world.CreateRigidBody();
        r.Tag = b;
        r.BeginCollide += beginCollide;
        b.Rigid = r;
        var t = b.Transform;
        var rot = t.Rotation;
        r.Orientation = rot;
        // Jitter places a body by its centre of mass, the transform by its pivot. With the pivot
        // at (0, 1, 0), ComLocal (0, 0.5, 0) and no rotation, the rigid body goes to (0, 1.5, 0).
        r.Position = t.Position + Vector3.Transform(b.ComLocal, rot);
        b.SeenVersion = t.Version;
        ApplySettings(b);
        // Velocity set before the rigid body existed is handed over now, limited to the axes the
        // body may move along. A kinematic body doesn't take it.
        if (!b.IsKinematic)
        {
            r.Velocity = b.ApplyLinearAxes(b.TakePendingVelocity());
            r.AngularVelocity = b.ApplyAngularAxes(b.TakePendingAngularVelocity());
        }

        b.LayoutDirty = true;
        structureDirty = true;
    }

    private void SyncBodyPose(Body b)
    {
        var t = b.Transform;
        int v = t.Version;
        // An unchanged version means nobody but physics has moved the object since WriteBack
        // recorded it. Any other value is an outside move: the body jumps to the transform, keeps
        // its velocity and is woken.
        if (v == b.SeenVersion || b.Rigid is not { } r)
        {
            return;
        }

        b.SeenVersion = v;
        var rot = t.Rotation;
        r.Orientation = rot;
        r.Position = t.Position + Vector3.Transform(b.ComLocal, rot);
        r.SetActivationState(true);
        RefreshMeshes(b);
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        int v = t.Version;
        bool meshChanged = c is MeshCollider { Convex: false } mc && mc.MeshChanged;
        if (v == c.SeenVersion && !c.ShapeDirty && !meshChanged)
        {
            return;
        }

        c.SeenVersion = v;
        var scale = t.LossyScale;
        Vector3 relPos;
        Quaternion relRot;
        if (c.Attached is { } b)
        {
            var bt = b.Transform;
            // Expresses the collider's pose in the body's frame; the conjugate of a unit rotation
            // is its inverse. When body and collider move together this pose stays the same, and
            // the Near check below ends the work there.
            var inv = Quaternion.Conjugate(bt.Rotation);
            relPos = Vector3.Transform(t.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * t.Rotation);
        }
        else
        {
            relPos = t.Position;
            relRot = t.Rotation;
        }

        // A pure change of scale is first tried on the existing shape, which keeps its id and its
        // place on the host. If TryResize declines, the code goes on to a full rebuild.
        if (!c.ShapeDirty && !Near(scale, c.BuiltScale) && c.Shape is { } resized && c.TryResize(resized.OriginalShape, scale))
        {
            c.BuiltScale = scale;
            c.RelPosition = relPos;
            c.RelRotation = relRot;
            if (c.Attached is { } owner)
            {
                // Layout will place the resized shape and work out the mass again. A static host
                // has no layout, so the other branch does its own placing, tree update and waking.
                owner.LayoutDirty = true;
            }
            else
            {
                resized.Translation = c.Center * scale;
                c.OwnStatic!.Position = relPos;
                c.OwnStatic.Orientation = relRot;
                world.DynamicTree.Update(resized);
                WakeAround(c);
            }

            return;
        }

        if (c.ShapeDirty || !Near(scale, c.BuiltScale))
        {
            Rebuild(c, scale, relPos, relRot);
            return;
        }

        // Only the triangles changed, so the proxy is refilled in place and keeps its id.
        if (meshChanged && c.MeshProxy is { } proxy && c is MeshCollider m)
        {
            // Contacts kept from the old geometry would hold bodies where it used to be.
            RemoveArbiters(proxy.Id);
            m.FillProxy(proxy, scale);
            RefreshProxy(proxy);
            WakeIn(proxy.WorldBoundingBox);
        }

        if (Near(relPos, c.RelPosition) && Near(relRot, c.RelRotation))
        {
            return;
        }

        c.RelPosition = relPos;
        c.RelRotation = relRot;
        if (c.Attached is { } body)
        {
            body.LayoutDirty = true;
        }
        else if (c.OwnStatic is { } s)
        {
            // Wake what rested on it where it was as well as what it moves into.
            WakeAround(c);
            s.Position = relPos;
            s.Orientation = relRot;
            if (c.MeshProxy is { } p)
            {
                // Mesh contacts are registered by hand under the proxy's id, so those from the old
                // place are removed by that id before the proxy is filed at its new one.
                RemoveArbiters(p.Id);
                RefreshProxy(p);
            }

            WakeAround(c);
        }
    }

    /// <summary>
    /// Makes the collider's simulation shape anew on its host: the attached body, or a static body
    /// of its own. Detach goes first, so the old shape leaves its host and becomes the spare that
    /// may be reused below. The recorded scale and pose are what SyncCollider compares with next
    /// time.
    /// </summary>
    private void Rebuild(Collider c, Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        Detach(c);
        c.ShapeDirty = false;
        c.BuiltScale = scale;
        c.RelPosition = relPos;
        c.RelRotation = relRot;
        RigidBody host;
        if (c.Attached is { } b)
        {
            EnsureRigid(b);
            host = b.Rigid!;
            b.LayoutDirty = true;
            // A collider that used to stand alone gives up its static body, which would otherwise
            // stay behind as a second, invisible copy.
            if (c.OwnStatic is { } old)
            {
                if (old.IsValid)
                {
                    world.Remove(old);
                }

                c.OwnStatic = null;
            }
        }
        else
        {
            if (c.OwnStatic is null)
            {
                var s = world.CreateRigidBody();
                s.MotionType = MotionType.Static;
                s.BeginCollide += beginCollide;
                c.OwnStatic = s;
            }

            host = c.OwnStatic;
            host.Position = relPos;
            host.Orientation = relRot;
            var mat = c.EffectiveMaterial;
            host.Friction = mat.Friction;
            host.Restitution = mat.Bounciness;
        }

        c.Host = host;
        if (c.UsesMeshProxy && c is MeshCollider mesh)
        {
            // A mesh scaled to nothing isn't registered. Its scale is already recorded, so the
            // next change of scale leads back here.
            if (Collider.IsZero(scale))
            {
                return;
            }

            // The proxy is kept across rebuilds. Its id comes from the same source as Jitter's
            // shape ids, so the two kinds can share shapeOwners without clashing.
            var proxy = c.MeshProxy ??= new TriangleMeshProxy(c, World.RequestId());
            proxy.Host = host;
            // Right as it stands for a static host, which sits at the collider's own pose. On a
            // body, Layout replaces the offset with the one around the centre of mass.
            proxy.RelPosition = Vector3.Zero;
            proxy.RelRotation = Quaternion.Identity;
            proxy.Moving = c.Attached is not null;
            mesh.FillProxy(proxy, scale);
            proxy.RefreshPose();
            world.DynamicTree.AddProxy(proxy, proxy.Moving);
            proxy.Registered = true;
            shapeOwners[proxy.Id] = c;
            WakeIn(proxy.WorldBoundingBox);
            if (proxy.Moving)
            {
                movingMeshes.Add(proxy);
            }

            return;
        }

        ColliderShape shape;
        // The spare serves only if it is free of any body and was built from the same geometry
        // version at the same scale; otherwise a new shape is built.
        if (c.SpareShape is { RigidBody: null } spare && c.SpareGeometryVersion == c.GeometryVersion && Near(scale, c.SpareScale))
        {
            // Placed afresh: as part of a body it was laid around that body's centre of mass.
            shape = spare;
            shape.Translation = c.Center * scale;
            shape.Transformation = JMatrix.CreateFromQuaternion(c.ShapeRotation);
        }
        else
        {
            var baseShape = c.BuildShape(scale, out var shapeRot);
            if (baseShape is null)
            {
                return;
            }

            JVector translation = c.Center * scale;
            c.ShapeRotation = shapeRot;
            shape = new ColliderShape(c, baseShape, translation, JMatrix.CreateFromQuaternion(shapeRot));
        }

        c.SpareShape = null;
        c.BuiltGeometryVersion = c.GeometryVersion;
        c.Shape = shape;
        // Preserve leaves mass and inertia alone, because Layout works them out once for the whole
        // body.
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        shapeOwners[shape.ShapeId] = c;
        // Layout wakes an attached body itself; a static collider has to wake the sleepers around
        // it here.
        if (c.Attached is null)
        {
            WakeAround(c);
        }
    }

    /// <summary>
    /// Takes the collider out of the simulation but keeps its shape and mesh proxy for reuse. It
    /// needs Attached and Host as they were, so callers change those afterwards. A second call
    /// finds no shape and no registered proxy, and does nothing.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.Shape is { } s)
        {
            shapeOwners.Remove(s.ShapeId);
            if (c.Host is { IsValid: true } h && s.RigidBody is not null)
            {
                // Wakes the body before its shape goes, so it doesn't stay asleep on a support it
                // no longer has.
                h.SetActivationState(true);
                h.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }

            c.SpareShape = s;
            c.SpareScale = c.BuiltScale;
            c.SpareGeometryVersion = c.BuiltGeometryVersion;
            c.Shape = null;
            c.Attached?.SetLayoutDirty();
        }

        if (c.MeshProxy is { Registered: true } p)
        {
            RemoveArbiters(p.Id);
            shapeOwners.Remove(p.Id);
            world.DynamicTree.RemoveProxy(p);
            p.Registered = false;
            movingMeshes.Remove(p);
        }
    }

    /// <summary>Lays the body's solid colliders around its centre of mass and gives it its mass and inertia.</summary>
    private void Layout(Body b)
    {
        b.LayoutDirty = false;
        EnsureRigid(b);
        var r = b.Rigid!;
        var list = b.Attachments;
        var previousCom = b.ComLocal;
        JVector comSum = JVector.Zero;
        float massSum = 0f;
        PhysicsMaterial? firstMaterial = null;
        float bounciest = 0f;
        // The first pass places shapes around the pivot and sums their weighted centres; the
        // second shifts them so the centre of mass is the origin. Masses 1 at x = 0 and 3 at x = 2
        // give a centre of 6 / 4 = 1.5, so the shapes end at −1.5 and 0.5. Triggers are placed too
        // but add no mass.
        for (int pass = 0; pass < 2; pass++)
        {
            var com = massSum > 0f ? (Vector3)(comSum * (1f / massSum)) : Vector3.Zero;
            if (pass == 1)
            {
                b.ComLocal = com;
            }

            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Shape is { } s)
                {
                    s.Translation = c.RelPosition + Vector3.Transform(c.Center * c.BuiltScale, c.RelRotation) - com;
                    s.Transformation = JMatrix.CreateFromQuaternion(c.RelRotation * c.ShapeRotation);
                    if (pass == 0 && !c.IsTrigger)
                    {
                        s.CalculateMassInertia(out _, out var shapeCom, out float m);
                        comSum += shapeCom * m;
                        massSum += m;
                        firstMaterial ??= c.EffectiveMaterial;
                        bounciest = MathF.Max(bounciest, c.EffectiveMaterial.Bounciness);
                    }
                }
                else if (c.MeshProxy is { } p)
                {
                    p.RelPosition = c.RelPosition - com;
                    p.RelRotation = c.RelRotation;
                }
            }
        }

        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        // Measured after the second pass, so the inertia is about the centre of mass.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { IsTrigger: false, Shape: { } s })
            {
                s.CalculateMassInertia(out var shapeInertia, out _, out float m);
                inertia += shapeInertia;
                total += m;
            }
        }

        float mass = b.Mass;
        if (total > 1e-9f && inertia.Determinant() > 1e-30f)
        {
            // The shapes' own masses set only the distribution; the total comes from the
            // component. Shapes weighing 4 on a body of mass 2 have their inertia halved.
            inertia *= mass / total;
        }
        else
        {
            // A body without solid colliders keeps a valid mass: that of a small ball.
            float k = 0.4f * mass * 0.25f;
            // The inertia of a solid ball, 0.4·m·r², with a radius of 0.5: mass 2 gives 0.2 about
            // each axis.
            inertia = JSymmetricMatrix.CreateScale(k, k, k);
        }

        r.SetMassInertia(inertia, mass, false);
        // The body takes its first solid collider's friction and the highest bounciness among
        // them. Without a solid collider both stay as they were.
        if (firstMaterial is not null)
        {
            r.Friction = firstMaterial.Friction;
            r.Restitution = bounciest;
        }

        // ComLocal may have changed, so the rigid body is placed again from the pivot; otherwise
        // the object would shift by the difference at the next write-back.
        var t = b.Transform;
        var rot = t.Rotation;
        r.Orientation = rot;
        r.Position = t.Position + Vector3.Transform(b.ComLocal, rot);
        r.SetActivationState(true);
        RefreshMeshes(b);

        // Joints hold their anchors relative to the centres of mass: one that moved within the body would drag
        // the body's pivot off the joint, so its joints are made anew around the pivots. Far from the origin the
        // colliders' poses relative to the body carry rounding noise that lays the body out again; a centre that
        // moved by less than a millimetre is that noise, not a new shape.
        if (joints.Count > 0 && Vector3.DistanceSquared(b.ComLocal, previousCom) > ComShiftForJoints * ComShiftForJoints)
        {
            for (int i = 0; i < joints.Count; i++)
            {
                var joint = joints[i];
                if (ReferenceEquals(joint.Body, b) || ReferenceEquals(joint.ConnectedBody, b))
                {
                    joint.Rebuild();
                }
            }
        }
    }

    /// <summary>
    /// A new contact takes the larger friction and bounciness of the two bodies; ours come from the two colliders'
    /// materials. Jitter has already scaled the bounce of the new contact points by its value, so rescale them.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        // A contact with an id that isn't registered keeps the values Jitter gave it.
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var ca) || !shapeOwners.TryGetValue(cd.Key.Key2, out var cb))
        {
            return;
        }

        var ma = ca.EffectiveMaterial;
        var mb = cb.EffectiveMaterial;
        float restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
        // If Jitter used 0.8 and the materials combine to 0.4, the factor is 0.5 and each bias is
        // halved. Close to zero the factor is set to 0 instead of dividing.
        float scale = cd.Restitution > 1e-6f ? restitution / cd.Restitution : 0f;
        cd.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
        cd.Restitution = restitution;
        cd.Contact0.Bias *= scale;
        cd.Contact1.Bias *= scale;
        cd.Contact2.Bias *= scale;
        cd.Contact3.Bias *= scale;
    }

    private void RemoveArbiters(ulong id)
    {
        // Keys are gathered first and removed in a second loop, because removing an arbiter
        // changes the contact storage being read.
        arbiterScratch.Clear();
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            var key = contacts[i].Key;
            if (key.Key1 == id || key.Key2 == id)
            {
                arbiterScratch.Add((key.Key1, key.Key2));
            }
        }

        for (int i = 0; i < arbiterScratch.Count; i++)
        {
            if (world.GetArbiter(arbiterScratch[i].Item1, arbiterScratch[i].Item2, out var arbiter))
            {
                world.Remove(arbiter);
            }
        }
    }

    private void RefreshMeshes(Body b)
    {
        var list = b.Attachments;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].MeshProxy is { Registered: true } p)
            {
                RefreshProxy(p);
            }
        }
    }

    private void RefreshProxy(TriangleMeshProxy p)
    {
        // The pose comes first: the tree files the proxy by its world box, which has to be the new
        // one.
        p.RefreshPose();
        if (p.Registered)
        {
            world.DynamicTree.Update(p);
        }
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigid is not { } r)
            {
                continue;
            }

            if (b.IsKinematic)
            {
                // Velocity changes don't apply to a kinematic body, so they are dropped and can't
                // burst out if it becomes dynamic later.
                b.DeltaVelocity = Vector3.Zero;
                b.DeltaAngularVelocity = Vector3.Zero;
                var rot = (Quaternion)r.Orientation;
                var pivot = (Vector3)r.Position - Vector3.Transform(b.ComLocal, rot);
                var v = Vector3.Zero;
                var w = Vector3.Zero;
                if (b.HasMoveRotation)
                {
                    var delta = Quaternion.Normalize(b.MoveTargetRotation * Quaternion.Conjugate(rot));
                    // Both signs mean the same rotation, but a negative W describes the long way
                    // round: a turn of 270° becomes 90° the other way.
                    if (delta.W < 0f)
                    {
                        delta = -delta;
                    }

                    // W is the cosine of half the angle, and dividing the vector part by the sine
                    // of that half gives the axis. A quarter turn in 0.02 s comes to about 78.5
                    // rad/s. With almost no sine there is no usable axis, and the spin stays zero.
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float sin = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
                    if (sin > 1e-6f)
                    {
                        w = new Vector3(delta.X, delta.Y, delta.Z) / sin * (angle / dt);
                    }
                }

                if (b.HasMoveTarget || b.HasMoveRotation)
                {
                    var targetRot = b.HasMoveRotation ? b.MoveTargetRotation : rot;
                    var targetPivot = b.HasMoveTarget ? b.MoveTargetPosition : pivot;
                    // Turning about the pivot also moves the centre of mass, so the velocity is
                    // aimed at where that centre ends up. Moving it 0.1 in 0.02 s takes a speed of
                    // 5.
                    var targetCom = targetPivot + Vector3.Transform(b.ComLocal, targetRot);
                    v = (targetCom - (Vector3)r.Position) / dt;
                    r.SetActivationState(true);
                }

                // Without a request both are zero, so a kinematic body stops. Its move flags stay
                // set, because WriteBack needs them to land on the target.
                r.Velocity = v;
                r.AngularVelocity = w;
                continue;
            }

            // A dynamic body is put straight at the requested pose instead of being driven there;
            // whichever half wasn't requested keeps its current value. The request is used up
            // here.
            if (b.HasMoveTarget || b.HasMoveRotation)
            {
                var rot = b.HasMoveRotation ? b.MoveTargetRotation : (Quaternion)r.Orientation;
                var pivot = b.HasMoveTarget ? b.MoveTargetPosition : (Vector3)r.Position - Vector3.Transform(b.ComLocal, r.Orientation);
                r.Orientation = rot;
                r.Position = pivot + Vector3.Transform(b.ComLocal, rot);
                b.HasMoveTarget = false;
                b.HasMoveRotation = false;
                r.SetActivationState(true);
            }

            if (b.DeltaVelocity != Vector3.Zero)
            {
                // Changes gathered since the last step are added once, limited to the allowed
                // axes, then cleared so they don't repeat.
                r.Velocity = (Vector3)r.Velocity + b.ApplyLinearAxes(b.DeltaVelocity);
                b.DeltaVelocity = Vector3.Zero;
            }

            if (b.DeltaAngularVelocity != Vector3.Zero)
            {
                r.AngularVelocity = (Vector3)r.AngularVelocity + b.ApplyAngularAxes(b.DeltaAngularVelocity);
                b.DeltaAngularVelocity = Vector3.Zero;
            }

            ClampSpin(b, r);
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigid is not { } r)
            {
                continue;
            }

            if (b.IsKinematic)
            {
                if (b.HasMoveTarget || b.HasMoveRotation)
                {
                    // Land exactly on the requested pose and stop there.
                    var rot = b.HasMoveRotation ? b.MoveTargetRotation : (Quaternion)r.Orientation;
                    var pivot = b.HasMoveTarget ? b.MoveTargetPosition : (Vector3)r.Position - Vector3.Transform(b.ComLocal, r.Orientation);
                    r.Orientation = rot;
                    r.Position = pivot + Vector3.Transform(b.ComLocal, rot);
                    r.Velocity = JVector.Zero;
                    r.AngularVelocity = JVector.Zero;
                    b.HasMoveTarget = false;
                    b.HasMoveRotation = false;
                    b.Transform.SetPositionAndRotation(pivot, rot);
                }

                continue;
            }

            // A sleeping body hasn't moved, so its transform is left untouched.
            if (!r.IsActive)
            {
                continue;
            }

            Quaternion q = r.Orientation;
            // Goes back from centre of mass to pivot, the reverse of the placing in EnsureRigid.
            b.Transform.SetPositionAndRotation((Vector3)r.Position - Vector3.Transform(b.ComLocal, q), q);
        }

        // Versions are read only once every pose is written, so the next Sync doesn't mistake
        // physics' own writes for outside moves.
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].SeenVersion = bodies[i].Transform.Version;
        }

        for (int i = 0; i < movingMeshes.Count; i++)
        {
            movingMeshes[i].RefreshPose();
        }
    }

    /// <summary>
    /// Jitter calls this after each substep, four times a step by default. Joints take a sample
    /// each time for the break check that follows the step, and spin is limited again because the
    /// solver may have raised it.
    /// </summary>
    private void OnPostSubStep(TimeStep step)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].SampleSubstep();
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigid is { } r && !b.IsKinematic)
            {
                ClampSpin(b, r);
            }
        }
    }

    private static void ClampSpin(Body b, RigidBody r)
    {
        ref var data = ref r.Data;
        float max = b.MaxAngularVelocity;
        float sq = data.AngularVelocity.LengthSquared();
        // Comparing squares saves a root in the usual case and means a zero spin never reaches the
        // division. Scaling keeps the axis: a spin of 14 with a limit of 7 is multiplied by 0.5.
        if (sq > max * max)
        {
            data.AngularVelocity *= max / MathF.Sqrt(sq);
        }
    }

    private void WakeAround(Collider c)
    {
        if (c.Shape is { } s)
        {
            WakeIn(s.WorldBoundingBox);
        }
        else if (c.MeshProxy is { Registered: true } p)
        {
            WakeIn(p.WorldBoundingBox);
        }
    }

    /// <summary>
    /// Wakes sleeping dynamic bodies whose shapes the tree finds in the box. They wouldn't notice a
    /// static collider appearing, moving or changing by themselves.
    /// </summary>
    private void WakeIn(JBoundingBox box)
    {
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is RigidBodyShape { RigidBody: { } other } && other.MotionType == MotionType.Dynamic && !other.IsActive)
            {
                other.SetActivationState(true);
            }
        }
    }

    private bool LayersCollide(Collider a, Collider b) => (layerMasks[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0;

    private bool IgnoredPair(RigidBody? a, RigidBody? b)
    {
        // Most useful when nothing is ignored: it skips building the key for every candidate pair.
        if (ignoredBodyPairs.Count == 0 || a is null || b is null)
        {
            return false;
        }

        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        return ignoredBodyPairs.ContainsKey(key);
    }

    /// <summary>
    /// Decides whether Jitter should test a pair. Where a mesh proxy is involved the answer is
    /// false, since CollideMesh has then tested it and registered the contacts itself; two meshes
    /// never collide with each other. Pairs with any other foreign proxy are left to Jitter.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is TriangleMeshProxy meshA)
        {
            if (proxyB is ColliderShape shapeB)
            {
                CollideMesh(meshA, shapeB);
            }

            return false;
        }

        if (proxyB is TriangleMeshProxy meshB)
        {
            if (proxyA is ColliderShape shapeA)
            {
                CollideMesh(meshB, shapeA);
            }

            return false;
        }

        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        var ca = a.Owner;
        var cb = b.Owner;
        // Triggers get no contacts, so nothing bounces off them; their overlaps are gathered
        // separately after the step.
        return !ca.IsTrigger && !cb.IsTrigger && LayersCollide(ca, cb) && !IgnoredPair(a.RigidBody, b.RigidBody);
    }

    private void CollideMesh(TriangleMeshProxy mesh, ColliderShape shape)
    {
        var other = shape.RigidBody;
        var host = mesh.Host;
        // A mesh must not collide with shapes on its own body, which would push the body against
        // itself.
        if (other is null || ReferenceEquals(other, host) || shape.Owner.IsTrigger || !LayersCollide(mesh.Owner, shape.Owner))
        {
            return;
        }

        // Two bodies that are both static or kinematic can't be pushed, so contacts between them
        // would have no effect.
        if (other.MotionType != MotionType.Dynamic && host.MotionType != MotionType.Dynamic)
        {
            return;
        }

        if (IgnoredPair(host, other))
        {
            return;
        }

        var box = shape.WorldBoundingBox;
        // Only triangles near the shape's world box are tested, which keeps large meshes
        // affordable.
        mesh.QueryWorldBox(box.Min, box.Max, triangleScratch);
        var q = other.Orientation;
        var p = other.Position;
        for (int i = 0; i < triangleScratch.Count; i++)
        {
            mesh.GetWorldTriangle(triangleScratch[i], out var ta, out var tb, out var tc);
            var tri = new TriangleSupport(ta, tb, tc);
            // The triangle is already in world space, so only the shape is given a pose.
            if (NarrowPhase.Collision(tri, shape, q, p, out var pA, out var pB, out var normal, out _))
            {
                // Contacts are filed under the mesh's id, not the triangle's, so the triangles
                // touching one shape share an arbiter and RemoveArbiters can find it. Points and
                // bodies are passed in the same order, mesh first.
                world.RegisterContact(mesh.Id, shape.ShapeId, host, other, pA, pB, normal, Jitter2.Dynamics.ContactData.SolveMode.None);
            }
        }
    }
}
