/*
 * Runs a vehicle rig in a headless engine and checks what its platform does to velocities,
 * position and boost state. Most tests place probe objects around the rig: one made before it acts
 * or looks ahead of the vehicle's own step, and one made after it sees what that step left, so
 * creation order is part of each test. Callbacks only count or collect, and the asserts follow
 * once the frames have run. The boost test instead listens to the platform's events and compares
 * their order and times. Each test gets its own engine and settings file, since the test class is
 * constructed anew for every case.
 */
using Platform.Core;

namespace Game.Tests.Racers;

public sealed class WheelPlatformTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public WheelPlatformTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        // The engine goes first because it was given the settings file that the next line disposes
        // of.
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void AfterEveryStepTheClampsHoldEvenWithoutTheEnginesAxisLocks()
    {
        VehicleRig.Ground();

        // Something shoves the vehicle sideways, throws it and spins the wheel about every axis before the vehicle's
        // own step; the probe, made after the vehicle, sees what the vehicle's step left behind.
        var shove = new GameObject("shove").AddComponent<FixedProbe>();
        // 0.5 has an exact float form, so the lane can be compared with plain equality below. With
        // the engine's locks off, only the vehicle's own step can hold the axes.
        var rig = VehicleRig.Build(engine, new Vector3(0.5f, 1.6f, 0f), engineLocks: false, force: 400f, targetVelocity: 5000f);
        var probe = new GameObject("probe").AddComponent<FixedProbe>();
        // One undisturbed step before the handlers are set, so the start position is recorded from
        // the untouched pose.
        engine.Step();
        Assert.Equal(0.5f, rig.Platform.StartXPos);
        int steps = 0;
        var faults = new List<string>();
        shove.OnFixed = () =>
        {
            // The probe raises the count after this runs, so the lift and forward kick land in the
            // first five steps, counts 0 to 4. One kick alone, 30 up and 40 forward, has length 50
            // and so already exceeds the limit of 35.
            rig.Root.Velocity += new Vector3(3f, steps < 5 ? 30f : 0f, steps < 5 ? 40f : 0f);
            rig.Wheel.AngularVelocity += new Vector3(0f, 4f, -6f);
        };
        probe.OnFixed = () =>
        {
            steps++;
            var v = rig.Root.Velocity;
            var w = rig.Wheel.AngularVelocity;
            // Sideways speed and the two off-axis spins must be exactly zero, as they are cleared
            // and not scaled. The speed limit covers Y and Z together and gets a small allowance
            // for the rounding of a rescaled vector.
            if (v.X != 0f || new Vector2(v.Y, v.Z).Length() > 35f + 1e-4f || w.Y != 0f || w.Z != 0f || MathF.Abs(w.X) > 15f
                || rig.Root.Transform.Position.X != 0.5f)
            {
                faults.Add($"step {steps}: v {v}, w {w}, x {rig.Root.Transform.Position.X}");
            }
        };

        for (int frame = 0; frame < 240; frame++)
        {
            engine.Step();
            Assert.Equal(0.5f, rig.Root.Transform.Position.X); // the lane is pinned in every frame too
        }

        Assert.Empty(faults);
        // An empty fault list proves nothing unless the probe really ran, so a minimum number of
        // steps is required as well.
        Assert.True(steps > 150);
        // The motor's target of 5000 is far out of reach, so it is the cap of 15 that decides
        // where the spin settles.
        Assert.True(rig.Wheel.AngularVelocity.X > 14f, "the motor drives the wheel up to the cap");
        Assert.True(rig.Root.Transform.Position.Z > 5f, "the vehicle still drives");
    }

    [Fact]
    public void APushThatMovesTheVehicleOffItsLaneIsUndoneInTheNextStepAndTheNextFrame()
    {
        VehicleRig.Ground();
        Time.FixedDeltaTime = 0.005f; // several physics steps in one frame, so step and frame pins are seen apart

        // Made ahead of the rig, so it sees the position the previous physics step left, before
        // the vehicle's step puts it back on the lane.
        var before = new GameObject("before").AddComponent<FixedProbe>();
        var rig = VehicleRig.Build(engine, new Vector3(0.5f, 1.6f, 0f), engineLocks: false);

        // The push comes after the vehicle's own step, so the physics step that follows really carries it sideways.
        var push = new GameObject("push").AddComponent<FixedProbe>();
        push.OnFixed = () => rig.Root.Velocity += new Vector3(4f, 0f, 0f);
        var after = new GameObject("after").AddComponent<FixedProbe>();
        int moved = 0, stepFaults = 0, frameFaults = 0, steps = 0;
        before.OnFixed = () =>
        {
            if (rig.Root.Transform.Position.X != 0.5f)
            {
                moved++;
            }
        };
        after.OnFixed = () =>
        {
            steps++;
            if (rig.Root.Transform.Position.X != 0.5f)
            {
                stepFaults++;
            }
        };
        // Runs in the frame update after the vehicle's own, so it checks the frame pin separately
        // from the step pin.
        after.OnUpdate = () =>
        {
            if (rig.Root.Transform.Position.X != 0.5f)
            {
                frameFaults++;
            }
        };

        engine.Step(120);

        Assert.True(steps > 300, $"{steps} steps");
        // Shows that the push has an effect, without which the zero fault counts would mean
        // little. Not every step can count: the first comes before any push, and the first step of
        // a later frame starts from the lane that the frame pin restored.
        Assert.True(moved > steps / 2, $"the push moved the vehicle before {moved} of {steps} steps");
        Assert.Equal(0, stepFaults);
        Assert.Equal(0, frameFaults);
        Assert.True(rig.Root.Transform.Position.Z > 1f, "the vehicle still drives");
    }

    /// <summary>
    /// The rows cover a spin beyond the cap on each side, one exactly on it and one inside it,
    /// which must pass through unchanged with its sign.
    /// </summary>
    [Theory]
    [InlineData(-40f, -15f)] // backwards past the cap
    [InlineData(-15f, -15f)]
    [InlineData(-3f, -3f)]
    [InlineData(40f, 15f)]
    public void TheWheelsSpinIsHeldWithinItsCapEitherWay(float spin, float held)
    {
        var shove = new GameObject("spin").AddComponent<FixedProbe>();
        var rig = FloatingRig();
        var probe = new GameObject("probe").AddComponent<FixedProbe>();
        engine.Step();
        var seen = new List<float>();
        // Sets the spin afresh ahead of each vehicle step, so every sample is the result of one
        // clamp and not of earlier ones.
        shove.OnFixed = () => rig.Wheel.AngularVelocity = new Vector3(spin, 0f, 0f);
        probe.OnFixed = () => seen.Add(rig.Wheel.AngularVelocity.X);
        engine.Step(10);

        Assert.NotEmpty(seen);
        // Exact equality works because the rig floats free of the ground with its motor off,
        // leaving nothing else to turn the wheel between clamp and probe.
        Assert.All(seen, w => Assert.Equal(held, w));
    }

    [Fact]
    public void TheForwardPushIsAVelocityChangePerStepAndStopsWhileForcesAreOff()
    {
        var rig = FloatingRig();
        engine.Step(); // creation and start

        // The hinge shares each push between body and wheel: the pair's momentum grows by the body's mass times 0.01 a step.
        float p0 = Momentum(rig);
        // The expected gain is worked out from the physics steps actually run, not from frames,
        // because the two need not match. With a body mass of 2, 25 steps would add 2 × 0.01 × 25
        // = 0.5.
        int steps = CountFixedSteps(30);
        Assert.Equal(p0 + (2f * 0.01f * steps), Momentum(rig), 4);

        rig.Platform.ToggleForces(false);
        float p1 = Momentum(rig);
        CountFixedSteps(30);
        // Measured from a fresh baseline: the momentum already gained stays, and only further
        // growth has to stop.
        Assert.Equal(p1, Momentum(rig), 4);

        rig.Platform.ToggleWheelMotor(false);
        Assert.False(rig.Hinge.UseMotor);
        rig.Platform.ToggleWheelMotor(true);
        Assert.True(rig.Hinge.UseMotor);
    }

    [Fact]
    public void ASecondBoostEndsTheFirstAndRunsItsOwnFullDuration()
    {
        var rig = FloatingRig();
        // Both events go into one list, so their order relative to each other is checked along
        // with their times.
        var events = new List<(string Name, float Time)>();
        rig.Platform.OnBoostStarted.AddListener(() => events.Add(("started", Time.TimeSinceStart)));
        rig.Platform.OnBoostEnded.AddListener(() => events.Add(("ended", Time.TimeSinceStart)));
        engine.Step();
        Assert.Equal(0.01f, rig.Platform.TargetSpeed);

        float first = Time.TimeSinceStart;
        rig.Platform.Boost(5f, 2.5f);
        Assert.True(rig.Platform.Boosting);
        Assert.Equal(5f, rig.Platform.TargetSpeed);
        // The start event is raised inside the call, before any frame has run.
        Assert.Equal([("started", first)], events);

        engine.Step(60);
        float second = Time.TimeSinceStart;
        rig.Platform.Boost(7f, 2.5f);
        // The second call itself ends the running boost, so both new entries carry the same time,
        // with the end ahead of the start.
        Assert.Equal([("started", first), ("ended", second), ("started", second)], events);
        Assert.Equal(7f, rig.Platform.TargetSpeed);

        // Not 2.5 s after the first call, but 2.5 s after the second.
        Assert.True(engine.StepUntil(() => !rig.Platform.Boosting, 400));
        Assert.Equal(4, events.Count);
        Assert.Equal("ended", events[3].Name);
        // The lower bound allows for float rounding. The upper one allows two frames of a sixtieth
        // of a second, since the end can only be noticed when a frame runs.
        Assert.InRange(events[3].Time, second + 2.5f - 1e-4f, second + 2.5f + (2f / 60f));
        Assert.Equal(0.01f, rig.Platform.TargetSpeed);

        // Ending while cruising is silent: a new boost raises only its start.
        rig.Platform.Boost(6f, 0.5f);
        Assert.Equal(5, events.Count);
        Assert.Equal("started", events[4].Name);
    }

    /// <summary>
    /// A rig held in the air with no gravity on either body and the hinge motor off, so that the
    /// platform's own pushes are what changes its motion.
    /// </summary>
    private VehicleRig FloatingRig()
    {
        var rig = VehicleRig.Build(engine, new Vector3(0f, 5f, 0f));
        rig.Root.UseGravity = false;
        rig.Wheel.UseGravity = false;
        rig.Hinge.UseMotor = false;
        return rig;
    }

    /// <summary>
    /// Forward momentum of body and wheel together. Forces the hinge passes between them cancel in
    /// this sum, so only a push from outside the pair changes it.
    /// </summary>
    private static float Momentum(VehicleRig rig) => (rig.Root.Mass * rig.Root.Velocity.Z) + (rig.Wheel.Mass * rig.Wheel.Velocity.Z);

    private int CountFixedSteps(int frames)
    {
        int steps = 0;
        var probe = new GameObject("count").AddComponent<FixedProbe>();
        probe.OnFixed = () => steps++;
        engine.Step(frames);
        // Removed at once, so that the probe does not linger in the engine for a later count.
        EngineObject.DestroyImmediate(probe.GameObject);
        return steps;
    }
}
