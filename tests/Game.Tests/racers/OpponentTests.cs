/*
 * Builds small scenes of opponent components in a headless engine, advances them with engine.Step
 * and compares swaps, moves, timers and scales with worked values. One step is one frame of 1/60
 * s, so 6 * 60 steps stand for six seconds. The Opponent helper builds two rail pools with their
 * updater and controller, while Racers and Floor lay out the catch-up tests. Where components need
 * their references on waking, the objects are built under DeferWake, and the fields must be set
 * before that scope closes.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Randomness;
using Platform.SharedVariables;
using Platform.Simulation;
using Quendral.Larkfell;
using QuendralCore;
using static Game.Tests.Racers.WheelFixtures;

namespace Game.Tests.Racers;

/// <summary>The opponent's strength, wheel swaps, catch-up moves and freeze on the real frame loop.</summary>
public sealed class OpponentTests : IDisposable
{
    /// <summary>
    /// Used both as a layer number on the course pieces and, shifted to 1 &lt;&lt; 8, as the mask
    /// the teleporter searches with; the two must stay in step.
    /// </summary>
    private const int Ground = 8;

    /// <summary>
    /// xUnit makes a new instance for each test case, so these three are fresh each time. Field
    /// initialisers run before the constructor body, so the settings file and the sink exist when
    /// the engine is built.
    /// </summary>
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly MemoryLogSink log = new();

    public OpponentTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        log.Dispose();
        // The engine goes before the settings file it was built on.
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The expected values run linearly from level 1 to level 200 and stay there beyond it, which
    /// level 500 checks. Level 100 is 99/199 of the way, about 0.4975, which gives periods of about
    /// 4.005 s and 8.01 s and a force of about 42.46.
    /// </summary>
    [Theory]
    [InlineData(1, 5f, 10f, 35f)]
    [InlineData(100, 5f - (2f * 99f / 199f), 10f - (4f * 99f / 199f), 35f + (15f * 99f / 199f))]
    [InlineData(200, 3f, 6f, 50f)]
    [InlineData(500, 3f, 6f, 50f)]
    public void TheLevelsStrengthReachesTheSwapTimerAndTheMotorWhenTheOpponentIsCreated(int level, float min, float max, float force)
    {
        var levelSystem = new LevelSystem { CurrentLevelNumber = level };
        var config = new AIPowerConfigData { gameConfig = new GameConfigData { levelSystem = levelSystem } };
        Assert.Equal(min, config.GetMinRailUpdatePeriod(), 4);
        Assert.Equal(max, config.GetMaxRailUpdatePeriod(), 4);
        Assert.Equal(force, config.GetMotorForce(), 4);

        AIRailsController controller;
        HingeJoint hinge;
        // Waking is held back until this block ends. The strength is handed over on waking, so the
        // config, the controller and the hinge must all be assigned inside it.
        using (engine.DeferWake())
        {
            var go = new GameObject("Opponent");
            go.AddComponent<Body>();
            var wheel = new GameObject("Wheel", go.Transform);
            wheel.AddComponent<Body>();
            hinge = wheel.AddComponent<HingeJoint>();
            hinge.ConnectedBody = go.GetComponent<Body>();
            hinge.Motor = new JointMotor { Force = 1f, TargetVelocity = 460f, FreeSpin = true };
            controller = go.AddComponent<AIRailsController>();
            var setup = go.AddComponent<AIPowerSetup>();
            setup.aiRailsController = controller;
            setup.wheelHinge = hinge;
            var initializer = go.AddComponent<AIDifficultyInitializer>();
            initializer.aiPowerSetup = setup;
            initializer.powerConfig = config;
        }

        // No frame has been stepped yet, so these values must have arrived during the wake itself.
        Assert.Equal(min, controller.minUpdatePeriod, 4);
        Assert.Equal(max, controller.maxUpdatePeriod, 4);
        Assert.Equal(force, hinge.Motor.Force, 4);
        // Only the force may change. The speed and free spin set above must survive, which a motor
        // built anew from the force alone would lose.
        Assert.Equal(460f, hinge.Motor.TargetVelocity);
        Assert.True(hinge.Motor.FreeSpin);
    }

    /// <summary>
    /// The second swap is timed from creation and not from the first one: a timer restarted at 0.3
    /// s would swap near 5.3 s, outside the range checked here. Six seconds of frames leave room
    /// for both.
    /// </summary>
    [Fact]
    public void TheFirstSwapComesAfterItsDelayAndTheNextWhenTheTimerCountedFromCreationReachesFiveSeconds()
    {
        var opponent = Opponent(4);
        var swaps = new List<float>();
        opponent.Updater.OnRailsUpdated.AddListener(() => swaps.Add(Time.TimeSinceStart));
        float created = Time.TimeSinceStart;
        engine.Step(6 * 60);

        Assert.Equal(2, swaps.Count);
        // A swap can only happen on a frame, so a frame and a half, 0.025 s, is allowed for
        // lateness. The first swap may not come early.
        Assert.InRange(swaps[0] - created, 0.3f, 0.3f + (1.5f / 60f));
        Assert.InRange(swaps[1] - created, 5f - (1.5f / 60f), 5f + (1.5f / 60f));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void SwapsAlternateBetweenShapeZeroAndAnotherDrawnFromTheRest()
    {
        var opponent = Opponent(4);
        // With the controller off its timer cannot add swaps of its own, so the list holds just
        // the five direct calls.
        opponent.Controller.Enabled = false;
        opponent.Updater.random = new SeededRandom(7);
        var indices = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            opponent.Updater.AttachRails();
            indices.Add(opponent.Updater.currentRailIndex);
            // Both sides must show the same index, and the rail in use is moved under the mount's
            // holder instead of staying under its pool.
            Assert.Same(opponent.Left.Rails[indices[^1]], opponent.Left.activeRail);
            Assert.Same(opponent.Right.Rails[indices[^1]], opponent.Right.activeRail);
            Assert.Same(opponent.Left.activeRail!.Transform.Parent, opponent.MountLeft.parent);
        }

        // The opponent starts on shape 0, so the first, third and fifth calls leave it for one of
        // 1 to 3, and the second and fourth return to it.
        Assert.Equal(0, indices[1]);
        Assert.Equal(0, indices[3]);
        Assert.All([indices[0], indices[2], indices[4]], r => Assert.InRange(r, 1, 3));

        // Its own generator leaves the global one alone, from which the course is laid meanwhile.
        var global = GameRandom.State;
        // Controller and updater now share one seeded generator, so neither the period draws nor
        // the shape draws should touch GameRandom. The ten seconds stepped below give the timer
        // time to swap.
        opponent.Controller.random = opponent.Updater.random;
        opponent.Controller.Enabled = true;
        engine.Step(600);
        Assert.Equal(global, GameRandom.State);

        // The same seed draws the same swaps: the opponent's race repeats with its level.
        var again = Opponent(4);
        // The second rig must be set up like the first, controller off and seed 7, or the sequence
        // of draws would differ and the first index could not be compared.
        again.Controller.Enabled = false;
        again.Updater.random = new SeededRandom(7);
        again.Updater.AttachRails();
        Assert.Equal(indices[0], again.Updater.currentRailIndex);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void APoolOfOneShapeIsReportedOnceAndTheOpponentKeepsItsShape()
    {
        var opponent = Opponent(1);
        int swaps = 0;
        opponent.Updater.OnRailsUpdated.AddListener(() => swaps++);
        // At 0.1 s a second of frames leaves time for several attempts, so a single logged error
        // shows that the report is not repeated on each one.
        opponent.Controller.minUpdatePeriod = 0.1f;
        opponent.Controller.maxUpdatePeriod = 0.1f;
        engine.Step(60);

        Assert.Equal(0, swaps);
        Assert.Equal(0, opponent.Updater.currentRailIndex);
        Assert.Single(log.Errors);
        Assert.Contains("at least two", log.Errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// With two shapes there is just one other to draw, so the index sequence is fixed and needs no
    /// seed. The two timed swaps and the three direct ones below make the five indices.
    /// </summary>
    [Fact]
    public void PoolsOfTwoShapesSwapBackAndForthAndEachSwapLiftsTheOpponent()
    {
        var opponent = Opponent(2);
        Body body;
        using (engine.DeferWake())
        {
            body = opponent.Updater.GameObject.AddComponent<Body>();
            // Without gravity the lifts are the sole source of velocity, so the sums below can be
            // exact to 1e-4.
            body.UseGravity = false;
            var lift = opponent.Updater.GameObject.AddComponent<AIRailForceController>();
            lift.body = body;
            opponent.Updater.OnRailsUpdated.AddListener(lift.AddUpForce);
        }

        var seen = new List<(int Index, Vector3 Velocity)>();
        // This listener is added after the lift, yet it reads the velocity from before it: the
        // force asked for in a swap is not yet in body.Velocity. So the second entry shows one
        // lift, (0, 5, -1), and the body ends with two, (0, 10, -2).
        opponent.Updater.OnRailsUpdated.AddListener(() => seen.Add((opponent.Updater.currentRailIndex, body.Velocity)));
        engine.Step(6 * 60);
        Assert.Equal(2, seen.Count);

        // The lift is a velocity change added at each swap: the body keeps what the earlier one gave it.
        var liftOnce = new Vector3(0f, 5f, -1f);
        AssertNear(liftOnce, seen[1].Velocity, 1e-4f);
        AssertNear(liftOnce * 2f, body.Velocity, 1e-4f);

        opponent.Controller.Enabled = false;
        for (int i = 0; i < 3; i++)
        {
            opponent.Updater.AttachRails();
        }

        Assert.Equal([1, 0, 1, 0, 1], seen.Select(s => s.Index));
        Assert.Same(opponent.Left.Rails[1], opponent.Left.activeRail);
        Assert.Same(opponent.Right.Rails[1], opponent.Right.activeRail);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The rows put the short pool on either side, since a draw that suits one pool may have no
    /// match in the other.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void ASwapWithOnePoolOfOneShapeEnds(int left, int right)
    {
        var opponent = Opponent(Math.Max(left, right));
        opponent.Controller.Enabled = false;
        var small = left < right ? opponent.Left : opponent.Right;
        // Both pools start with two shapes. Destroying the second at once and clearing the cached
        // list makes the pool gather its rails again, and the size check below confirms that one
        // is left.
        EngineObject.DestroyImmediate(small.Rails[1].GameObject);
        small.rails.Clear();
        Assert.Equal((left, right), (opponent.Left.PoolSize, opponent.Right.PoolSize));

        // What such a swap does is left open; it must come back rather than draw for ever.
        var swap = new Thread(opponent.Updater.AttachRails) { IsBackground = true };
        // A swap that loops for ever would hang the whole run if called directly. On its own
        // thread it fails after ten seconds, and as a background thread it cannot keep the process
        // alive.
        swap.Start();
        Assert.True(swap.Join(TimeSpan.FromSeconds(10)), "the swap never ended");
    }

    /// <summary>
    /// The limit itself does not count as too far behind: 15 leaves the opponent at z 25, while
    /// 15.01 brings it to z 35, five behind the player at 40.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(15.01f, true)]
    public void TheOpponentIsMovedOnlyWhenMoreThanFifteenBehind(float behind, bool moved)
    {
        Floor(0f, 200f);
        var (player, teleporter) = Racers(new Vector3(0f, 1f, 40f), new Vector3(-4f, 1f, 40f - behind));
        engine.Step(30);
        var p = teleporter.Transform.Position;
        if (moved)
        {
            Assert.Equal(-4f, p.X);
            Assert.Equal(player.Transform.Position.Z - 5f, p.Z, 3);
            // The floor's surface is at 0 and the opponent lands 1.25 above it, whatever its
            // height was before. Here it started at 1.
            Assert.Equal(1.25f, p.Y, 3);
        }
        else
        {
            Assert.Equal(new Vector3(-4f, 1f, 40f - behind), p);
        }
    }

    [Fact]
    public void TheLandingSpotKeepsTheLaneAndStandsAboveTheHitAndWithoutCourseTheOpponentStaysPut()
    {
        // A raised piece on the other lane only: the box reaches across lanes, so its surface counts.
        var piece = new GameObject("piece") { Layer = Ground };
        // The box is 1 high, so its surface is at y 2 and the landing height is 2 + 1.25 = 3.25.
        // It spans x from 1.5 to 4.5, clear of the opponent's lane at -4, and z from 10 to 50,
        // which covers the landing spot at 35.
        piece.Transform.Position = new Vector3(3f, 1.5f, 30f);
        piece.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 40f);
        var (_, teleporter) = Racers(new Vector3(0f, 3f, 40f), new Vector3(-4f, 1f, 10f));
        engine.Step();
        engine.Step(20);
        var p = teleporter.Transform.Position;
        AssertNear(new Vector3(-4f, 3.25f, 35f), p, 0.01f);

        // With no ground under the spot there is no height to land on. The opponent is 30 behind
        // and due for a move, but it must keep its place, and without an error.
        EngineObject.DestroyImmediate(piece);
        teleporter.Transform.Position = new Vector3(-4f, 1f, 10f);
        engine.Step(20);
        Assert.Equal(new Vector3(-4f, 1f, 10f), teleporter.Transform.Position);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The player at 130 would pull the opponent to 125, past the line at 100, so the move is cut
    /// to 99. An opponent put down beyond the line would not cross it by itself.
    /// </summary>
    [Fact]
    public void AMoveNeverLandsBeyondTheFinishLineSoTheOpponentStillCrossesIt()
    {
        Floor(0f, 400f);
        var finish = new GameObject("FinishLine");
        finish.Transform.Position = new Vector3(-2f, 0f, 100f);
        var (player, teleporter) = Racers(new Vector3(0f, 1f, 130f), new Vector3(-4f, 1f, 80f));
        teleporter.finishLine = finish.Transform;
        engine.Step(30);
        Assert.Equal(99f, teleporter.Transform.Position.Z, 3);

        // From there it rolls on by itself, across the line, while the player stands far ahead.
        for (int i = 0; i < 60; i++)
        {
            // Sixty frames of 0.05 add 3, from 99 to about 102. The opponent stays more than 15
            // behind throughout, so a further catch-up move would drag it back to 99 and fail the
            // test.
            teleporter.Transform.Position += new Vector3(0f, 0f, 0.05f);
            engine.Step();
        }

        Assert.True(teleporter.Transform.Position.Z > 100f, $"the opponent is held at {teleporter.Transform.Position.Z}");
        Assert.True(player.Transform.Position.Z - teleporter.Transform.Position.Z > 15f);
    }

    public static TheoryData<float, Vector3, Vector3> FinishCases => new()
    {
        // The player's z, where the opponent stands, and where it ends up; the finish line at z = 100, the margin 1.
        { 105.5f, new Vector3(-4f, 1f, 80f), new Vector3(-4f, 1.25f, 99f) }, // the spot, 100.5, is within the margin: held back
        { 104f, new Vector3(-4f, 1f, 80f), new Vector3(-4f, 1.25f, 99f) }, // the spot is exactly at the margin
        { 130f, new Vector3(-4f, 3f, 99f), new Vector3(-4f, 3f, 99f) }, // already at the margin: not moved at all
        { 130f, new Vector3(-4f, 3f, 98.5f), new Vector3(-4f, 1.25f, 99f) }, // short of it: moved up to it
    };

    [Theory]
    [MemberData(nameof(FinishCases))]
    public void NearTheFinishAMoveStopsTheMarginShortOfTheLine(float playerZ, Vector3 opponent, Vector3 landed)
    {
        // The floor's top at 0 makes height tell the cases apart: a move sets y to 1.25, so y
        // still at 3 proves that no move took place.
        Floor(0f, 400f);
        var finish = new GameObject("FinishLine");
        finish.Transform.Position = new Vector3(-2f, 0f, 100f);
        var (_, teleporter) = Racers(new Vector3(0f, 1f, playerZ), opponent);
        teleporter.finishLine = finish.Transform;
        engine.Step(30);
        AssertNear(landed, teleporter.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// The started event fires inside Freeze, the body is held half a second later and let go five
    /// seconds after that, together with the ended event.
    /// </summary>
    [Fact]
    public void AFreezeHoldsTheBodyFromHalfASecondToFiveAndAHalf()
    {
        var go = new GameObject("Opponent");
        var body = go.AddComponent<Body>();
        var ice = new GameObject("Ice", go.Transform);
        ice.SetActive(false);
        var freeze = go.AddComponent<FreezeActor>();
        freeze.body = body;
        freeze.ice = ice;
        var events = new List<(string, float)>();
        freeze.OnFreezeStarted.AddListener(() => events.Add(("started", Time.TimeSinceStart)));
        freeze.OnFreezeEnded.AddListener(() => events.Add(("ended", Time.TimeSinceStart)));
        float start = Time.TimeSinceStart;
        var kinematic = new List<(bool, float)>();
        freeze.Freeze();
        for (int i = 0; i < 6 * 60; i++)
        {
            engine.Step();
            // Only changes are recorded, and the count test comes first because the list is empty
            // on the first frame. The entries are free, held at about 0.5 s and free again at
            // about 5.5 s. The ice must show exactly while the body is held.
            if (kinematic.Count == 0 || kinematic[^1].Item1 != body.IsKinematic)
            {
                kinematic.Add((body.IsKinematic, Time.TimeSinceStart - start));
                Assert.Equal(body.IsKinematic, ice.ActiveSelf);
            }
        }

        Assert.Equal(3, kinematic.Count);
        Assert.InRange(kinematic[1].Item2, 0.5f, 0.5f + (1.5f / 60f));
        Assert.False(kinematic[2].Item1);
        Assert.InRange(kinematic[2].Item2, 5.5f, 5.5f + (1.5f / 60f));
        Assert.Equal(2, events.Count);
        Assert.Equal(("started", start), events[0]);
        Assert.Equal("ended", events[1].Item1);
        Assert.InRange(events[1].Item2 - start, 5.5f, 5.5f + (1.5f / 60f));
    }

    /// <summary>
    /// On a tie both crowns shrink to 0, so a lead has to be strict.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0.4f, 1f, 0f)]
    [InlineData(0.3f, 0.5f, 0f, 1f)]
    public void OnlyTheStrictLeadersCrownGrows(float player, float enemy, float playerCrown, float enemyCrown)
    {
        // The crowns hold references to these variables, so values set after the crowns are built
        // still reach them.
        var p = new FloatVariable();
        var e = new FloatVariable();
        ActorCrown Crown(bool isPlayer)
        {
            var crown = new GameObject("Crown").AddComponent<ActorCrown>();
            crown.isPlayer = isPlayer;
            crown.playerProgressionRatio = new FloatReference(p);
            crown.enemyProgressionRatio = new FloatReference(e);
            return crown;
        }

        var mine = Crown(true);
        var theirs = Crown(false);
        Assert.Equal(Vector3.Zero, mine.Transform.LocalScale);
        // Crowns start at scale 0. Setting both to 0.5 makes growing and shrinking visible in the
        // same frame.
        mine.Transform.LocalScale = theirs.Transform.LocalScale = new Vector3(0.5f);
        p.SetValue(player);
        e.SetValue(enemy);
        engine.Step();
        // Each frame closes a quarter of the gap: the leader goes from 0.5 to 0.625 and the other
        // to 0.375. After sixty more frames the gap is far below the tolerance of 0.001.
        float step = Mathx.Clamp01(15f / 60f);
        Assert.Equal(0.5f + ((playerCrown - 0.5f) * step), mine.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f + ((enemyCrown - 0.5f) * step), theirs.Transform.LocalScale.Y, 4);
        engine.Step(60);
        AssertNear(new Vector3(playerCrown), mine.Transform.LocalScale, 0.001f);
        AssertNear(new Vector3(enemyCrown), theirs.Transform.LocalScale, 0.001f);
    }

    [Fact]
    public void ThePositionIsPublishedEveryFrame()
    {
        var point = new Vector3Variable();
        var provider = new GameObject("Racer").AddComponent<PositionProvider>();
        provider.point = point;
        provider.Transform.Position = new Vector3(1f, 2f, 3f);
        engine.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), point.Value);
        // A second move shows that the value is written again each frame and not just once at the
        // start.
        provider.Transform.Position = new Vector3(1f, 2f, 9f);
        engine.Step();
        Assert.Equal(new Vector3(1f, 2f, 9f), point.Value);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The box is 1 high and centred half a unit below the given top, so its surface lies at that
    /// height. It runs from z 0 to the given length and is 3 wide about x 0, so the opponents at x
    /// -4 stand beside it.
    /// </summary>
    private static void Floor(float top, float length)
    {
        var go = new GameObject("course") { Layer = Ground };
        go.Transform.Position = new Vector3(0f, top - 0.5f, length * 0.5f);
        go.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, length);
    }

    /// <summary>
    /// The teleporter gets the ground mask but no reference to the player, which exists and carries
    /// its tag before the teleporter is added.
    /// </summary>
    private static (GameObject Player, AITeleporter Teleporter) Racers(Vector3 player, Vector3 opponent)
    {
        var playerObject = new GameObject("Player") { Tag = "Player" };
        playerObject.Transform.Position = player;
        var go = new GameObject("Opponent") { Tag = "Enemy" };
        go.Transform.Position = opponent;
        var teleporter = go.AddComponent<AITeleporter>();
        teleporter.platformLayerMask = 1 << Ground;
        return (playerObject, teleporter);
    }

    private OpponentRig Opponent(int shapes)
    {
        // The scope lasts until the method returns, so nothing wakes before the pools, mounts and
        // controller are wired together.
        using var wake = engine.DeferWake();
        var root = new GameObject("Opponent");
        RailPool Pool(string name)
        {
            var pool = new GameObject(name, root.Transform).AddComponent<RailPool>();
            for (int i = 0; i < shapes; i++)
            {
                // Each shape is a circle of a different size, 1, 1.2, 1.4 and so on, added in
                // index order so that shape 0 is the smallest.
                MakeRail(engine, $"{name} {i}", Circle(1f + (0.2f * i)), pool.Transform);
            }

            return pool;
        }

        RailUpdater Mount(string name)
        {
            var mount = new GameObject(name, root.Transform).AddComponent<RailUpdater>();
            mount.parent = new GameObject(name + " Holder", root.Transform).Transform;
            mount.pivotRef = new GameObject(name + " Pivot", root.Transform).Transform;
            return mount;
        }

        var left = Pool("Pool Left");
        var right = Pool("Pool Right");
        var updater = root.AddComponent<AIRailsUpdater>();
        updater.railPoolLeft = left;
        updater.railPoolRight = right;
        updater.railUpdaterLeft = Mount("Left");
        updater.railUpdaterRight = Mount("Right");
        var controller = root.AddComponent<AIRailsController>();
        controller.railsUpdater = updater;
        return new OpponentRig(controller, updater, left, right, updater.railUpdaterLeft);
    }

    private sealed record OpponentRig(AIRailsController Controller, AIRailsUpdater Updater, RailPool Left, RailPool Right, RailUpdater MountLeft);
}
