/*
 * Checks when a fall fails the level and how the finish is decided, by stepping a headless engine
 * frame by frame. The fall tests get their scene from FallCheck: a ground box, a ray probe and a
 * handler whose timer counts time without ground. They move the probe on or off the box and then
 * step, since the change is noticed only while the engine runs. The finish tests need no steps:
 * they call LevelFinisher directly and count its events.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

namespace Game.Tests.CourseObjects;

/// <summary>The fall check and the finish rule on the real frame loop.</summary>
public sealed class RaceOutcomeTests : IDisposable
{
    private const int Ground = 8;

    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Not readonly, because the long-frame test replaces the engine; Dispose releases whichever
    /// one is held at the end.
    /// </summary>
    private Engine engine;

    public RaceOutcomeTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void OverGroundTheTimerNeverExceedsOneFrameAndInTheAirTheLevelFailsOnceJustAfterOneSecond()
    {
        var (handler, probe) = FallCheck();
        int fails = 0;
        handler.OnFailed.AddListener(() => fails++);
        for (int i = 0; i < 120; i++)
        {
            engine.Step();
            // Over ground the timer may hold one frame's time, 1/60 s, but must not add up over
            // frames.
            Assert.InRange(handler.timer, 0f, (1f / 60f) + 1e-6f);
        }

        probe.Position = new Vector3(50f, 1f, 0f);
        int frames = 0;
        // The cap of 200 frames ends the loop if no failure comes; the assertion on fails then
        // reports it.
        while (fails == 0 && frames < 200)
        {
            engine.Step();
            frames++;
        }

        // The probe sees the change at the next physics step; the count passes 1 s in the 61st frame after it.
        Assert.Equal(1, fails);
        Assert.InRange(frames, 61, 62);
        Assert.True(handler.failed);
        engine.Step(120);
        Assert.Equal(1, fails);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void GroundFoundJustBeforeTheSecondIsUpRestartsTheCount()
    {
        var (handler, probe) = FallCheck();
        int fails = 0;
        handler.OnFailed.AddListener(() => fails++);
        probe.Position = new Vector3(50f, 1f, 0f);
        // 58 frames come to 0.967 s at most, just short of the limit.
        engine.Step(58);
        Assert.InRange(handler.timer, 0.9f, 1f);
        probe.Position = new Vector3(0f, 1f, 0f);
        engine.Step();
        probe.Position = new Vector3(50f, 1f, 0f);
        engine.Step();
        Assert.InRange(handler.timer, (1f / 60f) - 1e-6f, (2f / 60f) + 1e-6f);
        // From one or two frames, 55 more give at most 57/60 s, so no failure yet; ten more pass
        // 60/60.
        engine.Step(55);
        Assert.Equal(0, fails);
        engine.Step(10);
        Assert.Equal(1, fails);
    }

    [Fact]
    public void ALongFirstFrameDoesNotFailTheLevelAtOnce()
    {
        // The constructor's engine must go first: once the field is overwritten, Dispose can no
        // longer reach it.
        engine.Dispose();
        engine = new Engine(new EngineOptions { FixedFrameLength = 3.0, SettingsPath = settings.File });
        var (handler, probe) = FallCheck();
        probe.Position = new Vector3(50f, 1f, 0f);
        engine.Step();
        Assert.False(handler.failed);
        // Counted whole, the 3 s frame would pass the one-second limit at once; at most a third of
        // a second may count.
        Assert.True(handler.timer <= 1f / 3f + 1e-6f, $"one frame counted {handler.timer} s");
    }

    [Theory]
    [InlineData("enemy player", 0, 1)]
    [InlineData("player enemy", 1, 0)]
    [InlineData("player player enemy enemy", 1, 0)]
    [InlineData("enemy enemy player", 0, 1)]
    public void TheOpponentsArrivalDecidesOnceByWhetherThePlayerWasThroughFirst(string order, int wins, int losses)
    {
        var finisher = new GameObject("LevelFinisher").AddComponent<LevelFinisher>();
        int won = 0;
        int lost = 0;
        finisher.OnPlayerWon.AddListener(() => won++);
        finisher.OnPlayerFailed.AddListener(() => lost++);
        foreach (string who in order.Split(' '))
        {
            if (who == "player")
            {
                finisher.OnPlayerFinished();
                // The player's arrival decides nothing itself: the event total is 0 before the
                // decision and 1 after it, so the difference stays 0.
                Assert.Equal(0, won + lost - (finisher.gameFinished ? 1 : 0));
            }
            else
            {
                finisher.OnEnemyFinished();
            }
        }

        Assert.Equal((wins, losses), (won, lost));
        Assert.True(finisher.gameFinished);
    }

    [Fact]
    public void AfterAWinALaterLossRaisesNothing()
    {
        var finisher = new GameObject("LevelFinisher").AddComponent<LevelFinisher>();
        var events = new List<string>();
        finisher.OnPlayerWon.AddListener(() => events.Add("won"));
        finisher.OnPlayerFailed.AddListener(() => events.Add("failed"));
        finisher.FinishGame(true);
        finisher.FinishGame(false);
        finisher.OnEnemyFinished();
        Assert.Equal(["won"], events);
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top lies at y = 0, one unit below the
    /// probe. It spans x from -1.5 to 1.5, which puts a probe at x = 50 over nothing. The finder's
    /// mask is the ground layer's bit, 1 &lt;&lt; 8.
    /// </summary>
    private (FallFailHandler Handler, Transform Probe) FallCheck()
    {
        var ground = new GameObject("ground") { Layer = Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 20f);
        var go = new GameObject("Player");
        var rayPos = new GameObject("RayPos", go.Transform);
        rayPos.Transform.Position = new Vector3(0f, 1f, 0f);
        var finder = go.AddComponent<RailFinder>();
        finder.rayPos = rayPos.Transform;
        finder.railRayLayer = 1 << Ground;
        var handler = new GameObject("FallFailHandler").AddComponent<FallFailHandler>();
        handler.railFinder = finder;
        return (handler, rayPos.Transform);
    }
}
