/*
 * Runs races and checks that each hazard affects the player, that the wheel's shape matters and
 * that a race repeats exactly. A test that chooses its pieces does so before booting, because the
 * boot lays the course. Listeners are attached after the boot, which creates the objects they
 * listen to, and before the wheel is drawn, so that nothing from the drawing on is missed. The
 * engine is then stepped until an outcome, a condition or a limit is reached. Watch maps a piece's
 * feature to the event that shows it acting on the player.
 */
using Content.Course;
using Content.Tests.Scenes;
using Platform.Core;
using Platform.Simulation;
using Quendral.Sovanth;
using Outcome = Content.Tests.Scenes.RaceOutcome;

namespace Content.Tests.Course;

/// <summary>
/// Whole races over courses laid of one special piece (or with it among plain ones), through the real scenes,
/// frame loop and physics, the wheel drawn with the pointer.
/// </summary>
public sealed class HazardRaceTests
{
    // The features whose acting on the player a race can watch; the lava has a race of its own below.
    private static readonly PieceFeature[] Watched = [PieceFeature.Booster, PieceFeature.Bouncer, PieceFeature.Coins, PieceFeature.TrapBalls, PieceFeature.Ice, PieceFeature.Water];

    public static TheoryData<string> WatchedPieces() => [.. CoursePieces.All.Where(p => Watched.Contains(p.Feature)).Select(p => p.Key)];

    [Theory]
    [MemberData(nameof(WatchedPieces))]
    public void ARaceOverASpecialPieceFinishesWithoutAnErrorAndThePieceActsOnThePlayer(string piece)
    {
        using var race = new RaceDriver();
        OnlyPieces(race, piece);
        race.Boot();
        int acted = 0;
        Watch(race, CoursePieces.Find(piece)!.Feature, () => acted++);
        race.Draw(DrawnShape.Circle);

        // Either result is accepted, since the wheel only has to get through the course; whether
        // the finisher ended the race is checked separately below.
        Assert.NotEqual(Outcome.None, race.RunUntilOutcome(90f));
        Assert.True(acted > 0, $"{piece} never acted on the player");
        Assert.True(race.Finisher.gameFinished, "the opponent's arrival decided: nobody fell");
        Assert.Empty(race.Log.Errors);
    }

    [Fact]
    public void LavaShrinksTheWheelThatStaysInItAndANewDrawingRestoresIt()
    {
        using var race = new RaceDriver();
        OnlyPieces(race, CoursePieces.LavaPit, CoursePieces.FlatCoins, CoursePieces.Bumps);
        race.Boot();
        int burns = 0;
        // Burns are counted over all the lava on the course, in whichever lane it lies, so the
        // count alone does not show that the player was burned. The scale of the player's own
        // wheel shows that.
        foreach (var lava in GameObject.FindObjectsByType<LavaObstacle>())
        {
            lava.OnBurning!.AddListener(_ => burns++);
        }

        race.Draw(DrawnShape.Circle);
        var shape = race.Player.Transform.Find("Wheel")!.Find("WheelShapeRoot")!;
        Assert.True(race.Engine.StepUntil(() => shape.LocalScale.X < 0.85f, 60 * 30), "the lava never burned the wheel");
        Assert.True(burns >= 10);
        // The wheel shrinks across its face only: x has dropped below 0.85 while z, its width, is
        // still exactly 1.
        Assert.Equal(1f, shape.LocalScale.Z);

        race.Draw(DrawnShape.Circle);
        // The bound is 0.95 and not 1, so a little burning since the new drawing is allowed.
        Assert.True(shape.LocalScale.X > 0.95f, $"the new wheel is at {shape.LocalScale}");
        Assert.NotEqual(Outcome.None, race.RunUntilOutcome(90f));
        Assert.Empty(race.Log.Errors);
    }

