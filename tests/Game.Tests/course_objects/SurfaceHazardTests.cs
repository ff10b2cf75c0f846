/*
 * Checks the forces of ice and water and the burning of lava against formulas worked out in the
 * tests. HazardRig supplies a wheel that touches the hazard and a separate free body that takes
 * the resulting velocity, so contact can last while the motion is measured. Relay components pass
 * the physics contacts to the hazard's OnActorStay. For ice and water, Record notes the free
 * body's state at each report, and AssertEachStep then predicts each step's velocity from the one
 * before. Listeners must be attached before the engine steps, or early reports are lost.
 */
using Platform.Core;
using Platform.Events;
using Platform.Mathematics;
using Platform.Simulation;
using Quendral.Interactables;

namespace Game.Tests.CourseObjects;

public sealed class SurfaceHazardTests : IDisposable
{
    /// <summary>
    /// Length of a physics step in seconds, which must match the engine's. It scales the drag and
    /// lift formulas and tells AssertEachStep which reports are neighbours. Frames are 1/60 s, so
    /// steps and frames do not line up.
    /// </summary>
    private const float Step = 0.02f;

    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public SurfaceHazardTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// Grip 0 leaves the full brake and no grip push, grip 1 the reverse, and 0.5 half of each. The
    /// last case doubles the whole change through a second collider.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 1)]
    [InlineData(0.5f, 2)]
    public void IceBrakesByTheMissingGripAndPushesAlongItsOwnAxesOncePerTouchingCollider(float grip, int colliders)
    {
        // Tilted about x, so that the ice's own axes differ from the world's but stay in the racing plane.
        var tilt = Rotations.Euler(-8f, 0f, 0f);
        var iceObject = HazardRig.Volume("ice", new Vector3(0f, -0.5f, 0f), new Vector3(3f, 1f, 30f), solid: true, rotation: tilt);
        var ice = iceObject.AddComponent<IcePlatform>();
        ice.maxLocalForce = new Vector3(0f, 0.01f, 0.05f);
        ice.constantLocalForce = new Vector3(0f, 0.02f, 0.01f);
        var relay = iceObject.AddComponent<BasicInteractableLayer>();
        relay.layer = 1 << HazardRig.WheelLayer;
        relay.collisionStayEvent.AddPersistentListener(ice.OnActorStay);
        var rig = HazardRig.Build(engine, new Vector3(0f, 0.2f, 0f), grip, colliders, kinematic: false);
        var reports = Record(ice.OnCollided, rig.Free);
        engine.Step(2);
        // This jump in velocity is not part of the predicted change. A report from the physics
        // step just before it would fail the comparison, so the run before it has to stay short.
        rig.Free.Velocity = new Vector3(0f, 1f, 4f);
        engine.Step(40);

        var maxDir = Vector3.Transform(ice.maxLocalForce, tilt);
        var constDir = Vector3.Transform(ice.constantLocalForce, tilt);
        // Only the brake is scaled by the step length; the two pushes are added whole per report.
        // At grip 0.5 and a speed of 4 along z, the brake takes 4 * 0.5 * 0.02 = 0.04 times
        // iceDrag.
        AssertEachStep(reports, colliders, (v, _) => (-v * (1f - grip) * ice.iceDrag * Step) + constDir + (maxDir * grip));
    }

