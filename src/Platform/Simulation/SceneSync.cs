using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Platform.Core;

namespace Platform.Simulation;

/// <summary>
/// Brings the scene into the simulation: colliders become shapes on their body's rigid body (or on a static host
/// of their own), moved transforms move them, bodies are laid out around their centre of mass with their mass and
/// inertia, and colliders switched off and on again keep what they had. Queries call it only when something changed.
/// The work is done by its parts: the bodies' side, the colliders' shapes, the colliders' poses, and the upkeep
/// of what lies around a change; this keeps the registry and the order of a sync.
/// </summary>
internal sealed class SceneSync
{
    private readonly Engine engine;
    private readonly World world;
    private readonly PhysicsRegistry registry;
    private readonly List<Body> bodies;
    private readonly List<Collider> colliders;
    private readonly List<Joint> joints;
    private readonly BodySync bodySync;
    private readonly ColliderShapes shapes;
    private readonly ColliderPoses colliderPoses;
    private bool structureDirty;
    private bool collidersChanged = true;
    private int syncedPoseChanges = -1;

    public SceneSync(Engine engine, World world, PhysicsRegistry registry, List<TriangleMeshProxy> movingMeshes, Dictionary<ulong, Collider> shapeOwners, PoseWriter poses, Action<Arbiter> beginCollide, List<IDynamicTreeProxy> candidates)
    {
        this.engine = engine;
        this.world = world;
        this.registry = registry;
        bodies = registry.Bodies;
        colliders = registry.Colliders;
        joints = registry.Joints;
        var upkeep = new WorldUpkeep(world, candidates);
        bodySync = new BodySync(engine, world, joints, poses, beginCollide, upkeep, MarkStructureDirty);
        shapes = new ColliderShapes(world, shapeOwners, movingMeshes, poses, beginCollide, upkeep, bodySync);
        colliderPoses = new ColliderPoses(world, poses, upkeep, shapes);
    }

    /// <summary>Bodies laid out (colliders placed round the centre of mass, mass and inertia set) since the world was made.</summary>
    public long LayoutCount => bodySync.LayoutCount;

    /// <summary>Collider poses looked at again because their transform moved, since the world was made.</summary>
    public long ColliderCheckCount => colliderPoses.CheckCount;

    /// <summary>Times the pending changes of the scene were brought into the simulation since the world was made.</summary>
    public long SyncCount { get; private set; }

    /// <summary>Queries that found nothing moved or changed since the last sync and skipped it.</summary>
    public long SkippedSyncCount { get; private set; }

    /// <summary>Brings pending changes (new or changed colliders, moved transforms, joints) into the simulation now.</summary>
    public void Sync()
    {
        SyncCount++;
        EnsureStructure();
        shapes.SettleRemovals();
        for (int i = 0; i < bodies.Count; i++)
        {
            bodySync.EnsureRigid(bodies[i]);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            colliderPoses.Sync(colliders[i]);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.LayoutDirty)
            {
                bodySync.Layout(b);
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            bodySync.SyncBodyPose(bodies[i]);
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
        if (!collidersChanged && !structureDirty && !shapes.HasPendingRemovals && engine.PoseChanges == syncedPoseChanges && !AnyMeshChanged())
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
        bodySync.EnsureRigid(b);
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
            shapes.RemoveHeldShapes(going);
        }

        for (int i = b.Attachments.Count - 1; i >= 0; i--)
        {
            var c = b.Attachments[i];
            shapes.Detach(c, keepShape: true);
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
            shapes.Hold(c, held, host);
        }
        else
        {
            shapes.Detach(c, keepShape: true);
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

        shapes.Release(c);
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
                shapes.Detach(c, keepShape: true);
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

    public void ApplySettings(Body b) => bodySync.ApplySettings(b);
}