    [Theory]
    [InlineData(CoursePieces.Ice)]
    [InlineData(CoursePieces.WaterPool)]
    public void AGoodWheelCrossesIceAndWaterWhereAPoorOneStruggles(string piece)
    {
        // Each shape gets a race of its own, so the two runs share no state. The result is the
        // player's world z after 600 frames, not the distance from its start.
        float Covered(DrawnShape shape)
        {
            using var race = new RaceDriver();
            OnlyPieces(race, piece);
            race.Boot();

            // The catch-up boosters would carry a poor wheel: this is about the surface alone.
            EngineObject.DestroyImmediate(race.Player.GetComponent<BoosterCreator>());
            race.Draw(shape);
            race.Engine.Step(10 * 60);
            Assert.Empty(race.Log.Errors);
            return race.Player.Transform.Position.Z;
        }

        float good = Covered(DrawnShape.Circle);
        float poor = Covered(DrawnShape.Zigzag);
        Assert.True(good > 40f, $"the circle covered only {good}");
        // The bound moves with the circle's result: if the circle reaches 60, the zigzag must stay
        // below 30.
        Assert.True(poor < good * 0.5f, $"the zigzag covered {poor} against the circle's {good}");
    }

    [Fact]
    public void APoorWheelFarBehindFindsCatchUpBoostersDroppedAheadOnTheCourseAndTakesThem()
    {
        using var race = new RaceDriver();
        race.Boot();
        int boosts = 0;
        race.Player.GetComponent<WheelPlatform>()!.OnBoostStarted.AddListener(() => boosts++);
        race.Draw(DrawnShape.Zigzag);
        // The checks that follow read positions in the very frame the booster is first found,
        // before the player moves on and the distances change.
        Assert.True(race.Engine.StepUntil(() => GameObject.Find("Catch-up Booster") is not null, 60 * 30), "no booster was dropped");

        var booster = GameObject.Find("Catch-up Booster")!.Transform;
        var player = race.Player.Transform.Position;
        Assert.True(race.Opponent.Transform.Position.Z - player.Z > 15f);
        Assert.Equal(player.X, booster.Position.X);
        // A box centred 5 ahead and 5 long spans 2.5 to 7.5, and the range adds 0.1 at either end.
        Assert.InRange(booster.Position.Z - player.Z, 2.4f, 7.6f); // where the cast's box, 5 ahead and 5 long, met the ground
        Assert.True(Physics.Raycast(booster.Position, -Vector3.UnitY, out var ground, 10f, ContentLayers.GroundMask), "the booster floats over no ground");
        Assert.InRange(ground.Distance, 1.2f, 1.3f);

        Assert.True(race.Engine.StepUntil(() => boosts > 0, 60 * 20), "the player never took a booster");
        Assert.Empty(race.Log.Errors);
    }

    [Theory]
    [InlineData(DrawnShape.Circle)]
    [InlineData(DrawnShape.Zigzag)]
    public void TheBounceCarriesAGoodAndAPoorWheelOverTheGap(DrawnShape shape)
    {
        using var race = new RaceDriver();
        OnlyPieces(race, CoursePieces.BounceGap);
        race.Boot();
        EngineObject.DestroyImmediate(race.Player.GetComponent<BoosterCreator>());
        // Taken before the drawing, while the course is freshly laid. The second piece is the one
        // to clear: its gap ends 12.5 along it, so 16 past its start is 3.5 beyond the far edge.
        var gaps = race.PlayerLane();
        race.Draw(shape);
        // The result is not asserted here, because the wait also ends on a lost race or at the
        // limit. The two checks below tell a fall from a wheel that got stuck.
        race.Engine.StepUntil(() => race.Results.Count > 0 || race.Player.Transform.Position.Z > gaps[1].Position.Z + 16f, 60 * 60);

        Assert.False(GameObject.FindFirstObjectByType<FallFailHandler>()!.failed, $"the player fell at {race.Player.Transform.Position}");
        Assert.True(race.Player.Transform.Position.Z > gaps[1].Position.Z + 16f, $"the player is stuck at {race.Player.Transform.Position}");
        Assert.Empty(race.Log.Errors);
    }

