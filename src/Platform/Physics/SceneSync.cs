using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// Brings the scene into the simulation: colliders become shapes on their body's rigid body (or on a static host
/// of their own), moved transforms move them, bodies are laid out around their centre of mass with their mass and
/// inertia, and colliders switched off and on again keep what they had. Queries call it only when something changed.
/// </summary>
internal sealed class SceneSync
{
    private const float ComShiftForJoints = 1e-3f;

    // Room in the lists of a wheel swap for both racers' wheels leaving at once, so a larger wheel than any
    // before does not grow them mid-race.
    private const int RoomForWheels = 512;

    private readonly Engine engine;
    private readonly World world;
    private readonly PhysicsRegistry registry;
    private readonly List<Body> bodies;
    private readonly List<Collider> colliders;
    private readonly List<Joint> joints;
    private readonly List<TriangleMeshProxy> movingMeshes;
    private readonly List<Collider> pendingRemovals = new(RoomForWheels);
    private readonly List<RigidBodyShape> removalBatch = new(RoomForWheels);
    private readonly Dictionary<ulong, Collider> shapeOwners;
    private readonly PoseWriter poses;
    private readonly List<(ulong, ulong)> arbiterScratch = [];
    private readonly Action<Arbiter> beginCollide;
    private readonly List<IDynamicTreeProxy> candidates;
    private bool structureDirty;
    private bool collidersChanged = true;
    private int syncedPoseChanges = -1;

    public SceneSync(Engine engine, World world, PhysicsRegistry registry, List<TriangleMeshProxy> movingMeshes, Dictionary<ulong, Collider> shapeOwners, PoseWriter poses, Action<Arbiter> beginCollide, List<IDynamicTreeProxy> candidates)
    {
        this.candidates = candidates;
        this.engine = engine;
        this.world = world;
        this.registry = registry;
        bodies = registry.Bodies;
        colliders = registry.Colliders;
        joints = registry.Joints;
        this.movingMeshes = movingMeshes;
        this.shapeOwners = shapeOwners;
        this.poses = poses;
        this.beginCollide = beginCollide;
    }

    /// <summary>Bodies laid out (colliders placed round the centre of mass, mass and inertia set) since the world was made.</summary>
    public long LayoutCount { get; private set; }

    /// <summary>Collider poses looked at again because their transform moved, since the world was made.</summary>
    public long ColliderCheckCount { get; private set; }

    /// <summary>Times the pending changes of the scene were brought into the simulation since the world was made.</summary>
    public long SyncCount { get; private set; }

    /// <summary>Queries that found nothing moved or changed since the last sync and skipped it.</summary>
    public long SkippedSyncCount { get; private set; }

    /// <summary>Brings pending changes (new or changed colliders, moved transforms, joints) into the simulation now.</summary>
    public void Sync()
    {
        SyncCount++;
        EnsureStructure();
        SettleRemovals();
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

        collidersChanged = false;
        syncedPoseChanges = engine.PoseChanges;
    }

    /// <summary>
    /// What a query needs: the colliders where the scene has them. A sync walks every collider, so when no
    /// transform moved and no collider or body changed since the last one, the query goes without.
    /// </summary>
    public void SyncForQuery()
    {
        if (!collidersChanged && !structureDirty && pendingRemovals.Count == 0 && engine.PoseChanges == syncedPoseChanges && !AnyMeshChanged())
        {
            SkippedSyncCount++;
            return;
        }

        Sync();
    }

    /// <summary>A collider's shape or a body's make-up changed: the next query brings it in.</summary>
    public void MarkCollidersChanged() => collidersChanged = true;

    private bool AnyMeshChanged()
    {
        var meshColliders = registry.MeshColliders;
        for (int i = 0; i < meshColliders.Count; i++)
        {
            if (meshColliders[i] is { Convex: false, MeshChanged: true })
            {
                return true;
            }
        }

        return false;
    }

    public void MarkStructureDirty() => structureDirty = true;

    public void AddBody(Body b)
    {
        if (!registry.Add(b))
        {
            return;
        }

        collidersChanged = true;
        b.LayoutDirty = true;
        structureDirty = true;
        EnsureRigid(b);
    }

