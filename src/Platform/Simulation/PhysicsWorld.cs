using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Simulation;

/// <summary>
/// The physics world of one engine: Jitter2 behind the engine's components. Created when the first body,
/// collider or joint wakes (or the <see cref="Physics"/> facade is first used). In each fixed step, after the
/// behaviours' fixed updates, it brings changed transforms, colliders and joints into the simulation, steps it
/// single-threaded in the deterministic solve mode, writes the bodies' poses back to their transforms, then tells
/// collision and trigger enter/stay/exit (sorted by collider creation order) and checks joint breaks.
/// The work is done by its parts: the registry, the scene sync, the stepper, the layer matrix with the pair
/// filter and the mesh narrow phase, the contact tracker and the queries; this is the face the game sees.
/// </summary>
public sealed class PhysicsWorld : EngineModule
{
    protected internal override ModuleOrder Order => ModuleOrder.Physics;

    internal static readonly PhysicsMaterial DefaultMaterial = new("Default");

    private const int TouchingPairs = 64;
    private const int ScratchRoom = 1024;

    // A race at the last level keeps about 400-600 pairs of overlapping boxes; the table grows at half full.
    private const int BoxPairSlots = 4096;

    private readonly World world;
    private readonly PhysicsRegistry registry = new();
    private readonly CollisionLayers layers = new();
    private readonly PoseWriter poses = new();
    private readonly ContactTracker contacts;
    private readonly PhysicsQueries queries;
    private readonly PhysicsStepper stepper;
    private readonly SceneSync sync;
    private float settingsDt;
    private bool shutDown;

    private PhysicsWorld(Engine engine)
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        // A race touches about 30 shape pairs at its busiest: room for more than twice that from the start, so the first
        // crowded contact mid-race does not grow the engine's pair tables.
        JitterRoom.ForTouchingPairs(world, TouchingPairs);
        JitterRoom.ForIslandSearches(TouchingPairs);
        world.DynamicTree.Filter = PairFilter.OnDifferentBodies;
        JitterRoom.ForBoxPairs(world.DynamicTree, BoxPairSlots);
        // Scratch lists the parts fill and empty within one call, never across two: one of each serves them all,
        // with room from the start for more than a race finds at once, so that the first crowded query mid-race
        // does not grow them.
        var candidates = new List<IDynamicTreeProxy>(ScratchRoom);
        var triangleScratch = new List<int>(ScratchRoom);
        world.BroadPhaseFilter = new PairFilter(layers, new MeshNarrowPhase(world, layers, triangleScratch));
        world.NarrowPhaseFilter = null;