    [Fact]
    public void TheSameRaceOverEverySpecialPieceRunTwiceIsBitIdentical()
    {
        static List<Vector3> Run()
        {
            using var race = new RaceDriver();
            OnlyPieces(race, [.. CoursePieces.All.Where(p => p.Feature != PieceFeature.None).Select(p => p.Key)]);
            race.Boot();
            race.Draw(DrawnShape.Circle);
            var trace = new List<Vector3>();
            // Three entries are added per frame, so entry 7 in a failure message is the opponent's
            // position in frame 2, counting from 0.
            for (int frame = 0; frame < 20 * 60 && race.Results.Count == 0; frame++)
            {
                race.Engine.Step();
                trace.Add(race.Player.Transform.Position);
                trace.Add(race.Opponent.Transform.Position);
                trace.Add(race.Player.GetComponent<Body>()!.Velocity);
            }

            Assert.Empty(race.Log.Errors);
            return trace;
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // Compared without a tolerance, since a difference in the last bit grows as the race
            // goes on. The equal counts above already show that both runs ended in the same frame.
            Assert.True(first[i].Equals(second[i]), $"entry {i}: {first[i]} against {second[i]}");
        }
    }

    private static void OnlyPieces(RaceDriver race, params string[] pieces) => CourseChoice.OnlyPieces(race.Engine, pieces);

    // Counts each time one of the laid pieces acts on the player's vehicle.
    private static void Watch(RaceDriver race, PieceFeature feature, Action acted)
    {
        var player = race.Player;
        // Comparing roots accepts a component anywhere in the player's vehicle, such as a wheel
        // below it, and a null component counts as not the player.
        bool IsPlayer(Component? c) => c is not null && c.Transform.Root == player.Transform;
        // A feature without a case attaches nothing, so its race would fail as never having acted.
        // Watched and these cases must therefore be extended together.
        switch (feature)
        {
            case PieceFeature.Booster:
                player.GetComponent<WheelPlatform>()!.OnBoostStarted.AddListener(acted);
                break;
            case PieceFeature.Bouncer:
                var body = player.GetComponent<Body>()!;
                foreach (var pad in GameObject.FindObjectsByType<Bouncer>())
                {
                    pad.OnBounced.AddListener(() =>
                    {
                        // The bounce event passes no body, so the racer is told by lane: a pad
                        // counts if its x is within 1 of the player's at that moment.
                        if (MathF.Abs(pad.Transform.Position.X - body.Position.X) < 1f)
                        {
                            acted();
                        }
                    });
                }

                break;
            case PieceFeature.Coins:
                foreach (var coin in GameObject.FindObjectsByType<CoinCollectable>())
                {
                    coin.OnPlayerCollected.AddListener(acted);
                }

                break;
            case PieceFeature.TrapBalls:
                foreach (var trap in GameObject.FindObjectsByType<TrapBalls>())
                {
                    trap.OnPlayerDropped.AddListener(acted);
                }

                break;
            case PieceFeature.Ice:
                foreach (var ice in GameObject.FindObjectsByType<IcePlatform>())
                {
                    // Unlike the coin and trap events, which are the player's own, this one passes
                    // the collision, and the body in it decides whether it counts.
                    ice.OnCollided.AddListener(d =>
                    {
                        if (IsPlayer(d.collision.Body))
                        {
                            acted();
                        }
                    });
                }

                break;
            case PieceFeature.Water:
                foreach (var water in GameObject.FindObjectsByType<WaterPlatform>())
                {
                    water.OnWheelStay.AddListener(d =>
                    {
                        if (IsPlayer(d.collider))
                        {
                            acted();
                        }
                    });
                }

                break;
        }
    }
}
