/*
 * Measures timed race behaviour on two clocks at half speed. A test builds its rig, sets
 * Time.TimeScale to 0.5, starts the wait and lets Until step the engine to its end; the game
 * seconds must match the nominal length and the real seconds twice that. One further test leaves
 * the scale alone and uses long frames to pin the exact limit of the fall check.
 */
using Game.Tests.Racers;
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

namespace Game.Tests.CourseObjects;

/// <summary>
/// The race's waits count game time: in slow motion a boost, the catch-up booster's cooldown, the freeze and the
/// fall check all last as many game seconds as at normal speed, and so twice as many real ones.
/// </summary>
public sealed class GameTimeTests : IDisposable
{
    /// <summary>
    /// Length of one headless step in seconds. A wait can only end on a step, so the upper bounds
    /// allow whole frames on top of the nominal time; at half scale the real-time slack is twice
    /// the game-time slack.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private Engine engine;

    public GameTimeTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void InSlowMotionABoostLastsItsGameSeconds()
    {
        var rig = VehicleRig.Build(engine, new Vector3(0f, 5f, 0f));
        rig.Root.UseGravity = false;
        rig.Wheel.UseGravity = false;
        engine.Step();
        Time.TimeScale = 0.5f;

        rig.Platform.Boost(5f, 2.5f);
        var (game, real) = Until(() => !rig.Platform.Boosting);

        Assert.InRange(game, 2.5f - 1e-4f, 2.5f + Frame);
        Assert.InRange(real, 5f - 1e-3f, 5f + (2f * Frame));
    }

    [Fact]
    public void InSlowMotionTheNextCatchUpBoosterComesEightGameSecondsAfterTheFirst()
    {
        VehicleRig.Ground();
        // The opponent has to exist before the creator starts, since it looks for one then; its
        // lead of 30 is enough for a booster.
        using (engine.DeferWake())
        {
            BoosterRig.Creator(engine, new Vector3(0f, 0.9f, 0f), 1 << VehicleRig.GroundLayer);
            var enemy = new GameObject("opponent") { Tag = "Enemy" };
            enemy.Transform.Position = new Vector3(-4f, 0.9f, 30f);
        }

        Time.TimeScale = 0.5f;
        engine.Step();
        Assert.Single(GameObject.FindObjectsByType<Booster>());

        var (game, real) = Until(() => GameObject.FindObjectsByType<Booster>().Length == 2);
        Assert.InRange(game, 8f - 1e-3f, 8f + (2f * Frame));
        Assert.InRange(real, 16f - 1e-3f, 16f + (4f * Frame));
    }

    [Fact]
    public void InSlowMotionTheFreezeWaitsAndHoldsForItsGameSeconds()
    {
        var go = new GameObject("Opponent");
        var body = go.AddComponent<Body>();
        var freeze = go.AddComponent<FreezeActor>();
        freeze.body = body;
        engine.Step();
        Time.TimeScale = 0.5f;

        freeze.Freeze();
        var (delay, delayReal) = Until(() => body.IsKinematic);
        // Starts at the step where the delay ended, so the hold is measured apart from the half
        // second before it.
        var (hold, holdReal) = Until(() => !body.IsKinematic);

        Assert.InRange(delay, 0.5f - 1e-4f, 0.5f + Frame);
        Assert.InRange(delayReal, 1f - 1e-3f, 1f + (2f * Frame));
        Assert.InRange(hold, 5f - 1e-3f, 5f + Frame);
        Assert.InRange(holdReal, 10f - 1e-3f, 10f + (2f * Frame));
    }

    [Fact]
    public void InSlowMotionTheFallCheckFailsAfterOneGameSecondInTheAir()
    {
        var (handler, probe) = FallCheck();
        engine.Step(3);
        Time.TimeScale = 0.5f;
        probe.Position = new Vector3(50f, 1f, 0f);

        var (game, real) = Until(() => handler.failed);
        Assert.InRange(game, 1f, 1f + (2f * Frame));
        Assert.InRange(real, 2f, 2f + (4f * Frame));
    }

    [Fact]
    public void ExactlyOneSecondInTheAirIsNotYetAFall()
    {
        // Quarter-second frames sum to exactly 1 s in four (the count starts with the last frame over ground): the
        // check fails only in the fifth.
        engine.Dispose();
        // 0.25 has an exact binary form, so the timer reaches 1 without rounding and can be
        // compared for equality. The new engine takes over the field, and Dispose releases it.
        engine = new Engine(new EngineOptions { FixedFrameLength = 0.25, SettingsPath = settings.File });
        var (handler, probe) = FallCheck();
        engine.Step(2);
        probe.Position = new Vector3(50f, 1f, 0f);

        engine.Step(3);
        Assert.Equal(1f, handler.timer);
        Assert.False(handler.failed);
        engine.Step();
        Assert.True(handler.failed);
        Assert.Empty(log.Errors);
    }

    // Steps until the condition holds; the game and real seconds that took.
    private (float Game, float Real) Until(Func<bool> condition)
    {
        float game = Time.TimeSinceStart;
        float real = Time.RealtimeSinceStartup;
        // The cap of 2000 steps is about 33 real seconds at 60 steps a second, well above the
        // longest wait here of 16, so a condition that is never met fails the test instead of
        // looping forever.
        Assert.True(engine.StepUntil(condition, 2000), "the wait never ended");
        return (Time.TimeSinceStart - game, Time.RealtimeSinceStartup - real);
    }

    private static (FallFailHandler Handler, Transform Probe) FallCheck()
    {
        var ground = new GameObject("ground") { Layer = VehicleRig.GroundLayer };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box spans x from -1.5 to 1.5 with its top at y = 0. The probe starts one unit above
        // it, and moving it to x = 50 leaves nothing under it.
        ground.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 20f);
        var go = new GameObject("Player");
        var rayPos = new GameObject("RayPos", go.Transform);
        rayPos.Transform.Position = new Vector3(0f, 1f, 0f);
        var finder = go.AddComponent<RailFinder>();
        finder.rayPos = rayPos.Transform;
        finder.railRayLayer = 1 << VehicleRig.GroundLayer;
        var handler = new GameObject("FallFailHandler").AddComponent<FallFailHandler>();
        handler.railFinder = finder;
        return (handler, rayPos.Transform);
    }
}
