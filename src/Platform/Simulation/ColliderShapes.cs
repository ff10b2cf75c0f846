using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>
/// The colliders' shapes on their hosts: made (or taken again from what the collider kept) on its body's rigid
/// body or on a static host of its own, and taken off when the collider leaves, a host at a time at the next
/// settle so a collider back on the same host by then keeps its shape untouched.
/// </summary>
internal sealed class ColliderShapes
{
    // Room in the lists of a wheel swap for both racers' wheels leaving at once, so a larger wheel than any
    // before does not grow them mid-race.
    private const int RoomForWheels = 512;

    // A piece both racers' wheels cross at once: room for their contacts from the start, not at the first touch.
    private const int ContactsOnAStatic = 40;

    private readonly World world;
    private readonly Dictionary<ulong, Collider> shapeOwners;
    private readonly List<TriangleMeshProxy> movingMeshes;
    private readonly PoseWriter poses;
    private readonly Action<Arbiter> beginCollide;
    private readonly WorldUpkeep upkeep;
    private readonly BodySync bodies;
    private readonly List<Collider> pendingRemovals = new(RoomForWheels);
    private readonly List<RigidBodyShape> removalBatch = new(RoomForWheels);

    public ColliderShapes(World world, Dictionary<ulong, Collider> shapeOwners, List<TriangleMeshProxy> movingMeshes, PoseWriter poses, Action<Arbiter> beginCollide, WorldUpkeep upkeep, BodySync bodies)
    {
        this.world = world;
        this.shapeOwners = shapeOwners;
        this.movingMeshes = movingMeshes;
        this.poses = poses;
        this.beginCollide = beginCollide;
        this.upkeep = upkeep;
        this.bodies = bodies;

        // Both racers' wheels leaving at once free two tree nodes a collider; their shapes, old and new, all move
        // in the step after a swap.
        JitterRoom.ForFreedNodes(world.DynamicTree, 2 * RoomForWheels);
        JitterRoom.ForMovedShapes(world.DynamicTree, 2 * RoomForWheels);
    }

    /// <summary>Whether shapes of colliders that left still wait to be taken off.</summary>
    public bool HasPendingRemovals => pendingRemovals.Count > 0;

    public void Rebuild(Collider c, Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        Detach(c);
        c.ShapeDirty = false;
        c.BuiltScale = scale;
        c.RelPosition = relPos;
        c.RelRotation = relRot;
        RigidBody host;
        if (c.Attached is { } b)
        {
            bodies.EnsureRigid(b);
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
                JitterRoom.ForContacts(s, ContactsOnAStatic);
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
            upkeep.WakeIn(proxy.WorldBoundingBox);
            if (proxy.Moving)
            {
                movingMeshes.Add(proxy);
            }

            return;
        }

        if (c is SphereCollider && c.SpareShape is { } regrown && !SyncTolerance.Near(scale, c.SpareScale) && c.TryResize(regrown.OriginalShape, scale))
        {
            // A wheel back from nothing (lava shrinks it away and it grows again) would make every collider's
            // shape anew: its spare, resized, goes in as that new shape would, with the numbers it would draw.
            c.SpareScale = scale;
            regrown.Unnumbered = true;
        }

        ColliderShape shape;
        if (c.SpareShape is { } spare && SyncTolerance.Near(scale, c.SpareScale) && (!spare.Unnumbered || Fits(c, spare, scale)))
        {
            // Moved to another body or switched on again with its geometry unchanged: the shape it had will do.
            shape = spare;
            shape.Translation = c.Center * scale;
            shape.Transformation = JMatrix.CreateFromQuaternion(c.ShapeRotation);
            if (shape.Unnumbered)
            {
                // Made ahead: it takes the numbers it would have taken being made now, inner shape first.
                ShapeNumbers.Renumber(shape.OriginalShape);
                ShapeNumbers.Renumber(shape);
                shape.Unnumbered = false;
            }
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
            upkeep.WakeAround(c);
        }
    }

    /// <summary>
    /// Makes the shape of a collider that waits switched off now, at the scale it has, so the frame that first
    /// brings it in does not; it goes in then as if made in that frame (see <see cref="ShapeNumbers"/>).
    /// </summary>
    public static void Prepare(Collider c)
    {
        if (c.Shape is not null || c.SpareShape is not null || c.UsesMeshProxy)
        {
            return;
        }

        var scale = c.Transform.LossyScale;
        ulong last = ShapeNumbers.Last;
        var baseShape = c.BuildShape(scale, out var shapeRot);
        if (baseShape is null)
        {
            return;
        }

        var shape = new ColliderShape(c, baseShape, c.Center * scale, JMatrix.CreateFromQuaternion(shapeRot)) { Unnumbered = true };
        ShapeNumbers.GiveBack(last, 2);
        c.ShapeRotation = shapeRot;
        c.SpareShape = shape;
        c.SpareScale = scale;
    }

    /// <summary>
    /// Keeps a leaving collider's shape on its host until the next settle, unless it is back on the same host by
    /// then: a pooled wheel collider returned and laid again in one frame, or a culled piece shown again, stays put.
    /// </summary>
    public void Hold(Collider c, ColliderShape held, RigidBody host)
    {
        c.SpareShape = held;
        c.SpareScale = c.BuiltScale;
        c.HeldShape = held;
        c.HeldBy = host;
        pendingRemovals.Add(c);
        c.Shape = null;
    }

    /// <summary>Gives back the shape and the static host a collider kept for being switched on again.</summary>
    public void Release(Collider c)
    {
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

    /// <summary>
    /// Takes the shapes of colliders that left the simulation out of it, or, for one that is back on the host
    /// that still holds its shape with its geometry unchanged, gives it that shape again without touching it.
    /// </summary>
    public void SettleRemovals()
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
                && ReferenceEquals(s.RigidBody, host) && SyncTolerance.Near(c.Transform.LossyScale, c.SpareScale))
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
        // shapes for each, which for a drawn wheel of 80 colliders costs most of its mounting. Leaving them on the
        // body, filtered out, costs more: the physics engine keeps moving every shape of a moving body in its
        // broad phase, each step and each pose write, and throws on moving a body one of whose shapes was taken out
        // of the broad phase alone; so a wheel left on for the few steps of its lift delay costs more than taking
        // it off and putting it back.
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

    public void RemoveHeldShape(Collider c)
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

    public void RemoveHeldShapes(RigidBody host)
    {
        for (int i = 0; i < pendingRemovals.Count; i++)
        {
            if (ReferenceEquals(pendingRemovals[i].HeldBy, host))
            {
                RemoveHeldShape(pendingRemovals[i]);
            }
        }
    }

    public void Detach(Collider c, bool keepShape = false)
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
            upkeep.RemoveArbiters(p.Id);
            shapeOwners.Remove(p.Id);
            world.DynamicTree.RemoveProxy(p);
            p.Registered = false;
            movingMeshes.Remove(p);
        }
    }

    // A shape made ahead must come out as the one made now would: the same size to the bit, which a resize gives
    // where the scale has moved by a rounding since.
    private static bool Fits(Collider c, ColliderShape made, Vector3 scale) =>
        scale == c.SpareScale || c.TryResize(made.OriginalShape, scale);
}
