/*
 * Checks raycasts, shape casts and overlaps against colliders at known places, so that distances
 * can be worked out by hand. Most tests run no simulation step: a query itself brings moved or
 * changed colliders up to date, and the sync counters show that it skips this when nothing
 * changed. Results go into arrays owned by the caller, nearest first for casts, and the return
 * value tells how many entries are valid. Wall makes the standard target, a slab across the z axis
 * whose near face lies 0.5 before its centre.
 */
using Platform.Core;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

public sealed class QueryTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void RaycastReportsHitsNearestFirstIntoTheBufferAndFiltersLayersAndTriggers()
    {
        // The walls are made out of distance order, so the order of the hits cannot come from the
        // order of creation.
        var far = Wall(10f, "far", 0);
        var near = Wall(4f, "near", 0);
        var mid = Wall(7f, "mid", 3);
        var trigger = Wall(5.5f, "trigger", 0);
        trigger.IsTrigger = true;

        var hits = new RaycastHit[8];
        int n = Platform.Simulation.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits);
        Assert.Equal(4, n);
        Assert.Equal(["near", "trigger", "mid", "far"], hits.Take(n).Select(h => h.Collider!.Name));
        // The wall at 4 is 1 thick, so its near face is at 3.5.
        Assert.Equal(3.5f, hits[0].Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 3.5f), hits[0].Point);
        Assert.Equal(-1f, hits[0].Normal.Z, 3);
        Assert.Null(hits[0].Body);

        // The buffer keeps the nearest; ignore triggers; mask out layer 3; bounded length.
        var two = new RaycastHit[2];
        // ~(1 << 3) has each bit set but bit 3, which drops mid, and Ignore drops the trigger;
        // near and far are left and just fill the two slots.
        Assert.Equal(2, Platform.Simulation.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, float.MaxValue, ~(1 << 3), QueryTriggerInteraction.Ignore));
        Assert.Equal(["near", "far"], two.Select(h => h.Collider!.Name));
        // The near face at 3.5 is within 4.9, while the trigger's face at 5.5 - 0.5 = 5 is just
        // beyond it.
        Assert.Equal(1, Platform.Simulation.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, 4.9f));

        Platform.Simulation.Physics.QueriesHitTriggers = false;
        // From z 5 the near wall is behind the ray and the trigger's face is right at its start.
        // With triggers off the first hit is mid, at 6.5.
        Assert.True(Platform.Simulation.Physics.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, out var hit));
        Assert.Same(mid, hit.Collider);
        Assert.False(Platform.Simulation.Physics.Raycast(new Vector3(0f, 0f, 20f), Vector3.UnitZ, out _));
        Assert.NotNull(far);
        Assert.NotNull(near);
    }

    [Fact]
    public void QueriesSkipTheSyncOnlyWhileNothingMovedOrChanged()
    {
        var wall = Wall(4f, "wall", 0);
        var ball = new GameObject("ball").AddComponent<SphereCollider>();
        ball.Transform.Position = new Vector3(0f, 0f, 8f);
        var world = PhysicsWorld.For(engine);
        // The length of 1 limits the test to the stretch from z to z + 1, so each move or change
        // below decides whether something lies in it.
        static bool Hits(float z) => Platform.Simulation.Physics.Raycast(new Vector3(0f, 0f, z), Vector3.UnitZ, out _, 1f);

        Assert.True(Hits(3f));
        // Read after the first query, which had to take in the new colliders; the next two queries
        // must leave the count as it is.
        long syncs = world.SyncCount;
        Assert.True(Hits(3f));
        Assert.False(Hits(5f));
        Assert.Equal(syncs, world.SyncCount);

        // Each kind of change is seen by the very next query.
        wall.Transform.Position = new Vector3(0f, 0f, 5.7f);
        Assert.True(Hits(5f));
        wall.GameObject.SetActive(false);
        Assert.False(Hits(5f));
        // The ball at z 8 now reaches down to 8 - 2.5 = 5.5, which brings it into the stretch
        // although it has not moved.
        ball.Radius = 2.5f;
        Assert.True(Hits(5f));
        ball.Enabled = false;
        Assert.False(Hits(5f));
        ball.Enabled = true;
        Assert.True(Hits(5f));
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(0f, 0f, 20f);
        // With false the local position is kept, so the ball goes from z 8 to 20 + 8 = 28. The
        // change comes from the parent alone.
        ball.Transform.SetParent(holder.Transform, false);
        Assert.False(Hits(5f));
        Assert.True(world.SkippedSyncCount >= 2);
    }

    [Fact]
    public void RayDownFromFarAboveFindsGroundAndBody()
    {
        PhysicsScene.Ground();
        var body = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        body.IsKinematic = true;
        Assert.True(Platform.Simulation.Physics.Raycast(new Vector3(0f, 1000f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(body, hit.Body);
        // The box is centred at 0.5 and its top is at 1, so the ray from 1000 travels 999.
        Assert.Equal(999f, hit.Distance, 2);
    }

    [Fact]
    public void BoxCastMeetingAFaceSquarelyHitsAtTheFaceCentre()
    {
        PhysicsScene.Ground();
        var origin = new Vector3(0.3f, 5f, -0.2f);
        Assert.True(Platform.Simulation.Physics.BoxCast(origin, new Vector3(0.5f), -Vector3.UnitY, out var hit, Quaternion.Identity));
        // The box's lower face starts 0.5 below its centre: 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 2);
        // The whole face touches the ground at once, so many points would do; the one reported is
        // below the cast's centre.
        Assert.Equal(0.3f, hit.Point.X, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(-0.2f, hit.Point.Z, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    [Fact]
    public void SphereCastAndOverlapFindColliders()
    {
        var a = Wall(6f, "a", 0);
        var ball = PhysicsScene.Ball(new Vector3(0f, 0f, 3f), 0.5f, "ball");
        ball.UseGravity = false;
        var hits = new RaycastHit[10];
        // The sphere's own radius shortens each distance: 3 - 0.5 - 1 = 1.5 to the ball and 6 -
        // 0.5 - 1 = 4.5 to the wall.
        int n = Platform.Simulation.Physics.SphereCastNonAlloc(Vector3.Zero, 1f, Vector3.UnitZ, hits, 20f);
        Assert.Equal(2, n);
        Assert.Same(ball, hits[0].Body);
        Assert.Equal(1.5f, hits[0].Distance, 2);
        Assert.Same(a, hits[1].Collider);
        Assert.Equal(4.5f, hits[1].Distance, 2);

        // A sphere that starts in a collider reports it at distance 0.
        Assert.Equal(2, Platform.Simulation.Physics.SphereCastNonAlloc(new Vector3(0f, 0f, 2.8f), 0.3f, Vector3.UnitZ, hits, 20f));
        Assert.Equal(0f, hits[0].Distance, 3);
        Assert.Same(ball, hits[0].Body);

        var found = new Collider?[4];
        // The ball's nearest point is 0.5 from the centre of the sphere, so a radius of 0.6
        // reaches it and 0.4 does not.
        Assert.Equal(1, Platform.Simulation.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 2f), 0.6f, found));
        Assert.Same(ball.GetComponent<Collider>(), found[0]);
        Assert.Equal(0, Platform.Simulation.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 2f), 0.4f, found));
    }

    [Fact]
    public void QueriesAllocateNothing()
    {
        PhysicsScene.Ground();
        Wall(4f, "w", 0);
        var hits = new RaycastHit[4];
        var found = new Collider?[4];
        // The same four queries run first, so that work done only once, such as taking in the new
        // colliders, stays out of the measurement.
        for (int i = 0; i < 20; i++)
        {
            Platform.Simulation.Physics.RaycastNonAlloc(Vector3.UnitY, Vector3.UnitZ, hits);
            Platform.Simulation.Physics.SphereCastNonAlloc(Vector3.UnitY, 0.3f, Vector3.UnitZ, hits, 10f);
            Platform.Simulation.Physics.BoxCast(Vector3.UnitY, new Vector3(0.2f), Vector3.UnitZ, out _, Quaternion.Identity, 10f);
            Platform.Simulation.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, found);
        }

        long allocated = AllocationMeter.Fewest(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Platform.Simulation.Physics.RaycastNonAlloc(Vector3.UnitY, Vector3.UnitZ, hits);
                Platform.Simulation.Physics.SphereCastNonAlloc(Vector3.UnitY, 0.3f, Vector3.UnitZ, hits, 10f);
                Platform.Simulation.Physics.BoxCast(Vector3.UnitY, new Vector3(0.2f), Vector3.UnitZ, out _, Quaternion.Identity, 10f);
                Platform.Simulation.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, found);
            }
        });

        Assert.Equal(0, allocated);
    }

    private static BoxCollider Wall(float z, string name, int layer)
    {
        // The slab is 4 by 4 across the z axis, so a ray along that axis meets its face squarely
        // at z - 0.5.
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0f, 0f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 1f);
        return box;
    }

    [Fact]
    public void EveryHitOfARayLiesOnItAtItsDistanceNearestFirstAndTheLimitItselfCounts()
    {
        for (int i = 0; i < 3; i++)
        {
            var slab = new GameObject("slab" + i);
            slab.Transform.Position = new Vector3(0.3f, 0.9f - (2f * i), 0f); // tops at 1, -1 and -3
            slab.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        }

        engine.Step();
        var origin = new Vector3(0.3f, 5f, 0.2f);
        var hits = new RaycastHit[4];
        // The direction has length 2, yet distances must be in world units: from 5 down to the
        // tops at 1, -1 and -3 they are 4, 6 and 8.
        int count = Platform.Simulation.Physics.RaycastNonAlloc(origin, new Vector3(0f, -2f, 0f), hits);
        Assert.Equal(3, count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(4f + (2f * i), hits[i].Distance, 3);
            Assert.True(Vector3.Distance(new Vector3(0.3f, 1f - (2f * i), 0.2f), hits[i].Point) < 1e-3f, $"hit {i} at {hits[i].Point}");
        }

        // The limit is the second hit's own measured distance, so rounding cannot push that hit
        // past it. A count of two shows that a hit exactly at the limit is included. The argument
        // is read before the call refills the buffer.
        Assert.Equal(2, Platform.Simulation.Physics.RaycastNonAlloc(origin, -Vector3.UnitY, hits, hits[1].Distance));
    }
}