    public void RemoveBody(Body b)
    {
        if (!registry.Remove(b))
        {
            return;
        }

        collidersChanged = true;
        if (b.Rigid is { } going)
        {
            RemoveHeldShapes(going);
        }

        for (int i = b.Attachments.Count - 1; i >= 0; i--)
        {
            var c = b.Attachments[i];
            Detach(c, keepShape: true);
            c.Attached = null;
            c.ShapeDirty = true;
        }

        b.Attachments.Clear();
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

    public void AddCollider(Collider c)
    {
        if (!registry.Add(c))
        {
            return;
        }

        collidersChanged = true;
        c.ShapeDirty = true;
        c.Attached = null;
        structureDirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        if (!registry.Remove(c))
        {
            return;
        }

        collidersChanged = true;
        if (c.Shape is { RigidBody: not null } held && c.Host is { IsValid: true } host && !c.IsDestroyed)
        {
            // Taken out of the simulation at the next sync, unless it is back on the same host by then: a pooled
            // wheel collider returned and laid again in one frame, or a culled piece shown again, stays put.
            c.SpareShape = held;
            c.SpareScale = c.BuiltScale;
            c.HeldShape = held;
            c.HeldBy = host;
            pendingRemovals.Add(c);
            c.Shape = null;
        }
        else
        {
            Detach(c, keepShape: true);
        }

        if (c.Attached is { } b)
        {
            b.Attachments.Remove(c);
            b.LayoutDirty = true;
        }

        // A switched-off static collider keeps its empty host, so switching it on again (as culling does to
        // whole course pieces) makes nothing new; its destruction gives the host back.
        c.Attached = null;
        c.Host = null;
    }

    /// <summary>Gives back what a collider kept for being switched on again.</summary>
    public void ReleaseCollider(Collider c)
    {
        if (c.ListIndex >= 0)
        {
            RemoveCollider(c);
        }

        if (c.OwnStatic is { } own && ReferenceEquals(c.HeldBy, own) && c.HeldShape is { } ownShape)
        {
            // Its own static host goes below, taking the shape out of the tree with it: no removal of its own.
            shapeOwners.Remove(ownShape.ShapeId);
            c.HeldShape = null;
            c.HeldBy = null;
        }

        RemoveHeldShape(c);
        c.SpareShape = null;
        if (c.OwnStatic is { } s)
        {
            if (s.IsValid)
            {
                world.Remove(s);
            }

            c.OwnStatic = null;
        }
    }

    public void EnsureStructure()
    {
        if (!structureDirty)
        {
            return;
        }

        structureDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var b = Body.FindFor(c.Transform);
            if (!ReferenceEquals(b, c.Attached))
            {
                Detach(c, keepShape: true);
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
            int depth = 0;
            for (var t = bodies[i].Transform.Parent; t is not null; t = t.Parent)
            {
                depth++;
            }

            bodies[i].Depth = depth;
        }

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

    /// <summary>The pose of <paramref name="t"/> in the local space of its ancestor <paramref name="top"/>, from the local poses between them.</summary>
    private static bool ChainPose(Transform t, Transform top, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        for (Transform? n = t; !ReferenceEquals(n, top); n = n.Parent)
        {
            if (n is null)
            {
                return false;
            }

            position = n.LocalPosition + Vector3.Transform(position * n.LocalScale, n.LocalRotation);
            rotation = n.LocalRotation * rotation;
        }

        rotation = Quaternion.Normalize(rotation);
        return true;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999999f;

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
        poses.SetPose(r, t.Position + Vector3.Transform(b.ComLocal, rot), rot);
        b.SeenVersion = t.Version;
        ApplySettings(b);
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
        if (v == b.SeenVersion || b.Rigid is not { } r)
        {
            return;
        }

        b.SeenVersion = v;
        var rot = t.Rotation;
        poses.SetPose(r, t.Position + Vector3.Transform(b.ComLocal, rot), rot);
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

        ColliderCheckCount++;
        c.SeenVersion = v;
        var scale = t.LossyScale;
        Vector3 relPos;
        Quaternion relRot;
        Vector3 chainPos = Vector3.Zero;
        Quaternion chainRot = Quaternion.Identity;
        bool chained = false;
        if (c.Attached is { } b)
        {
            var bt = b.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            relPos = Vector3.Transform(t.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * t.Rotation);
            chained = ChainPose(t, bt, out chainPos, out chainRot);
        }
        else
        {
            relPos = t.Position;
            relRot = t.Rotation;
        }

        if (!c.ShapeDirty && !Near(scale, c.BuiltScale) && c.Shape is { } resized && c.TryResize(resized.OriginalShape, scale))
        {
            c.ChainPosition = chainPos;
            c.ChainRotation = chainRot;
            c.BuiltScale = scale;
            c.RelPosition = relPos;
            c.RelRotation = relRot;
            if (c.Attached is { } owner)
            {
                owner.LayoutDirty = true;
            }
            else
            {
                resized.Translation = c.Center * scale;
                poses.SetPose(c.OwnStatic!, relPos, relRot);
                world.DynamicTree.Update(resized);
                WakeAround(c);
            }

            return;
        }

        if (c.ShapeDirty || !Near(scale, c.BuiltScale))
        {
            c.ChainPosition = chainPos;
            c.ChainRotation = chainRot;
            Rebuild(c, scale, relPos, relRot);
            return;
        }

        if (meshChanged && c.MeshProxy is { } proxy && c is MeshCollider m)
        {
            // Contacts kept from the old geometry would hold bodies where it used to be.
            RemoveArbiters(proxy.Id);
            m.FillProxy(proxy, scale);
            RefreshProxy(proxy);
            WakeIn(proxy.WorldBoundingBox);
        }

        // Far from the origin the pose relative to the body taken from the two world poses carries the rounding
        // of the world coordinates, enough to pass the tolerance at every step and lay the body out anew; the
        // local poses between the collider and its body change only when something moved them.
        if (chained
            ? Near(chainPos, c.ChainPosition) && Near(chainRot, c.ChainRotation)
            : Near(relPos, c.RelPosition) && Near(relRot, c.RelRotation))
        {
            return;
        }

        c.ChainPosition = chainPos;
        c.ChainRotation = chainRot;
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
            poses.SetPose(s, relPos, relRot);
            if (c.MeshProxy is { } p)
            {
                RemoveArbiters(p.Id);
                RefreshProxy(p);
            }

            WakeAround(c);
        }
    }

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
            poses.SetPose(host, relPos, relRot);
            var mat = c.EffectiveMaterial;
            host.Friction = mat.Friction;
            host.Restitution = mat.Bounciness;
        }

