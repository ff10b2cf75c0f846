/*
 * Checks how the water, ice and lava effect companions choose, place and throttle their particle
 * effects. The tests wire a companion to its hazard and fill its pools while waking is deferred,
 * then let the objects wake. Most raise the hazard's event by hand at chosen frames, while the ice
 * and allocation tests let physics rigs cause the contacts. Plays are read from particle counts,
 * which works because Pool builds effects that emit one lasting particle per start. Game time
 * moves only through engine steps, so the number of frames between two events decides whether the
 * throttle lets the second through.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;
using Quendral.Interactables;

namespace Game.Tests.CourseObjects;

/// <summary>The hazards' effect companions, fed by the hazards' own events on the real frame loop.</summary>
public sealed class SurfaceFxTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;

    public SurfaceFxTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The two grips sit on either side of the choice: 0.39 plays one slow effect, while 0.4
    /// already counts as fast and plays two.
    /// </summary>
    [Theory]
    [InlineData(0.39f, 1)]
    [InlineData(0.4f, 2)]
    public void WaterPlaysPerBodyAtMostEveryPeriodOneSlowOrTwoFastEffects(float grip, int perPlay)
    {
        // Waking is held back until the references and pools below are set, so the companion does
        // not wake half wired.
        var wake = engine.DeferWake();
        var water = new GameObject("water").AddComponent<WaterPlatform>();
        var fx = new GameObject("splashes").AddComponent<WaterFx>();
        fx.Transform.Position = new Vector3(0f, -0.3f, 40f);
        fx.waterPlatform = water;
        var slow = Pool(fx.slowFxPool, 2);
        var fast = Pool(fx.fastFxPool, 3);
        var one = Racer(new Vector3(0f, 0.5f, 42f));
        var other = Racer(new Vector3(-4f, 0.5f, 43f));
        wake.Dispose();

        // Reported every frame for 1.2 s, the first report within the first period of game time.
        int[] playsAt = new int[72];
        for (int frame = 0; frame < 72; frame++)
        {
            int before = Played(slow) + Played(fast);
            water.OnWheelStay.Invoke(new RailTriggerData(one, grip));
            // The second racer joins at frame 30, nine frames after the first one's play at 21. A
            // throttle shared by both would silence it until frame 42; a throttle per body lets it
            // play at once.
            if (frame >= 30)
            {
                water.OnWheelStay.Invoke(new RailTriggerData(other, grip));
            }

            // Counted between the event and the step, so a play is booked to the frame whose
            // report caused it.
            playsAt[frame] = Played(slow) + Played(fast) - before;
            engine.Step();
        }

        // 1/60 s a frame: the first play once 0.35 s have passed, then every 21 frames; the other racer from frame 30.
        var expected = new int[72];
        // 0.35 s is 21 frames of 1/60 s. The second racer's next play after 51 would be at 72, one
        // past the last index.
        foreach (int f in (ReadOnlySpan<int>)[21, 42, 63])
        {
            expected[f] += perPlay;
        }

        foreach (int f in (ReadOnlySpan<int>)[30, 51])
        {
            expected[f] += perPlay;
        }

        Assert.Equal(expected, playsAt);
        var pool = grip < 0.4f ? slow : fast;
        // Three plays by the first racer and two by the second make five.
        Assert.Equal(5 * perPlay, Played(pool));
        Assert.Equal(0, Played(grip < 0.4f ? fast : slow));
        // On the water's surface line (the companion's x and y) at each racer's place along the course.
        Assert.Contains(pool, ps => ps.Transform.Position == new Vector3(0f, -0.3f, 43f));
        Assert.Contains(pool, ps => ps.Transform.Position == new Vector3(0f, -0.3f, 42f));
    }

    [Fact]
    public void PoolsAreUsedInCyclicOrderAndAnEffectStillPlayingStartsOver()
    {
        var wake = engine.DeferWake();
        var water = new GameObject("water").AddComponent<WaterPlatform>();
        var fx = new GameObject("splashes").AddComponent<WaterFx>();
        fx.waterPlatform = water;
        // With no period to wait for, each report in this test plays, which leaves the order of
        // the pool as the thing measured.
        fx.effectPeriod = 0f;
        var slow = Pool(fx.slowFxPool, 2);
        var fast = Pool(fx.fastFxPool, 3);
        var racer = Racer(Vector3.Zero);
        wake.Dispose();
        engine.Step();

        var slowOrder = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int[] before = Counts(slow);
            water.OnWheelStay.Invoke(new RailTriggerData(racer, 0f));
            slowOrder.Add(Changed(before, Counts(slow)));
            engine.Step();
        }

        Assert.Equal([0, 1, 0, 1], slowOrder);
        Assert.Equal([2, 2], Counts(slow)); // replayed while still alive: emitted from the start again

        // Full grip takes two fast effects per report: entries 0 and 1 first, then 2 and, wrapping
        // round, 0 again.
        water.OnWheelStay.Invoke(new RailTriggerData(racer, 1f));
        Assert.Equal([1, 1, 0], Counts(fast));
        engine.Step();
        water.OnWheelStay.Invoke(new RailTriggerData(racer, 1f));
        Assert.Equal([2, 1, 1], Counts(fast));
        // The index points at the next entry to use: four effects from a pool of three leave 4 mod
        // 3 = 1.
        Assert.Equal(1, fx.currentFastFxIndex);
    }

    [Fact]
    public void IceSprayIsThrottledForAllVehiclesTogetherAndSitsAtTheFirstContact()
    {
        var wake = engine.DeferWake();
        var iceObject = new GameObject("ice");
        iceObject.Transform.Position = new Vector3(0f, -0.5f, 10f);
        iceObject.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 20f);
        var ice = iceObject.AddComponent<IcePlatform>();
        var fx = new GameObject("frost").AddComponent<IceFx>();
        fx.waterPlatform = ice;
        var slow = Pool(fx.slowFxPool, 1);
        var fast = Pool(fx.fastFxPool, 2);
        wake.Dispose();
        // Half a second passes before the first vehicle arrives, so the throttle's opening wait
        // does not delay the first spray.
        engine.Step(30);

        // Not kinematic, so it can drop from y = 0.5 onto the ice, whose top is at y = 0. The
        // spray is therefore expected near y = 0 and within half a unit of z = 5.
        HazardRig.Build(engine, new Vector3(0f, 0.5f, 5f), 0.2f, kinematic: false);
        engine.StepUntil(() => Played(slow) > 0, 60);
        Assert.Equal(1, Played(slow));
        Assert.True(MathF.Abs(slow[0].Transform.Position.Y) < 0.05f, $"at {slow[0].Transform.Position}");
        Assert.InRange(slow[0].Transform.Position.Z, 4.5f, 5.5f);

        engine.Step(12); // 0.2 s later
        // This vehicle's grip of 0.8 would draw from the fast pool, so a play of its own would
        // show there. The check ends 18 frames, 0.3 s, after the first spray, while the shared
        // period still runs.
        HazardRig.Build(engine, new Vector3(0f, 0.5f, 12f), 0.8f, kinematic: false, freeAt: new Vector3(70f, 0f, 0f));
        engine.Step(6);
        Assert.Equal(0, Played(fast));
    }

    [Fact]
    public void LavaPlaysOnItsSurfaceLineAtMostEveryPeriodAndRaisesOncePerPlay()
    {
        var wake = engine.DeferWake();
        var lava = new GameObject("lava").AddComponent<LavaObstacle>();
        var fx = new GameObject("sparks").AddComponent<LavaFx>();
        fx.Transform.Position = new Vector3(0f, 0.1f, 60f);
        fx.lava = lava;
        var pool = Pool(fx.burnFxPool, 2);
        int raised = 0;
        fx.OnPlayFx.AddListener(() => raised++);
        wake.Dispose();
        engine.Step(15); // 0.25 s of game time

        // The effect takes x and y from the companion and only z from the burn, hence (0, 0.1, 63)
        // for a burn at (0, 0.7, 63).
        lava.OnBurning!.Invoke(new Vector3(0f, 0.7f, 63f));
        Assert.Equal(1, raised);
        Assert.Equal(new Vector3(0f, 0.1f, 63f), pool[0].Transform.Position);
        engine.Step(6); // 0.1 s
        // A different place on the lava is still throttled 0.1 s after the last play, so the
        // period belongs to the companion and not to the burning wheel. The same burn passes at
        // 0.2 s and takes the second pool entry.
        lava.OnBurning.Invoke(new Vector3(-4f, 0.7f, 64f));
        Assert.Equal(1, raised);
        engine.Step(6);
        lava.OnBurning.Invoke(new Vector3(-4f, 0.7f, 64f));
        Assert.Equal(2, raised);
        Assert.Equal([1, 1], Counts(pool));
    }

    [Fact]
    public void AnEmptyPoolPlaysNothingAndReportsOnceInsteadOfFailing()
    {
        var wake = engine.DeferWake();
        var water = new GameObject("water").AddComponent<WaterPlatform>();
        var waterFx = new GameObject("splashes").AddComponent<WaterFx>();
        waterFx.waterPlatform = water;
        waterFx.effectPeriod = 0f;
        var lava = new GameObject("lava").AddComponent<LavaObstacle>();
        var lavaFx = new GameObject("sparks").AddComponent<LavaFx>();
        lavaFx.lava = lava;
        lavaFx.effectPeriod = 0f;
        int raised = 0;
        lavaFx.OnPlayFx.AddListener(() => raised++);
        var racer = Racer(Vector3.Zero);
        wake.Dispose();
        engine.Step();

        // Three rounds with a period of 0 give each companion three chances to play, so one error
        // apiece shows that the report is not repeated. Water is raised first in each round, which
        // fixes the order of the two log entries.
        for (int i = 0; i < 3; i++)
        {
            water.OnWheelStay.Invoke(new RailTriggerData(racer, 0f));
            lava.OnBurning!.Invoke(Vector3.Zero);
            engine.Step();
        }

        // A collider with no body of its own plays nothing either, and says nothing.
        water.OnWheelStay.Invoke(new RailTriggerData(new GameObject("loose").AddComponent<SphereCollider>(), 0f));

        // The event stands for a real play, so an empty pool must not raise it.
        Assert.Equal(0, raised);
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("'splashes'", log.Errors[0], StringComparison.Ordinal);
        Assert.Contains("'sparks'", log.Errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void ACompanionSwitchedOffHearsNothingAndLeavesItsEffectsPlaying()
    {
        var wake = engine.DeferWake();
        var lava = new GameObject("lava").AddComponent<LavaObstacle>();
        var fx = new GameObject("sparks").AddComponent<LavaFx>();
        fx.lava = lava;
        var pool = Pool(fx.burnFxPool, 1);
        wake.Dispose();
        engine.Step(15);
        lava.OnBurning!.Invoke(Vector3.Zero);
        fx.Enabled = false;
        // A wait of 0.25 s was enough for the first play, so the silence after this one comes from
        // the companion being off, not from its throttle.
        engine.Step(15);
        lava.OnBurning.Invoke(Vector3.Zero);
        Assert.Equal(1, Played(pool));
        // The particle lives for 100 s, so the effect is still alive unless switching off the
        // companion stopped and cleared it.
        Assert.True(pool[0].IsAlive);
    }

    [Fact]
    public void HazardsAndTheirCompanionsActingEveryStepAllocateNothingOnceWarm()
    {
        // The three hazards stand 20 units apart along x and the rigs' free bodies start at x =
        // 60, 70 and 80, so no pair disturbs another during the long run.
        var wake = engine.DeferWake();
        var waterObject = HazardRig.Volume("water", Vector3.Zero, new Vector3(3f, 3f, 6f));
        var water = waterObject.AddComponent<WaterPlatform>();
        water.maxLocalForce = new Vector3(0f, 0f, 0.01f);
        waterObject.AddComponent<BasicInteractable>().triggerStayEvent.AddPersistentListener(water.OnActorStay);
        var splashes = new GameObject("splashes").AddComponent<WaterFx>();
        splashes.waterPlatform = water;
        splashes.effectPeriod = 0.05f;
        Pool(splashes.fastFxPool, 2);
        Pool(splashes.slowFxPool, 1);

        var lavaObject = HazardRig.Volume("lava", new Vector3(20f, 0f, 0f), new Vector3(3f, 3f, 6f));
        var lava = lavaObject.AddComponent<LavaObstacle>();
        // Without this the wheel would shrink with each burn, and the contact could change or end
        // during the measurement.
        lava.downScaleAmount = 0f;
        lavaObject.AddComponent<BasicInteractableLayer>().layer = 1 << HazardRig.WheelLayer;
        lavaObject.GetComponent<BasicInteractableLayer>()!.triggerStayEvent.AddPersistentListener(lava.OnActorStay);
        var sparks = new GameObject("sparks").AddComponent<LavaFx>();
        sparks.lava = lava;
        sparks.effectPeriod = 0.05f;
        Pool(sparks.burnFxPool, 2);

        var iceObject = HazardRig.Volume("ice", new Vector3(40f, -0.5f, 0f), new Vector3(3f, 1f, 30f), solid: true);
        var ice = iceObject.AddComponent<IcePlatform>();
        ice.maxLocalForce = new Vector3(0f, 0f, 0.01f);
        var relay = iceObject.AddComponent<BasicInteractableLayer>();
        relay.layer = 1 << HazardRig.WheelLayer;
        relay.collisionStayEvent.AddPersistentListener(ice.OnActorStay);
        wake.Dispose();

        HazardRig.Build(engine, Vector3.Zero, 0.8f, colliders: 2, freeAt: new Vector3(60f, -0.5f, 0f));
        HazardRig.Build(engine, new Vector3(20f, 0f, 0f), 0.8f, colliders: 2, freeAt: new Vector3(70f, 0f, 0f));
        HazardRig.Build(engine, new Vector3(40f, 0.2f, 0f), 0.3f, colliders: 2, kinematic: false, freeAt: new Vector3(80f, 0f, 0f));
        int played = 0;
        sparks.OnPlayFx.AddListener(() => played++);
        // Two seconds of running let first-use allocations happen before the meter starts.
        engine.Step(120);

        long fewest = AllocationMeter.Fewest(() => engine.Step(60));

        // Zero allocations would mean nothing if the hazards were idle. One wheel shape burns
        // about every 0.1 s, so the warm-up and a single measured second already give about 30
        // plays.
        Assert.True(played > 20, $"the sparks played {played} times");
        Assert.Equal(0, fewest);
    }

    // Each effect emits one long-lived particle when it starts, so its particle count is the number of its plays.
    private static ParticleSystem[] Pool(List<ParticleSystem> pool, int count)
    {
        var systems = new ParticleSystem[count];
        for (int i = 0; i < count; i++)
        {
            var ps = new GameObject("fx" + i).AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Looping = false;
            ps.Duration = 0.1f;
            ps.EmissionRate = 0f;
            // Must outlast the test: if particles expired, the counts would fall and no longer
            // equal the number of plays.
            ps.StartLifetime = 100f;
            ps.Bursts.Add(new ParticleBurst(0f, 1));
            pool.Add(ps);
            systems[i] = ps;
        }

        return systems;
    }

    private static int Played(ParticleSystem[] pool)
    {
        int n = 0;
        foreach (var ps in pool)
        {
            n += ps.ParticleCount;
        }

        return n;
    }

    private static int[] Counts(ParticleSystem[] pool) => Array.ConvertAll(pool, ps => ps.ParticleCount);

    private static int Changed(int[] before, int[] after) => IndexOfChange(before, after);

    /// <summary>
    /// Gives the first index whose count changed, or -1 if none did. A play that starts several
    /// effects would show only its lowest index, so it suits the slow pool, which starts one at a
    /// time.
    /// </summary>
    private static int IndexOfChange(int[] before, int[] after)
    {
        for (int i = 0; i < before.Length; i++)
        {
            if (before[i] != after[i])
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The body is needed because water effects ignore a collider without one. Kinematic keeps
    /// gravity from moving the racer away from the z that the assertions expect.
    /// </summary>
    private static SphereCollider Racer(Vector3 at)
    {
        var go = new GameObject("racer");
        go.Transform.Position = at;
        var collider = go.AddComponent<SphereCollider>();
        go.AddComponent<Body>().IsKinematic = true;
        return collider;
    }
}