        // Collider shapes and mesh proxies by id, kept by the sync and read by the contacts.
        var shapeOwners = new Dictionary<ulong, Collider>();
        var movingMeshes = new List<TriangleMeshProxy>();
        stepper = new PhysicsStepper(world, registry.Bodies, registry.Joints, movingMeshes, poses);
        contacts = new ContactTracker(world, shapeOwners, layers, candidates);
        sync = new SceneSync(engine, world, registry, movingMeshes, shapeOwners, poses, contacts.BeginCollide, candidates);
        queries = new PhysicsQueries(world, sync.SyncForQuery, candidates, triangleScratch);
    }

    /// <summary>Global gravity, world axes. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set
        {
            world.Gravity = value;
            var bodies = registry.Bodies;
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
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Bodies laid out (colliders placed round the centre of mass, mass and inertia set) since the world was made.</summary>
    public long LayoutCount => sync.LayoutCount;

    /// <summary>Shapes moved by pose writes to bodies (a layout, a teleport, a kinematic move) since the world was made.</summary>
    public long ShapeMoveCount => poses.ShapeMoveCount;

    /// <summary>
    /// Collider poses brought up to date because their transform moved, since the world was made: looked at again by
    /// a sync, or settled with their body as a step writes the body's pose back.
    /// </summary>
    public long ColliderCheckCount => sync.ColliderCheckCount + stepper.SettledCount;

    /// <summary>Times the pending changes of the scene were brought into the simulation since the world was made.</summary>
    public long SyncCount => sync.SyncCount;

    /// <summary>Queries that found nothing moved or changed since the last sync and skipped it.</summary>
    public long SkippedSyncCount => sync.SkippedSyncCount;

    /// <summary>Whether queries report triggers when they are asked to use the global setting.</summary>
    public bool QueriesHitTriggers
    {
        get => queries.QueriesHitTriggers;
        set => queries.QueriesHitTriggers = value;
    }

    /// <summary>Bodies, colliders and joints registered now, and the bodies in the simulation: a leak shows in these.</summary>
    public int BodyCount => registry.Bodies.Count;

    public int ColliderCount => registry.Colliders.Count;

    public int JointCount => registry.Joints.Count;

    public int SimulatedBodyCount => world.RigidBodies.Count;

    internal World Jitter => world;

    /// <summary>The world of <paramref name="engine"/>, made on first use.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetModule<PhysicsWorld>() is { } existing)
        {
            return existing;
        }

        var created = engine.AddModule(new PhysicsWorld(engine));
        engine.ParentChanged += created.OnParentChanged;
        return created;
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => layers.Ignore(layerA, layerB, ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => layers.IsIgnored(layerA, layerB);

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => layers.Mask(layer);

    /// <summary>The nearest hit of a ray, if any.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// All hits of a ray (one per collider) into <paramref name="results"/>, nearest first; with more hits than
    /// slots the nearest are kept. Slots past the returned count are left as they were.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// All hits of a sphere swept from <paramref name="origin"/> along <paramref name="direction"/>, nearest first.
    /// A collider the sphere overlaps at the start is reported at distance 0.
    /// </summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, triggers);

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, triggers);

    /// <summary>
    /// All hits of a box swept along <paramref name="direction"/>, nearest first. Where the box meets a surface
    /// square-on (a face of the box parallel to the surface) the hit point is the centre of that face projected onto
    /// the surface; otherwise it is the first point of the surface touched.
    /// </summary>
    public int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, Span<RaycastHit> results, Quaternion orientation, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.BoxCastNonAlloc(center, halfExtents, direction, results, orientation, maxDistance, layerMask, triggers);

    /// <summary>Colliders that overlap a sphere, into <paramref name="results"/> (unsorted); returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Span<Collider?> results, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    /// <summary>The closest point on a convex collider to a world point (the point itself when inside).</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position) => queries.ClosestPoint(c, position);

    /// <summary>Brings pending changes (new or changed colliders, moved transforms, joints) into the simulation now.</summary>
    public void Sync() => sync.Sync();

    /// <summary>
    /// What a query needs: the colliders where the scene has them. A sync walks every collider, so when no
    /// transform moved and no collider or body changed since the last one, the query goes without.
    /// </summary>
    internal void SyncForQuery() => sync.SyncForQuery();

    /// <summary>A collider's shape or a body's make-up changed: the next query brings it in.</summary>
    internal void MarkCollidersChanged() => sync.MarkCollidersChanged();

    internal void MarkStructureDirty() => sync.MarkStructureDirty();

    internal void EnsureStructure() => sync.EnsureStructure();

    internal void ApplySettings(Body b) => sync.ApplySettings(b);

    protected internal override void FixedStep()
    {
        sync.Sync();
        float dt = Engine.Time.FixedDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (dt != settingsDt)
        {
            // Drag is a fraction per step: a new step length needs new fractions.
            settingsDt = dt;
            var bodies = registry.Bodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                sync.ApplySettings(bodies[i]);
            }
        }

        stepper.Step(dt);
        contacts.CollectContacts();
        contacts.CollectTriggers(registry.Colliders, registry.Bodies);
        contacts.DeliverEvents();
        stepper.CheckJointBreaks(dt);
    }

    protected internal override void Shutdown()
    {
        shutDown = true;
        Engine.ParentChanged -= OnParentChanged;
        world.Dispose();
    }

    internal void AddBody(Body b) => sync.AddBody(b);

    internal void RemoveBody(Body b) => sync.RemoveBody(b);

    internal void AddCollider(Collider c) => sync.AddCollider(c);

    internal void RemoveCollider(Collider c) => sync.RemoveCollider(c);

    /// <summary>Gives back what a collider kept for being switched on again.</summary>
    internal void ReleaseCollider(Collider c)
    {
        if (shutDown)
        {
            return;
        }

        sync.ReleaseCollider(c);
    }

    internal void AddJoint(Joint j) => registry.Add(j);

    internal void RemoveJoint(Joint j) => registry.Remove(j);

    internal void IgnoreBodyPair(RigidBody a, RigidBody b, bool ignore) => layers.IgnoreBodyPair(a, b, ignore);

    private void OnParentChanged(Transform t) => sync.MarkStructureDirty();
}