        c.Host = host;
        if (c.UsesMeshProxy && c is MeshCollider mesh)
        {
            if (Collider.IsZero(scale))
            {
                return;
            }

            var proxy = c.MeshProxy ??= new TriangleMeshProxy(c, World.RequestId());
            proxy.Host = host;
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
        if (c.SpareShape is { } spare && Near(scale, c.SpareScale))
        {
            // Moved to another body or switched on again with its geometry unchanged: the shape it had will do.
            shape = spare;
            shape.Translation = c.Center * scale;
            shape.Transformation = JMatrix.CreateFromQuaternion(c.ShapeRotation);
        }
        else
        {
            var baseShape = c.BuildShape(scale, out var shapeRot);
            if (baseShape is null)
            {
                c.SpareShape = null;
                return;
            }

            c.ShapeRotation = shapeRot;
            shape = new ColliderShape(c, baseShape, c.Center * scale, JMatrix.CreateFromQuaternion(shapeRot));
        }

        c.SpareShape = null;
        c.Shape = shape;
        host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        shapeOwners[shape.ShapeId] = c;
        if (c.Attached is null)
        {
            WakeAround(c);
        }
    }

    /// <summary>
    /// Takes the shapes of colliders that left the simulation out of it, or, for one that is back on the host
    /// that still holds its shape with its geometry unchanged, gives it that shape again without touching it.
    /// </summary>
    private void SettleRemovals()
    {
        for (int i = 0; i < pendingRemovals.Count; i++)
        {
            var c = pendingRemovals[i];
            if (c.HeldShape is not { } s || c.HeldBy is not { } host)
            {
                continue;
            }

            var backOn = c.Attached is { } b ? b.Rigid : c.OwnStatic;
            if (c.ListIndex >= 0 && c.ShapeDirty && ReferenceEquals(c.SpareShape, s) && ReferenceEquals(backOn, host)
                && ReferenceEquals(s.RigidBody, host) && Near(c.Transform.LossyScale, c.SpareScale))
            {
                c.HeldShape = null;
                c.HeldBy = null;
                c.SpareShape = null;
                c.Shape = s;
                c.Host = host;
                c.ShapeDirty = false;
                c.SeenVersion = int.MinValue;
                c.Attached?.SetLayoutDirty();
            }
        }

        // The rest leave their hosts a host at a time: taking shapes off one by one searches the host's list of
        // shapes for each, which for a drawn wheel of 80 colliders costs most of its mounting.
        for (int i = 0; i < pendingRemovals.Count; i++)
        {
            if (pendingRemovals[i].HeldBy is not { } host)
            {
                continue;
            }

            removalBatch.Clear();
            for (int j = i; j < pendingRemovals.Count; j++)
            {
                var c = pendingRemovals[j];
                if (!ReferenceEquals(c.HeldBy, host) || c.HeldShape is not { } s)
                {
                    continue;
                }

                c.HeldShape = null;
                c.HeldBy = null;
                if (!ReferenceEquals(c.Shape, s))
                {
                    shapeOwners.Remove(s.ShapeId);
                }

                if (ReferenceEquals(s.RigidBody, host))
                {
                    removalBatch.Add(s);
                }
            }

            if (removalBatch.Count > 0 && host.IsValid)
            {
                host.SetActivationState(true);
                if (removalBatch.Count == 1)
                {
                    // A culled piece's static host holds its one shape: the single removal makes no set of ids.
                    host.RemoveShape(removalBatch[0], MassInertiaUpdateMode.Preserve);
                }
                else
                {
                    for (int k = 0; k < removalBatch.Count; k++)
                    {
                        host.RemoveShape(removalBatch[k], MassInertiaUpdateMode.Preserve);
                    }
                }
            }
        }

        removalBatch.Clear();
        pendingRemovals.Clear();
    }

