/*
 * Checks how colliders behave in the simulation when a game moves, scales, switches, reparents or
 * destroys them. A test builds a small scene, steps the shared engine by a fixed count, then reads
 * poses, contact counts from ContactRecorder components, ray hits or allocated bytes. xUnit makes
 * a new instance of the class for each test, so the engine field is fresh every time and Dispose
 * ends it. Scene objects are created without being handed an engine, so that field must exist
 * before a test body runs. Changes made between steps reach the physics at the next step or Sync,
 * which is why most checks follow one.
 */
using Platform.Core;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

public sealed class ColliderTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void KinematicTriggerEntersAndLeavesASleepingBody()
    {
        // The gate must wake nothing by force: it is a trigger, so the sleeping box should be told
        // of the overlap and yet stay where it is.
        PhysicsScene.Ground();
        var sleeper = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        var sleeperLog = sleeper.GameObject.AddComponent<ContactRecorder>();
        Assert.True(engine.StepUntil(() => sleeper.IsSleeping, 600), "the resting box falls asleep");

        var gate = new GameObject("gate");
        // The trigger is 0.9 high about y 0.6, so its underside is at 0.15. That keeps it clear of
        // the ground, and the box is the one thing it can meet on its way.
        gate.Transform.Position = new Vector3(-5f, 0.6f, 0f);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1f, 0.9f, 1f);
        trigger.IsTrigger = true;
        var gateBody = gate.AddComponent<Body>();
        gateBody.IsKinematic = true;
        var gateLog = gate.AddComponent<ContactRecorder>();

        // Fifty rounds of 0.25 would carry the gate from x -5 to 7.5, well past x 1 where it
        // clears the box. The loop ends at the first exit, and the bound stops it if no exit
        // comes.
        for (int i = 0; i < 50 && gateLog.TriggerExits == 0; i++)
        {
            gateBody.MovePosition(gate.Transform.Position + new Vector3(0.25f, 0f, 0f));
            engine.Step(2);
        }

        Assert.Equal(1, gateLog.TriggerEnters);
        Assert.Equal(1, sleeperLog.TriggerEnters);
        Assert.True(sleeperLog.TriggerStays > 0);
        Assert.Equal(1, sleeperLog.TriggerExits);
        Assert.Equal(1, gateLog.TriggerExits);
        Assert.Equal(0, sleeperLog.Enters - 1); // its one ground contact, the trigger pushed nothing
        // Equal to two decimals: a trigger that pushed like a solid would have carried the box
        // along x.
        Assert.Equal(0f, sleeper.Transform.Position.X, 2);
    }

    [Fact]
    public void APieceSwitchedOffAndOnAgainHoldsWhatRestsOnItAndAllocatesNothing()
    {
        // Culling switches whole course pieces off and on; the ground under a racer must come back solid.
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        engine.Step(30);

        // Off and on fall before the same step, so the physics never runs a step without the
        // ground and the box has no chance to sink.
        void Toggle()
        {
            ground.GameObject.SetActive(false);
            ground.GameObject.SetActive(true);
            engine.Step();
        }

        // One round runs unmeasured, so that anything allocated on first use is not counted
        // against the rounds that follow.
        Toggle();
        Assert.Equal(0, AllocationMeter.Fewest(Toggle));
        engine.Step(60);
        // The one-unit box rests with its centre half a unit above the ground's top at 0.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // A real change of its size still gives it its new shape.
        ground.Size = new Vector3(20f, 3f, 20f);
        engine.Step(90);
        // The ground grows to 3 high about a middle that stays at y -0.5, so its top rises to 1
        // and the box's centre to 1.5.
        Assert.InRange(box.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void CollidersTakenOffABodyAndLaidOnItAgainInOneFrameKeepTheirShapesThereAndTheirNewPlaces()
    {
        // As a drawn wheel's pooled colliders are: all returned to the pool, then laid along the new stroke.
        PhysicsScene.Ground();
        var wheel = new GameObject("wheel");
        wheel.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = wheel.AddComponent<Body>();
        var spheres = new List<SphereCollider>();
        for (int i = 0; i < 8; i++)
        {
            var piece = new GameObject("piece", wheel.Transform);
            piece.Transform.LocalPosition = new Vector3(0f, 0f, i * 0.1f);
            var sphere = piece.AddComponent<SphereCollider>();
            sphere.Radius = 0.1f;
            spheres.Add(sphere);
        }

        // The shapes are there once the engine has stepped; they are noted now so that the later
        // check can compare the very same objects.
        engine.Step(3);
        var shapes = spheres.ConvertAll(s => s.Shape);
        Assert.DoesNotContain(null, shapes);
        var pool = new GameObject("pool");
        foreach (var s in spheres)
        {
            // Switched off before it is moved, so the piece is never an active collider under the
            // pool, which has no body.
            s.GameObject.SetActive(false);
            s.Transform.SetParent(pool.Transform, true);
        }

        // Laid again lower down, the last one onto another body.
        var other = new GameObject("other").AddComponent<Body>();
        // Seven pieces return to the wheel and the eighth goes to another body, which covers both
        // a shape that stays with its body and one that must change owner.
        for (int i = 0; i < spheres.Count; i++)
        {
            var s = spheres[i];
            s.Transform.SetParent(i == spheres.Count - 1 ? other.Transform : wheel.Transform, false);
            s.Transform.LocalPosition = new Vector3(0f, -0.5f, i * 0.1f);
            s.GameObject.SetActive(true);
        }

        // Sync brings the pending changes into the physics without a step, so the shapes and their
        // owners are checked before any motion.
        PhysicsWorld.For(engine).Sync();
        for (int i = 0; i < spheres.Count - 1; i++)
        {
            // The same shape object on the same rigid body shows that going to the pool and back
            // within one frame did not build a new shape.
            Assert.Same(shapes[i], spheres[i].Shape);
            Assert.Same(body.Rigid, spheres[i].Shape!.RigidBody);
        }

        Assert.Same(other.Rigid, spheres[^1].Shape!.RigidBody);
        Assert.Equal(7, body.Rigid!.Shapes.Count);
        // The seven equal spheres lie at local y -0.5, so their common centre is there too. A
        // centre left from the old places would be at 0.
        Assert.InRange(body.CenterOfMass.Y, -0.51f, -0.49f);

        // The body rests on them where they are now: its pivot half a unit and a radius above the ground.
        engine.Step(120);
        Assert.InRange(wheel.Transform.Position.Y, 0.55f, 0.65f);
    }

    [Fact]
    public void LayerMatrixIgnoresAPair()
    {
        PhysicsScene.Ground(layer: 8);
        var ignored = PhysicsScene.Box(new Vector3(0f, 2f, 0f), layer: 9);
        // The control: layer 10 is not in the ignored pair, so this box must land while the other
        // falls.
        var landing = PhysicsScene.Box(new Vector3(3f, 2f, 0f), layer: 10, name: "landing");
        Platform.Simulation.Physics.IgnoreLayerCollision(8, 9);
        // Set as 8 with 9 and read as 9 with 8, since the order of the two layers must not matter.
        Assert.True(Platform.Simulation.Physics.GetIgnoreLayerCollision(9, 8));
        engine.Step(90);
        // The ground's slab ends at y -1, so a one-unit box centred below -2 has passed right
        // through it.
        Assert.True(ignored.Transform.Position.Y < -2f, "layer 9 falls through layer 8");
        Assert.InRange(landing.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ChildCollidersJoinTheBodyAndFollowReparenting()
    {
        PhysicsScene.Ground();
        var vehicle = new GameObject("vehicle");
        vehicle.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = vehicle.AddComponent<Body>();
        var holder = new GameObject("holder", vehicle.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var wheel = holder.AddComponent<SphereCollider>();
        var log = vehicle.AddComponent<ContactRecorder>();
        // Already true before the first step: a collider finds its body through its parents, not
        // through the simulation.
        Assert.Same(body, wheel.AttachedBody);

        engine.Step(90);
        // The child's sphere carries the body: the pivot rests a sphere radius plus the offset above the ground.
        Assert.InRange(vehicle.Transform.Position.Y, 1.45f, 1.56f);
        Assert.Equal(1, log.Enters);
        Assert.Equal(0f, body.CenterOfMass.X, 3);
        // The sphere is the only collider, so the centre of mass sits at its centre, one unit
        // below the pivot.
        Assert.Equal(-1f, body.CenterOfMass.Y, 3);

        // Detached to the root the sphere is static; the body has no solid collider left but a valid mass and falls.
        holder.Transform.SetParent(null);
        Assert.Null(wheel.AttachedBody);
        engine.Step(40);
        // Lower than the resting height of about 1.5, so the body has really lost its support.
        Assert.True(vehicle.Transform.Position.Y < 1.3f);
        Assert.False(float.IsNaN(vehicle.Transform.Position.Y));

        // Hung on again it rides along.
        holder.Transform.SetParent(vehicle.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        // Lifted first, because the body has sunk below 1.3 and a sphere hung one unit lower would
        // begin inside the ground. From y 4 it falls and lands afresh.
        vehicle.Transform.Position = new Vector3(0f, 4f, 0f);
        engine.Step(120);
        Assert.Same(body, wheel.AttachedBody);
        Assert.InRange(vehicle.Transform.Position.Y, 1.45f, 1.56f);
    }

    [Fact]
    public void AChildColliderMovedRightAfterItsBodysStepIsFoundWhereItWent()
    {
        // A gliding body: every step writes its pose back, which moves its child collider's transform with it.
        var glider = new GameObject("glider");
        var body = glider.AddComponent<Body>();
        // Without gravity the body only glides along z at its starting velocity, so its height
        // stays at 0 and the rays know where to look.
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 1f);
        var pad = new GameObject("pad", glider.Transform);
        var box = pad.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.2f, 1f);
        var second = new GameObject("second", glider.Transform);
        second.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        second.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
        engine.Step(10);

        // Moved by the game before anything reads its pose after the step, the pad must still be found moved.
        pad.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        engine.Step(2);
        // Read after the last step, so the rays come down on the line where the glider is now and
        // not where it started.
        float z = glider.Transform.Position.Z;
        Assert.True(z > 0.15f, $"the glider moved to z {z}");
        Assert.True(Physics.Raycast(new Vector3(3f, 5f, z), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
        // Nothing may be left at x 0, where the pad was before the move. A hit here would mean its
        // old box is still in the physics.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, z), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(-3f, 5f, z), -Vector3.UnitY, out _), "the other collider rides along");
    }

    [Fact]
    public void ScaleResizesCollidersAndZeroScaleTakesThemOut()
    {
        PhysicsScene.Ground();
        var body = PhysicsScene.Box(new Vector3(0f, 3f, 0f));
        // Doubling the height makes the half height 1, which is where the centre must come to
        // rest.
        body.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        engine.Step(120);
        Assert.InRange(body.Transform.Position.Y, 0.95f, 1.05f);

        // A second ground far below, added while the box still rests on the first. The box's fall
        // is judged against the upper one.
        var ground = PhysicsScene.Ground(top: -5f);
        engine.Step(2);
        // Zero along x and y leaves no volume to collide with, so the collider drops out and
        // gravity takes the body down from its rest at y 1.
        body.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        engine.Step(60);
        Assert.True(body.Transform.Position.Y < 0f, "with zero scale the body falls through the first ground");
        Assert.NotNull(ground);
    }

    [Fact]
    public void StaticCollidersMoveWithTheirTransforms()
    {
        var ground = PhysicsScene.Ground();
        var body = PhysicsScene.Box(new Vector3(0f, 1f, 0f));
        engine.Step(60);
        // The ground's middle goes from -0.5 to -0.2, which puts its top at 0.3. The box resting
        // on it must be lifted from 0.5 to 0.8.
        ground.Transform.Position = new Vector3(0f, -0.2f, 0f);
        engine.Step(60);
        Assert.InRange(body.Transform.Position.Y, 0.75f, 0.85f);
    }

    [Fact]
    public void DisablingOrDestroyingAColliderEndsItsContactsWithAnExit()
    {
        var ground = PhysicsScene.Ground();
        var a = PhysicsScene.Box(new Vector3(-2f, 0.5f, 0f));
        var b = PhysicsScene.Box(new Vector3(2f, 0.5f, 0f), name: "b");
        var la = a.GameObject.AddComponent<ContactRecorder>();
        var lb = b.GameObject.AddComponent<ContactRecorder>();
        var lg = ground.GameObject.AddComponent<ContactRecorder>();
        engine.Step(10);
        Assert.Equal(1, la.Enters);
        // The ground's recorder hears of both boxes, one enter for each pair.
        Assert.Equal(2, lg.Enters);

        // Two ways for a contact to end: one collider is only disabled, the other goes with its
        // whole object. The ground must hear an exit for both.
        a.GetComponent<BoxCollider>()!.Enabled = false;
        EngineObject.Destroy(b.GameObject);
        engine.Step(6);
        Assert.Equal(2, lg.Exits);
        Assert.Equal(1, la.Exits); // a's object and its recorder are still on
        Assert.Equal(0, lb.Exits); // b's object is gone
    }

    [Fact]
    public void AnEndedContactHoldsNothingOfADestroyedBody()
    {
        PhysicsScene.Ground();
        // The box is made in a method that is not inlined, so no local of this frame can keep it
        // alive through the collection.
        var gone = Touched();
        // These steps let the destruction and the end of the contact go through before memory is
        // collected.
        engine.Step(6);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A second collection, because objects with finalizers outlive the first and are freed
        // only after their finalizers have run.
        GC.Collect();
        Assert.False(gone.IsAlive, "the destroyed box is still held through the contact records");
    }

    [Fact]
    public void SwitchingOneChildColliderOffEndsOnlyItsContacts()
    {
        var ground = PhysicsScene.Ground();
        var groundLog = ground.GameObject.AddComponent<ContactRecorder>();
        var root = new GameObject("bench");
        // The feet hang 0.35 down and are 0.25 in half height, so at a pivot of 0.6 their
        // undersides just meet the ground at 0.
        root.Transform.Position = new Vector3(0f, 0.6f, 0f);
        var body = root.AddComponent<Body>();
        // Without rotation the bench cannot tip when one foot goes, which would break the contacts
        // of the other two and spoil the counts.
        body.Constraints = BodyConstraints.FreezeRotation;
        var feet = new BoxCollider[3];
        var logs = new ContactRecorder[3];
        // The feet stand at x -1.5, 0 and 1.5. Each has its own recorder on its own object, so it
        // hears the contacts of that foot and not those of the whole bench.
        for (int i = 0; i < 3; i++)
        {
            var foot = new GameObject($"foot{i}", root.Transform);
            foot.Transform.LocalPosition = new Vector3((i - 1) * 1.5f, -0.35f, 0f);
            feet[i] = foot.AddComponent<BoxCollider>();
            feet[i].Size = new Vector3(0.5f, 0.5f, 0.5f);
            logs[i] = foot.AddComponent<ContactRecorder>();
        }

        engine.Step(30);
        Assert.All(logs, l => Assert.Equal(1, l.Enters));
        Assert.Equal(3, groundLog.Enters);

        feet[0].Enabled = false;
        engine.Step(3);
        Assert.Equal(1, logs[0].Exits);
        Assert.Same(ground, logs[0].LastOther);
        Assert.Equal(1, groundLog.Exits);
        // Counts taken after the foot went off: its own must stand still from here on, and the
        // others must keep rising.
        int staysWhenOff = logs[0].Stays;
        int[] others = [logs[1].Stays, logs[2].Stays];

        engine.Step(30);
        Assert.Equal(staysWhenOff, logs[0].Stays);
        Assert.Equal(1, logs[0].Exits);
        for (int i = 1; i < 3; i++)
        {
            Assert.Equal(0, logs[i].Exits);
            Assert.Equal(1, logs[i].Enters);
            // At least 24 stays over 30 steps leaves a little slack while still proving a lasting
            // contact. others holds feet 1 and 2 only, hence the index i - 1.
            Assert.True(logs[i].Stays >= others[i - 1] + 24, $"foot {i} stays on the ground");
        }

        Assert.Equal(1, groundLog.Exits);
        Assert.InRange(root.Transform.Position.Y, 0.55f, 0.65f);

        // Switched on again it touches anew.
        feet[0].Enabled = true;
        engine.Step(3);
        Assert.Equal(2, logs[0].Enters);
        // Coming back is a new enter, with no further exit.
        Assert.Equal(1, logs[0].Exits);
    }

    [Fact]
    public void ColliderOnItsBodysObjectIsToldOnceAndDisabledHandlersHearNothing()
    {
        PhysicsScene.Ground();
        var body = PhysicsScene.Box(new Vector3(0f, 0.51f, 0f));
        // This object carries the body as well as the collider, so a contact could reach it by two
        // ways. One enter shows that it is told once.
        var log = body.GameObject.AddComponent<ContactRecorder>();
        var off = body.GameObject.AddComponent<ContactRecorder>();
        off.Enabled = false;
        engine.Step(10);
        Assert.Equal(1, log.Enters);
        Assert.Equal(0, off.Enters);
    }

    [Fact]
    public void AColliderSwitchedOffAndOnAgainCollidesAsBeforeWithoutAllocatingAndASizeChangedMeanwhileIsBuiltAnew()
    {
        PhysicsScene.Ground();
        var vehicle = new GameObject("vehicle");
        vehicle.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = vehicle.AddComponent<Body>();
        // The collider is on a child, so it can be switched without switching the body.
        var shapeObject = new GameObject("shape");
        shapeObject.Transform.SetParent(vehicle.Transform, false);
        var sphere = shapeObject.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        engine.Step(120);
        Assert.InRange(vehicle.Transform.Position.Y, 0.45f, 0.55f);

        // A racer's wheel shapes are switched on and off all race long.
        void Swap()
        {
            shapeObject.SetActive(false);
            // The step between off and on makes the physics run without the shape, so it is truly
            // taken out and put back in.
            engine.Step();
            shapeObject.SetActive(true);
            engine.Step();
        }

        // A first round, unmeasured, settles anything allocated on first use.
        Swap();
        Assert.Equal(0, AllocationMeter.Fewest(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Swap();
            }
        }));
        engine.Step(60);
        Assert.InRange(vehicle.Transform.Position.Y, 0.45f, 0.55f);

        shapeObject.SetActive(false);
        // Changed while off, so the shape that was taken out no longer fits. The vehicle must then
        // rest at the new radius of 1 and not at 0.5.
        sphere.Radius = 1f;
        shapeObject.SetActive(true);
        engine.Step(120);
        Assert.InRange(vehicle.Transform.Position.Y, 0.95f, 1.05f);
        Assert.True(body.Mass > 0f);
    }

    [Fact]
    public void NestedBodySimulatesOnItsOwn()
    {
        PhysicsScene.Ground();
        var outer = PhysicsScene.Box(new Vector3(0f, 1f, 0f));
        // Kinematic, so the box holds its height at 1 in the air and the ball has a fixed top at
        // 1.5 to land on. The ball's centre then rests at 2.
        outer.IsKinematic = true;
        var inner = PhysicsScene.Ball(new Vector3(0f, 4f, 0f), name: "inner");
        inner.Transform.SetParent(outer.Transform);
        // The nearest body wins: the ball's collider belongs to its own body although another body
        // is its parent.
        Assert.Same(inner, inner.GetComponent<SphereCollider>()!.AttachedBody);
        engine.Step(90);
        // The ball falls onto the kinematic box below it.
        Assert.InRange(inner.Transform.Position.Y, 1.95f, 2.05f);
        Assert.Equal(1f, outer.Transform.Position.Y, 4);
    }

    [Fact]
    public void AZoneMovedOntoACrowdOfThreeHundredBallsTellsEveryEnterWithoutAllocating()
    {
        // As a race's trap balls pour through their trigger beside both racers: hundreds of pairs in touch at once.
        var balls = new List<ContactRecorder>();
        // Rows of 20 and 15 rows high: x runs from 0 to 9.5 and y from 1 to 8. At 0.5 apart, balls
        // of radius 0.2 do not touch, so only the zone makes pairs.
        for (int i = 0; i < 300; i++)
        {
            var ball = PhysicsScene.Ball(new Vector3((i % 20) * 0.5f, 1f + ((i / 20) * 0.5f), 0f), 0.2f);
            ball.UseGravity = false;
            balls.Add(ball.GameObject.AddComponent<ContactRecorder>());
        }

        var lone = PhysicsScene.Ball(new Vector3(-100f, 0f, 0f), 0.2f, "lone");
        lone.UseGravity = false;
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(100f, 0f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(20f, 20f, 4f);
        trigger.IsTrigger = true;
        engine.Step(3);

        // A world's first trigger overlap costs 88 B once, whatever it meets: taken here on one ball, before the crowd.
        zone.Transform.Position = lone.Transform.Position;
        engine.Step();
        // Moved away and stepped, so the overlap with the lone ball has ended before the measured
        // step.
        zone.Transform.Position = new Vector3(100f, 0f, 0f);
        engine.Step();

        // Here the zone spans x -5 to 15 and y -6 to 14, which takes in the whole crowd at once.
        zone.Transform.Position = new Vector3(5f, 4f, 0f);
        // The measured step is the one that tells all 300 enters; the counts below are read with
        // no other step between.
        Assert.Equal(0, AllocationMeter.Bytes(() => engine.Step()));
        foreach (var log in balls)
        {
            Assert.Equal(1, log.TriggerEnters);
        }
    }

    [Fact]
    public void StaticTriggerMovedOntoASleepingBodyEntersAndStepsAllocateNothing()
    {
        PhysicsScene.Ground();
        var sleeper = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        var log = sleeper.GameObject.AddComponent<ContactRecorder>();
        // The body must be asleep first, since the point is that a sleeping body still hears of a
        // trigger that comes to it.
        Assert.True(engine.StepUntil(() => sleeper.IsSleeping, 600));
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(10f, 1f, 0f);
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        engine.Step(3);
        // The sphere reaches half a unit below y 1, into the upper half of the box, whose top is
        // at 1.
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        engine.Step(3);
        Assert.Equal(1, log.TriggerEnters);

        // Steady state: a resting contact and a lasting trigger overlap cost no allocation per step.
        engine.Step(30);
        Assert.Equal(0, AllocationMeter.Fewest(() => engine.Step(60)));
        Assert.True(log.TriggerStays > 40);

        zone.SetActive(false);
        engine.Step(3);
        Assert.Equal(1, log.TriggerExits);
    }

    [Fact]
    public void BouncinessAndFrictionComeFromTheMaterials()
    {
        var ground = PhysicsScene.Ground();
        // The ground and the ball are both at 1, so averaging them or taking the smaller gives a
        // full bounce either way.
        ground.Material = new PhysicsMaterial { Bounciness = 1f };
        var ball = PhysicsScene.Ball(new Vector3(0f, 3f, 0f));
        ball.GetComponent<Collider>()!.Material = new PhysicsMaterial { Bounciness = 1f };
        var dull = PhysicsScene.Ball(new Vector3(3f, 3f, 0f), name: "dull");
        // With the minimum rule the pair takes the smaller of 0 and the ground's 1, so this ball
        // must not bounce.
        dull.GetComponent<Collider>()!.Material = new PhysicsMaterial { Bounciness = 0f, BounceCombine = PhysicsMaterialCombine.Minimum };
        float highest = 0f;
        float dullHighest = 0f;
        engine.StepUntil(() => ball.Velocity.Y < -1f, 200);
        // Heights are recorded only once the ball has turned upwards. Counted from the start, the
        // drop height of 3 would pass for a bounce.
        engine.StepUntil(() => ball.Velocity.Y > 0f, 200);
        for (int i = 0; i < 60; i++)
        {
            engine.Step();
            highest = MathF.Max(highest, ball.Transform.Position.Y);
            dullHighest = MathF.Max(dullHighest, dull.Transform.Position.Y);
        }

        Assert.True(highest > 1.5f, $"the bouncy pair bounces back up, to {highest}");
        Assert.True(dullHighest < 1f, $"minimum combine keeps the dull ball down, at {dullHighest}");
    }

    [Fact]
    public void ScaleTweenResizesInPlaceWithoutAllocating()
    {
        PhysicsScene.Ground();
        var body = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        // A child sphere makes the tween resize two kinds of shape on one body, the sphere by its
        // parent's scale.
        var ball = new GameObject("ball", body.Transform);
        ball.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        engine.Step(30);

        // The first tween lets the broad phase grow its buffers once; the second must allocate nothing.
        Tween(1f, 2f);
        // Back to 1, so the measured tween covers the same sizes as the first and needs no larger
        // buffers.
        Tween(2f, 1f);
        Assert.Equal(0, AllocationMeter.Bytes(() => Tween(1f, 2f)));
        engine.Step(60);
        Assert.InRange(body.Transform.Position.Y, 0.95f, 1.06f);

        void Tween(float from, float to)
        {
            for (int i = 1; i <= 30; i++)
            {
                // Even steps that leave out the start and reach the end: from 1 to 2, i = 15 gives
                // 1.5 and i = 30 gives 2.
                body.Transform.LocalScale = new Vector3(from + ((to - from) * i / 30f));
                engine.Step();
            }
        }
    }

    // A box that rests on the ground and is then destroyed; only a weak reference to it is kept.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference Touched()
    {
        var box = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        box.GameObject.AddComponent<ContactRecorder>();
        // Long enough to touch the ground, so there is a contact record that could hold on to the
        // box.
        engine.Step(10);
        EngineObject.Destroy(box.GameObject);
        return new WeakReference(box.GameObject);
    }

    /// <summary>
    /// The last value of a row is the distance from the centre to the scaled surface along the ray.
    /// The test starts its ray 10 units out, so a surface at 1.5 must be hit at distance 8.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> ScaledShapes => new()
    {
        // The shape, its object's scale, the direction a ray comes from (towards the centre), where it meets the surface.
        { "sphere", new Vector3(1f, 3f, 2f), Vector3.UnitY, 1.5f }, // radius 0.5 times the largest scale
        { "sphere", new Vector3(-2f, 1f, 1f), Vector3.UnitX, 1f }, // a mirrored axis counts by its size
        { "capsule", new Vector3(1f, 2f, 1.5f), Vector3.UnitY, 2f }, // along y: height 2 × 2 = 4 end to end
        { "capsule", new Vector3(1f, 2f, 1.5f), Vector3.UnitX, 0.75f }, // across: radius 0.5 × the larger of x and z
        { "capsule", new Vector3(3f, 0.5f, 1f), Vector3.UnitY, 1.5f }, // squashed below its width: a sphere of the across radius
    };

    [Theory]
    [MemberData(nameof(ScaledShapes))]
    public void AScaledObjectsShapeGrowsByItsScale(string shape, Vector3 scale, Vector3 from, float surface)
    {
        var go = new GameObject(shape);
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        go.Transform.LocalScale = scale;
        // A name other than sphere builds the capsule.
        if (shape == "sphere")
        {
            go.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        else
        {
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            // End to end, before scaling. In the last row it shrinks to 1, less than the 3 across,
            // so the radius of 1.5 decides instead.
            capsule.Height = 2f;
        }

        // One step puts the new shape into the physics before the ray is cast. The object has no
        // body, so it stays in place.
        engine.Step();
        var centre = go.Transform.Position;
        Assert.True(Platform.Simulation.Physics.Raycast(centre + (from * 10f), -from, out var hit));
        Assert.Equal(10f - surface, hit.Distance, 3);
    }
}
