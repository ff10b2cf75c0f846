using Platform.Core;
using Platform.Simulation;
using Quendral.Draw;
using Quendral.Sovanth;

namespace Game.Tests.Racers;

public sealed class GroundProbeAndPushTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public GroundProbeAndPushTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    [Theory]
    [InlineData(2, 1f, 1)] // 0.033 s apart: one push
    [InlineData(3, 1f, 2)] // 0.05 s apart: two
    [InlineData(3, 0.5f, 2)] // half the grip, half the push
    [InlineData(3, 0f, 0)] // no grip, no push
    public void GroundContactsPushTheWheelAtMostOncePerPeriodByTheGrip(int framesApart, float grip, int pushes)
    {
        var wheel = new GameObject("wheel").AddComponent<Body>();
        wheel.GameObject.AddComponent<SphereCollider>();
        wheel.UseGravity = false;
        var recognizer = GripOf(grip);
        var push = wheel.GameObject.AddComponent<WheelForceController>();
        push.wheelBody = wheel;
        push.railFrictionRecognizer = recognizer;
        engine.Step(3);
        Assert.Equal(grip, recognizer.FrictionPercent, 4);

        double first = engine.Time.TimeAsDouble;
        push.OnCollidedWithGround(null!);
        engine.Step(framesApart);
        push.OnCollidedWithGround(null!);
        engine.Step(2);

        Assert.Equal(pushes * grip, wheel.Velocity.Z, 4);
        Assert.Equal(0f, wheel.Velocity.Y);

        // A push with no grip is still a push in time: the stamp moves on.
        Assert.Equal(pushes == 1 ? first : engine.Time.TimeAsDouble - (2 / 60.0), push.LastContactTime, 6);
    }

    [Fact]
    public void TheProbeSeesTheGroundButNotItsOwnWheelAndKeepsTheLastGroundItSaw()
    {
        var ground = VehicleRig.Ground();
        var rig = VehicleRig.Build(engine, new Vector3(0f, 1.6f, 0f));
        rig.Root.IsKinematic = true;
        rig.Wheel.IsKinematic = true;
        var finder = rig.Root.GameObject.AddComponent<RailFinder>();
        finder.rayPos = rig.Root.Transform;
        finder.railRayLayer = 1 << VehicleRig.GroundLayer;
        Assert.Equal(10, finder.Hits.Length);
        engine.Step(2);

        Assert.True(finder.HasHit);
        Assert.Equal(1, finder.RaycastHitCount);
        Assert.Same(ground, finder.FirstHit.Collider);
        Assert.Same(ground, finder.LastHit.Collider);
        Assert.Equal(0f, finder.FirstHit.Point.Y, 4);

        // Every layer would find the vehicle's own chassis and wheel pieces as well.
        finder.railRayLayer = Physics.AllLayers;
        engine.Step(2);
        Assert.True(finder.RaycastHitCount > 2);
        Assert.Contains(finder.Hits.Take(finder.RaycastHitCount), h => h.Collider!.GameObject.Layer == VehicleRig.WheelLayer);

        finder.railRayLayer = 1 << VehicleRig.GroundLayer;
        engine.Step(2);
        ground.Enabled = false;
        engine.Step(2);
        Assert.False(finder.HasHit);
        Assert.Equal(0, finder.RaycastHitCount);
        Assert.Same(ground, finder.FirstHit.Collider);
    }

    [Fact]
    public void TheProbeReportsAtMostTenHits()
    {
        for (int i = 0; i < 12; i++)
        {
            var slab = new GameObject("slab" + i) { Layer = VehicleRig.GroundLayer };
            slab.Transform.Position = new Vector3(0f, -i, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        }

        var origin = new GameObject("probe");
        origin.Transform.Position = new Vector3(0f, 2f, 0f);
        var finder = origin.AddComponent<RailFinder>();
        finder.rayPos = origin.Transform;
        finder.railRayLayer = 1 << VehicleRig.GroundLayer;
        engine.Step(2);
        Assert.Equal(10, finder.RaycastHitCount);
    }

    public static TheoryData<float?, float, float[], float, float> LiftCases => new()
    {
        // Ground top (null: none), the lane's x, the heights of the new colliders near the centre line above the
        // ground (or above y = 0 without one), the lift factor and the delay.
        { 0f, 0f, [], 0.25f, 0f }, // nothing near the centre line
        { 0f, 0f, [-2f, -1f, 1f], 5f, 0.5f }, // 2 below the ground: full lift and delay
        { 0f, 0f, [-3f], 5f, 0.5f }, // deeper still: clamped
        { 0f, 0f, [0.25f, 1f], 0.25f, 0f }, // exactly 0.25 above: none
        { null, 0f, [-0.875f, 3f], 2.625f, 0.25f }, // no ground: measured from y = 0
        { 1.5f, 0f, [-0.875f, 3f], 2.625f, 0.25f }, // raised ground: the depth is measured from its top
        { -1f, 0f, [-1.5f], 3.9444f, 0.3889f }, // sunken ground
        { 1.5f, -4f, [-0.875f, 3f], 2.625f, 0.25f }, // the side lane: near means near that lane's centre line
    };

    [Theory]
    [MemberData(nameof(LiftCases))]
    public void ANewShapeLiftsTheVehicleByHowDeepItsLowestNearColliderReaches(float? groundTop, float laneX, float[] heights, float factor, float delay)
    {
        var lift = LiftRig(groundTop, laneX, out var body);
        engine.Step(2);
        var colliders = Colliders("first", heights, laneX, groundTop ?? 0f);
        lift.OnCollidersCreated(colliders);
        Assert.All(colliders.Colliders, c => Assert.False(c.Enabled));

        engine.Step(2);
        var expected = new Vector3(0f, 1f, -0.2f) * factor;
        Assert.InRange(Vector3.Distance(expected, body.Velocity), 0f, 1e-3f);

        float off = (float)FramesUntilOn(colliders) / 60f;
        Assert.InRange(off + (2f / 60f), delay, delay + (3f / 60f));
    }

    [Fact]
    public void ASecondShapeDuringTheFirstsDelayStopsTheFirstActivation()
    {
        var lift = LiftRig(0f, 0f, out _);
        engine.Step(2);
        var first = Colliders("first", [-2f], 0f, 0f);
        lift.OnCollidersCreated(first);
        engine.Step(12);
        var second = Colliders("second", [-0.875f], 0f, 0f);
        lift.OnCollidersCreated(second);

        int frames = FramesUntilOn(second);
        Assert.InRange(frames / 60f, 0.22f, 0.28f);
        engine.Step(60);
        Assert.All(first.Colliders, c => Assert.False(c.Enabled));
        Assert.All(second.Colliders, c => Assert.True(c.Enabled));
    }

    // A grip rating of a shape whose size alone gives it the grip asked for.
    private RailFrictionRecognizer GripOf(float grip)
    {
        using var wake = engine.DeferWake();
        return WheelFixtures.GripRating(engine, new GameObject("holder"), grip);
    }

    // The lift sits on an object of its own at the world origin: the centre line is the probe's, wherever that is.
    private PlayerColliderForceController LiftRig(float? groundTop, float laneX, out Body body)
    {
        if (groundTop is { } top)
        {
            VehicleRig.Ground(top, x: laneX);
        }

        using var wake = engine.DeferWake();
        var root = new GameObject("vehicle");
        root.Transform.Position = new Vector3(laneX, (groundTop ?? 0f) + 3f, 0f);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        body = root.AddComponent<Body>();
        body.UseGravity = false;
        var finder = root.AddComponent<RailFinder>();
        finder.rayPos = root.Transform;
        finder.railRayLayer = 1 << VehicleRig.GroundLayer;
        var lift = new GameObject("lift").AddComponent<PlayerColliderForceController>();
        lift.railFinder = finder;
        lift.rayPos = root.Transform;
        lift.body = body;
        return lift;
    }

    // Static colliders at the heights given above the base, next to the lane's centre line, and one just off it,
    // lowest of all, that must not count.
    private static PathCollidersData Colliders(string name, float[] heights, float laneX, float baseY)
    {
        var holder = new GameObject(name);
        var list = new List<Collider>();
        foreach (float y in (float[])[.. heights, -5f])
        {
            var go = new GameObject("c", holder.Transform) { Layer = VehicleRig.WheelLayer };
            go.Transform.Position = new Vector3(laneX + (y == -5f ? 0.25f : 0.1f), baseY + y, 0f);
            var sphere = go.AddComponent<SphereCollider>();
            sphere.Radius = 0.05f;
            list.Add(sphere);
        }

        return new PathCollidersData(holder.Transform, list);
    }

    private int FramesUntilOn(PathCollidersData colliders)
    {
        int frames = 0;
        while (!colliders.Colliders[0].Enabled && frames < 200)
        {
            engine.Step();
            frames++;
        }

        Assert.All(colliders.Colliders, c => Assert.True(c.Enabled));
        return frames;
    }
}
