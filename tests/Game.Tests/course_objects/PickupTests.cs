/*
 * Tests what happens when a racer meets boosters, bounce pads, coins and ball traps, and when the
 * booster creator places a booster. Many contacts are real trigger entries: EnterAndLeave
 * teleports a HazardRig's touching part into a zone at z = 10, and the rig's gravity-free body
 * shows the push; other tests call the component directly. Events are appended to the shared list
 * heard, so a comparison covers their order as well as their number. Waits are given in steps of
 * 1/60 s, and the steps that EnterAndLeave uses up count towards them.
 */
using Game.Tests.Racers;
using Platform.Animation;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.SharedVariables;
using Platform.Simulation;
using Quendral.Interactables;

namespace Game.Tests.CourseObjects;

public sealed class PickupTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;
    private readonly List<string> heard = [];

    public PickupTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void AOneShotBoosterBoostsOnceHoweverManyWheelCollidersEnterAndShrinksAway()
    {
        var zone = HazardRig.Volume("booster", new Vector3(0f, 0f, 10f), new Vector3(3f, 2f, 3f));
        var booster = zone.AddComponent<Booster>();
        booster.oneShotCollision = true;
        booster.destroyThisComponentOnOneCollision = false;
        booster.OnCollected.AddListener(() => heard.Add("collected"));
        engine.Step(30);
        Assert.Equal(Vector3.One, zone.Transform.LocalScale); // popped in

        var rig = VehicleRig.Build(engine, new Vector3(0f, 0.8f, 0f));
        rig.Platform.OnBoostStarted.AddListener(() => heard.Add("boost"));
        // Kinematic bodies stay where the test puts them, so the vehicle enters the zone only by
        // the move below.
        rig.Root.IsKinematic = true;
        rig.Wheel.IsKinematic = true;
        engine.Step(2);
        rig.Root.Position = new Vector3(0f, 0.8f, 10f);
        engine.Step(30);

        Assert.Equal(["boost", "collected"], heard);
        Assert.True(rig.Platform.Boosting);
        Assert.Equal(booster.boostSpeed, rig.Platform.TargetSpeed);
        Assert.Equal(Vector3.Zero, zone.Transform.LocalScale);
        Assert.Same(booster, zone.GetComponent<Booster>());
    }

    [Theory]
    [InlineData(16f, true, true)]
    [InlineData(15f, true, false)]
    [InlineData(16f, false, true)] // no surface under the cast: at the player's own position
    public void TheCreatorDropsABoosterAheadOnTheSurfaceWhileTheOpponentLeadsByMoreThanFifteen(float lead, bool surface, bool created)
    {
        VehicleRig.Ground();
        var creator = Creator(new Vector3(0f, 0.9f, 20f), surface ? 1 << VehicleRig.GroundLayer : 1 << 3);
        // The player is at z = 20, so leads of 16 and 15 put the opponent at 36 and 35; a lead of
        // exactly 15 must not create a booster.
        Enemy(20f + lead);
        engine.Step();

        var boosters = GameObject.FindObjectsByType<Booster>();
        Assert.Equal(created ? 1 : 0, boosters.Length);
        if (created)
        {
            // On a surface the booster lies 5 units ahead of the player, 20 + 5 = 25, and at a
            // height of 1.25.
            var expected = surface ? new Vector3(0f, 1.25f, 25f) : creator.Transform.Position;
            Assert.True(Vector3.Distance(expected, boosters[0].Transform.Position) < 1e-3f, $"at {boosters[0].Transform.Position}");
        }
    }

    [Fact]
    public void ABoosterNotTakenAllowsTheNextEightSecondsLaterAndTakingTheOlderOneAlsoClearsTheWay()
    {
        VehicleRig.Ground();
        var creator = Creator(new Vector3(0f, 0.9f, 0f), 1 << VehicleRig.GroundLayer);
        Enemy(30f);
        engine.Step();
        Assert.Single(GameObject.FindObjectsByType<Booster>());
        // 474 steps end just short of 8 s; the 12 after them reach 486, or 8.1 s, so the second
        // booster has to come between 7.9 and 8.1 s after the first.
        engine.Step((int)(7.9f * 60));
        Assert.Single(GameObject.FindObjectsByType<Booster>());
        engine.Step(12);
        var boosters = GameObject.FindObjectsByType<Booster>();
        Assert.Equal(2, boosters.Length);
        Assert.True(creator.BoosterAvailable);

        // Raised by hand, without a contact, so the older booster stays in the scene and the total
        // becomes 3. The second one is only moments old, so it is this event, not the eight
        // seconds, that allows another.
        boosters[0].OnCollected.Invoke();
        engine.Step();
        Assert.Equal(3, GameObject.FindObjectsByType<Booster>().Length);
    }

    [Fact]
    public void NoBoosterIsCreatedWhileThePlayerBoostsOrWithoutATaggedOpponent()
    {
        VehicleRig.Ground();
        var creator = Creator(new Vector3(0f, 0.9f, 0f), 1 << VehicleRig.GroundLayer);
        engine.Step(); // started with no opponent tagged "Enemy"
        Enemy(40f);
        engine.Step(10);
        Assert.Empty(GameObject.FindObjectsByType<Booster>());

        var boosting = Creator(new Vector3(0f, 0.9f, 0f), 1 << VehicleRig.GroundLayer);
        // This creator starts after the opponent exists and finds it, which leaves the boost as
        // the thing holding it back. Ten steps are about 0.17 s, well inside the 5 s boost. The
        // first creator's enemy stays null, since it is not looked for again after the start.
        boosting.wheelPlatform!.Boost(1f, 5f);
        engine.Step(10);
        Assert.Empty(GameObject.FindObjectsByType<Booster>());
        Assert.Null(creator.enemy);
        Assert.NotNull(boosting.enemy);
    }

    [Fact]
    public void ABounceAddsItsVelocityChangeOncePerSecondPerVehicleWhateverTheMass()
    {
        var pad = HazardRig.Volume("pad", new Vector3(0f, 0f, 10f), new Vector3(3f, 1f, 2f));
        var bouncer = pad.AddComponent<Bouncer>();
        int bounces = 0;
        bouncer.OnBounced.AddListener(() => bounces++);
        var first = HazardRig.Build(engine, new Vector3(0f, 5f, 0f), 0.5f, colliders: 3);
        var second = HazardRig.Build(engine, new Vector3(0f, 5f, 0f), 0.5f, freeAt: new Vector3(70f, 0f, 0f));
        // With a plain impulse a mass of 7 would cut the velocity change to a seventh; equal
        // results for both rigs show that mass plays no part.
        first.Free.Mass = 7f;
        engine.Step(70); // past the first second of game time

        static Vector3 Bounced(HazardRig rig, Action enter)
        {
            // Free has no gravity and lies far from the pad, so the difference holds just the
            // pad's push.
            var before = rig.Free.Velocity;
            enter();
            return rig.Free.Velocity - before;
        }

        var bounce = new Vector3(0f, 4f, 3f);
        Assert.Equal(bounce, Bounced(first, () => EnterAndLeave(first, 0)));
        Assert.Equal(bounce, Bounced(second, () => EnterAndLeave(second, 0))); // 0.1 s later: its own clock
        // Steps since the first bounce: 6 for that visit, 6 for the second rig and 18 waiting make
        // 30. The refused visit adds 6 and the next wait 24, which makes 60, so a refused bounce
        // must not restart the second.
        Assert.Equal(Vector3.Zero, Bounced(first, () => EnterAndLeave(first, 18))); // 0.5 s after its bounce
        Assert.Equal(bounce, Bounced(first, () => EnterAndLeave(first, 24))); // 1 s after
        Assert.Equal(3, bounces);
    }

    [Fact]
    public void TheBouncePadsPulseSwellsFromItsRestScaleBouncingOutAndBackAndSetsItsTrigger()
    {
        var pad = new GameObject("pad");
        // Unequal sides make it visible whether the pulse multiplies the rest scale by one factor
        // or adds the same amount to the axes.
        pad.Transform.LocalScale = new Vector3(2f, 1f, 3f);
        var animator = pad.AddComponent<Animator>();
        _ = new GameObject("Spring", pad.Transform);
        animator.AddClip(new AnimationClip("Pulse").Scale("Spring", Vector3.One, new Vector3(1f, 0.5f, 1f), 0f, 0.1f), "Bounce");
        var pulse = pad.AddComponent<BouncerAnimator>();
        pulse.animator = animator;
        pulse.bounceTrigger = "Bounce";
        engine.Step();
        var rest = pad.Transform.LocalScale;

        Assert.Null(animator.CurrentClip);
        pulse.SwitchToBounceAnim();
        var factors = new List<float>();
        // 45 steps are 0.75 s, past the end of the 0.6 s pulse, so the last factor must have
        // settled at 1.
        for (int i = 0; i < 45; i++)
        {
            engine.Step();
            Assert.Equal("Pulse", animator.CurrentClip?.Name);
            var scale = pad.Transform.LocalScale;
            float f = scale.X / rest.X;
            Assert.True(Vector3.Distance(rest * f, scale) < 1e-4f, $"the pulse is not uniform: {scale}");
            factors.Add(f);
        }

        // Up over 0.3 s with an out-bounce easing, then back the same way: the rest scale after 0.6 s.
        for (int i = 0; i < 17; i++)
        {
            // After step i + 1 the elapsed share of the rise is (i + 1) / 18: i = 8 gives 0.5, and
            // i = 17 gives 1, the peak of 1.35 checked below.
            Assert.Equal(1f + (0.35f * Easing.Evaluate(Ease.OutBounce, (i + 1) / 60f / 0.3f)), factors[i], 3);
        }

        Assert.Equal(1.35f, factors[17], 3);
        Assert.Equal(1.35f, factors.Max(), 3);
        Assert.All(factors, f => Assert.InRange(f, 1f, 1.35f + 1e-4f));
        Assert.Equal(1f, factors[^1]);
    }

    [Fact]
    public void ACoinCountsForThePlayerOnlyButPopsForEitherRacer()
    {
        var coin = HazardRig.Volume("coin", new Vector3(0f, 0f, 10f), new Vector3(1f, 1f, 1f));
        var collectable = coin.AddComponent<CoinCollectable>();
        collectable.CoinIncreasePosEvent = new Vector3EventAsset();
        var positions = new List<Vector3>();
        collectable.CoinIncreasePosEvent.Register(positions.Add);
        collectable.OnCollected.AddListener(() => heard.Add("collected"));
        collectable.OnPlayerCollected.AddListener(() => heard.Add("player"));
        coin.AddComponent<BasicInteractable>().triggerEnterEvent.AddPersistentListener(collectable.OnPlayerTriggered);

        var opponent = HazardRig.Build(engine, new Vector3(0f, 5f, 0f), 0.5f, tag: "Enemy");
        var player = HazardRig.Build(engine, new Vector3(0f, 5f, 0f), 0.5f, freeAt: new Vector3(70f, 0f, 0f));
        player.Platform.GameObject.AddComponent<PlayerActor>();
        engine.Step();
        EnterAndLeave(opponent, 0);
        Assert.Equal(["collected"], heard);
        Assert.Empty(positions);

        // The coin has only begun to pop (it swells first): the player still meets it.
        EnterAndLeave(player, 0);
        Assert.Equal(["collected", "collected", "player"], heard);
        Assert.Equal([new Vector3(0f, 0f, 10f)], positions);
        engine.Step(70);
        Assert.Equal(Vector3.Zero, coin.Transform.LocalScale);
    }

    [Fact]
    public void ACollectedCoinSwellsOnYAndZAloneToItsFactorBeforeItShrinksAway()
    {
        var coin = new GameObject("coin");
        var collectable = coin.AddComponent<CoinCollectable>();
        var touch = new GameObject("touch").AddComponent<SphereCollider>();
        engine.Step();

        collectable.OnPlayerTriggered(touch);
        var scales = new List<Vector3>();
        for (int i = 0; i < 70; i++)
        {
            engine.Step();
            scales.Add(coin.Transform.LocalScale);
        }

        int peak = scales.FindIndex(v => v.Y == scales.Max(s => s.Y));
        // The swell is sampled once a step, so the highest sample may fall a little short of 1.5.
        Assert.InRange(scales[peak].Y, 1.45f, 1.5f);
        for (int i = 0; i <= peak; i++)
        {
            Assert.Equal(1f, scales[i].X); // x stays at 1 while the coin swells
            Assert.Equal(scales[i].Y, scales[i].Z, 5);
            Assert.True(scales[i].Y >= 1f, $"frame {i}: {scales[i]}");
        }

        Assert.True(peak > 5, $"the swell peaks at frame {peak}");
        Assert.Equal(Vector3.Zero, scales[^1]);
    }

    [Theory]
    [InlineData(true, "drop,player")]
    [InlineData(false, "drop,enemy")]
    public void ATrapDropsItsBallsThenTellsWhoSetItOff(bool isPlayer, string expected)
    {
        var zone = HazardRig.Volume("trap", new Vector3(0f, 0f, 10f), new Vector3(3f, 1f, 3f));
        var trap = zone.AddComponent<TrapBalls>();
        trap.OnDropBalls.AddListener(() => heard.Add("drop"));
        trap.OnPlayerDropped.AddListener(() => heard.Add("player"));
        trap.OnEnemyDropped.AddListener(() => heard.Add("enemy"));
        zone.AddComponent<BasicInteractable>().triggerEnterEvent.AddPersistentListener(trap.DropBalls);
        var rig = HazardRig.Build(engine, new Vector3(0f, 5f, 0f), 0.5f);
        if (isPlayer)
        {
            // Both cases use the rig's default tag "Player", so it is the PlayerActor component
            // that decides who is reported.
            rig.Platform.GameObject.AddComponent<PlayerActor>();
        }

        engine.Step();
        EnterAndLeave(rig, 0);
        Assert.Equal(expected, string.Join(',', heard));
    }

    // Waits, then moves the rig's touching part into the zone at z = 10 for a few frames and out again.
    private void EnterAndLeave(HazardRig rig, int waitFrames)
    {
        // A call takes waitFrames + 6 steps, and the bounce timings rely on that. At y = 5 the
        // part is clear of the zone, so the next call enters it anew.
        engine.Step(waitFrames);
        rig.Touch.Position = new Vector3(0f, 0f, 10f);
        engine.Step(3);
        rig.Touch.Position = new Vector3(0f, 5f, 0f);
        engine.Step(3);
    }

    private BoosterCreator Creator(Vector3 at, int mask) => BoosterRig.Creator(engine, at, mask);

    private static void Enemy(float z)
    {
        var root = new GameObject("opponent");
        var tagged = new GameObject("body", root.Transform) { Tag = "Enemy" };
        // Set while the root is at the origin, so this becomes an offset of (-4, 0.9, 0). Once the
        // root moves, the tagged body ends at (-8, 1.8, z); the tests count on its z for the lead,
        // and that stays exact.
        tagged.Transform.Position = new Vector3(-4f, 0.9f, 0f);
        root.Transform.Position = new Vector3(-4f, 0.9f, z);
    }
}