    private void RemoveHeldShape(Collider c)
    {
        if (c.HeldShape is not { } s || c.HeldBy is not { } host)
        {
            return;
        }

        c.HeldShape = null;
        c.HeldBy = null;
        if (!ReferenceEquals(c.Shape, s))
        {
            shapeOwners.Remove(s.ShapeId);
        }

        if (host.IsValid && ReferenceEquals(s.RigidBody, host))
        {
            host.SetActivationState(true);
            host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
    }

    private void RemoveHeldShapes(RigidBody host)
    {
        for (int i = 0; i < pendingRemovals.Count; i++)
        {
            if (ReferenceEquals(pendingRemovals[i].HeldBy, host))
            {
                RemoveHeldShape(pendingRemovals[i]);
            }
        }
    }

    private void Detach(Collider c, bool keepShape = false)
    {
        if (c.Shape is { } s)
        {
            if (keepShape)
            {
                c.SpareShape = s;
                c.SpareScale = c.BuiltScale;
            }

            shapeOwners.Remove(s.ShapeId);
            if (c.Host is { IsValid: true } h && s.RigidBody is not null)
            {
                h.SetActivationState(true);
                h.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }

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

    /// <summary>Lays the body out anew; its joints follow a centre of mass that moved.</summary>
    private void Layout(Body b)
    {
        LayoutCount++;
        b.LayoutDirty = false;
        EnsureRigid(b);
        var previousCom = b.ComLocal;
        BodyLayout.Lay(b, b.Rigid!, poses);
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

    private void RemoveArbiters(ulong id)
    {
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
        p.RefreshPose();
        if (p.Registered)
        {
            world.DynamicTree.Update(p);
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
}