    [Fact]
    public void IceEntryIsReportedWithoutForceAndAContactWithoutAGripRatingMovesAndRaisesNothing()
    {
        var iceObject = HazardRig.Volume("ice", new Vector3(0f, -0.5f, 0f), new Vector3(3f, 1f, 30f), solid: true);
        var ice = iceObject.AddComponent<IcePlatform>();
        // A push this strong would show at once in the unrated wheel's free body, which must end
        // with exactly zero velocity.
        ice.constantLocalForce = new Vector3(0f, 0f, 1f);
        var relay = iceObject.AddComponent<BasicInteractableLayer>();
        relay.layer = 1 << HazardRig.WheelLayer;
        relay.collisionStayEvent.AddPersistentListener(ice.OnActorStay);
        var rated = HazardRig.Build(engine, new Vector3(0f, 0.2f, 0f), 0.5f, colliders: 2, kinematic: false);
        var unrated = HazardRig.Build(engine, new Vector3(0f, 0.2f, 5f), 0.5f, kinematic: false, freeAt: new Vector3(70f, 0f, 0f));
        // Removed before the first step, so this wheel never touches the ice with a rating.
        EngineObject.DestroyImmediate(unrated.Grip);
        var entries = new List<float>();
        var stays = new List<Body>();
        ice.OnWheelEnter.AddListener(d => entries.Add(d.forcePercent));
        ice.OnCollided.AddListener(d => stays.Add(d.collision.Body!));
        engine.Step(30);

        Assert.Equal([0.5f, 0.5f], entries); // one per collider of the rated wheel
        Assert.NotEmpty(stays);
        Assert.All(stays, b => Assert.Same(rated.Touch, b));
        Assert.Equal(Vector3.Zero, unrated.Free.Velocity);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 1)]
    [InlineData(0.5f, 2)]
    public void WaterLiftsAndDampsByDepthAndPushesByGripOncePerTouchingCollider(float grip, int colliders)
    {
        var tilt = Rotations.Euler(-20f, 0f, 0f);
        var waterObject = HazardRig.Volume("water", Vector3.Zero, new Vector3(3f, 3f, 6f), rotation: tilt);
        var water = waterObject.AddComponent<WaterPlatform>();
        water.maxLocalForce = new Vector3(0f, 0.02f, 0.05f);
        waterObject.AddComponent<BasicInteractable>().triggerStayEvent.AddPersistentListener(water.OnActorStay);

        // The free body starts 0.25 below the water's height, half a unit under its effective surface (k = 1.5), and sinks.
        var rig = HazardRig.Build(engine, Vector3.Zero, grip, colliders, freeAt: new Vector3(60f, -0.25f, 0f));
        var reports = Record(water.OnWheelStay, rig.Free);
        engine.Step(2);
        rig.Free.Velocity = new Vector3(0f, -1f, 4f);
        engine.Step(40);

        // The push is rotated with the water, while the lift in the formula below stays along the
        // world's y axis.
        var push = Vector3.Transform(water.maxLocalForce * grip, tilt);
        AssertEachStep(reports, colliders, (v, p) =>
        {
            // Depth below the effective surface as a share of full submersion, limited to 0..1,
            // then scaled. The water stands at height 0, so its own height drops out. At the start
            // the depth is 0.25 + 0.25 = 0.5 and k = 1.5, so drag takes 4 * 1.5 * 0.02 = 0.12
            // times waterDrag from the speed along z.
            float k = Math.Clamp((water.extraYDistance - p.Y) / water.depthBeforeSubmerged, 0f, 1f) * water.displacementAmount;
            return new Vector3(0f, MathF.Abs(Physics.Gravity.Y) * k * Step, 0f) - (v * k * water.waterDrag * Step) + push;
        });
    }

    [Theory]
    [InlineData(0.25f, false)] // exactly at the effective surface
    [InlineData(0.24f, true)]
    public void ABodyAtTheWatersEffectiveSurfaceGetsNothingAndJustBelowItIsLifted(float freeY, bool lifted)
    {
        var waterObject = HazardRig.Volume("water", Vector3.Zero, new Vector3(3f, 3f, 6f));
        var water = waterObject.AddComponent<WaterPlatform>();
        waterObject.AddComponent<BasicInteractable>().triggerStayEvent.AddPersistentListener(water.OnActorStay);
        // Grip 0 removes the push, which leaves lift and drag as the only effects to see.
        var rig = HazardRig.Build(engine, Vector3.Zero, 0f, freeAt: new Vector3(60f, freeY, 0f));
        int reports = 0;
        water.OnWheelStay.AddListener(_ => reports++);
        engine.Step(2);
        // Level motion separates the two effects: a rise in y can only be lift, and a loss in z
        // only drag. At 0.25 the depth is 0 and both vanish; at 0.24 it is 0.01 and both appear.
        rig.Free.Velocity = new Vector3(0f, 0f, 2f);
        engine.Step(3);

        // Contact must have been reported, or an unchanged velocity would prove nothing.
        Assert.True(reports > 0);
        Assert.Equal(lifted, rig.Free.Velocity.Y > 0f);
        Assert.Equal(lifted, rig.Free.Velocity.Z < 2f);
    }

    [Fact]
    public void LavaBurnsEachWheelShapeAtMostOncePerPeriodOnItsOwnSchedule()
    {
        var lavaObject = HazardRig.Volume("lava", Vector3.Zero, new Vector3(3f, 1f, 8f));
        var lava = lavaObject.AddComponent<LavaObstacle>();
        var relay = lavaObject.AddComponent<BasicInteractableLayer>();
        relay.layer = 1 << HazardRig.WheelLayer;
        relay.triggerStayEvent.AddPersistentListener(lava.OnActorStay);
        var burns = new List<(double Time, Vector3 Position)>();
        lava.OnBurning!.AddListener(p => burns.Add((engine.Time.TimeAsDouble, p)));

        // Three colliders share one scaler, so burning per collider would show up as extra burns
        // less than 0.1 s apart.
        var first = HazardRig.Build(engine, new Vector3(0f, 0f, -2f), 0.5f, colliders: 3);
        // Nine frames are 0.15 s, one and a half periods, so the second wheel starts out of phase
        // with the first.
        engine.Step(9);
        var second = HazardRig.Build(engine, new Vector3(0f, 0f, 2f), 0.5f);

        // A racer's collider without a wheel shape's scaler above it is no fuel.
        var bare = new GameObject("bare") { Layer = HazardRig.WheelLayer };
        bare.AddComponent<Body>().IsKinematic = true;
        bare.AddComponent<SphereCollider>().Radius = 0.2f;
        engine.Step(60);

        var ofFirst = burns.FindAll(b => b.Position == first.Scaler.Transform.Position);
        var ofSecond = burns.FindAll(b => b.Position == second.Scaler.Transform.Position);
        // Burns are matched to wheels by position; any left over would come from the bare
        // collider, which sits at the origin inside the lava.
        Assert.Equal(burns.Count, ofFirst.Count + ofSecond.Count);
        foreach (var list in new[] { ofFirst, ofSecond })
        {
            Assert.True(list.Count >= 6, $"only {list.Count} burns");
            for (int i = 1; i < list.Count; i++)
            {
                Assert.InRange(list[i].Time - list[i - 1].Time, 0.1 - 1e-4, 0.1 + 1e-4);
            }
        }

        Assert.NotEqual(ofFirst[0].Time, ofSecond[0].Time);
        // Each burn takes 0.05 off the scale in x and y and leaves z alone: ten burns bring 1 down
        // to 0.5.
        Assert.Equal(1f - (0.05f * ofFirst.Count), first.Scaler.Transform.LocalScale.X, 4);
        Assert.Equal(1f - (0.05f * ofSecond.Count), second.Scaler.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, first.Scaler.Transform.LocalScale.Z);
    }

    private List<(double Time, Vector3 Velocity, Vector3 Position)> Record<T>(GameEvent<T> raised, Body free)
    {
        var reports = new List<(double, Vector3, Vector3)>();
        // Reads the body inside the event, so the entry holds the velocity before this step's
        // change takes effect.
        raised.AddListener(_ => reports.Add((engine.Time.TimeAsDouble, free.Velocity, free.Position)));
        return reports;
    }

    // Every physics step of contact brings one report per touching collider, all seeing the body as it was before
    // the step; the next step's velocity is that one plus each report's change.
    private static void AssertEachStep(List<(double Time, Vector3 Velocity, Vector3 Position)> reports, int colliders, Func<Vector3, Vector3, Vector3> change)
    {
        var steps = new List<(double Time, Vector3 Velocity, Vector3 Position, int Count)>();
        foreach (var (time, velocity, position) in reports)
        {
            // Exact equality is enough here, since reports of one physics step read the same clock
            // value.
            if (steps.Count > 0 && steps[^1].Time == time)
            {
                // Equal velocities within a step show that one collider's force is not yet visible
                // to the next.
                Assert.Equal(steps[^1].Velocity, velocity);
                steps[^1] = (time, velocity, position, steps[^1].Count + 1);
            }
            else
            {
                steps.Add((time, velocity, position, 1));
            }
        }

        Assert.True(steps.Count > 20, $"only {steps.Count} steps of contact");
        // A step may bring fewer reports than there are colliders, for instance while contact
        // begins, but the full number must occur at least once.
        Assert.Contains(steps, s => s.Count == colliders);
        int compared = 0;
        for (int i = 1; i < steps.Count; i++)
        {
            var (_, v, p, count) = steps[i - 1];
            Assert.InRange(count, 1, colliders);
            // Where contact paused, the next report is more than one step away and the prediction
            // does not apply, so the pair is skipped.
            if (Math.Abs(steps[i].Time - steps[i - 1].Time - Step) > 1e-6)
            {
                continue;
            }

            // The change is multiplied rather than applied in turn, because both reports start
            // from the same v: two changes of -0.04 give -0.08.
            var expected = v + (count * change(v, p));
            Assert.True(Vector3.Distance(expected, steps[i].Velocity) < 1e-4f, $"step {i}: expected {expected}, got {steps[i].Velocity}");
            compared++;
        }

        // Guards against passing because nearly all pairs were skipped; 40 frames hold about 33
        // physics steps.
        Assert.True(compared > 20, $"only {compared} steps compared");
    }
}
