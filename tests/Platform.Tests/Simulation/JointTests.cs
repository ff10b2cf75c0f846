/*
 * Builds small scenes in code, joins bodies with hinge, fixed and ball-socket joints, and checks
 * poses, spins and break callbacks after whole simulation steps. A test adds the joint to one
 * body, in most cases points ConnectedBody at another, calls engine.Step(n) and then reads the
 * result. The engine is the state the helpers and the test share: xUnit makes a new instance of
 * the class per test, so each test gets its own engine and Dispose ends it. BreakRecorder sits
 * beside a joint and keeps the force of each break it is told of.
 */
using Platform.Core;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

public sealed class JointTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void HingeMotorSpinsAWheelAtTheTargetSpeed()
    {
        var chassis = PhysicsScene.Box(new Vector3(0f, 5f, 0f), name: "chassis");
        // A kinematic chassis is not turned by the motor's reaction, so the speed between the two
        // bodies is the wheel's own.
        chassis.IsKinematic = true;
        var wheel = PhysicsScene.Ball(new Vector3(0f, 5f, 0f), name: "wheel");
        // The target of 360 degrees a second is about 6.28 radians a second, so a cap of 100
        // cannot hide the motor's result, and zero drag takes nothing from it.
        wheel.MaxAngularVelocity = 100f;
        wheel.AngularDrag = 0f;
        var hinge = wheel.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = chassis;
        hinge.Axis = Vector3.UnitX;
        var motor = hinge.Motor;
        motor.Force = 50f;
        motor.TargetVelocity = 360f;
        // The changed motor is assigned back, so the settings arrive whether or not the getter
        // hands out a copy.
        hinge.Motor = motor;
        hinge.UseMotor = true;

        engine.Step(60);
        // The body reports radians and the hinge degrees: 2π radians a second and 360 degrees a
        // second are the same spin. The height shows that the hinge also carries the wheel.
        Assert.Equal(2f * MathF.PI, wheel.AngularVelocity.X, 1);
        Assert.Equal(360f, hinge.Velocity, 0);
        Assert.Equal(5f, wheel.Transform.Position.Y, 2);

        // Motor settings must be kept while the motor is off; no step runs here, so this checks
        // storage only.
        hinge.UseMotor = false;
        motor.TargetVelocity = -180f;
        hinge.Motor = motor;
        Assert.Equal(-180f, hinge.Motor.TargetVelocity);
    }

    /// <summary>
    /// A free-spinning motor drives but never brakes: a wheel already turning faster than the target in its
    /// direction keeps its spin; slower, still or turning the other way, the motor takes it to the target.
    /// Without free spin the motor holds the target from any start.
    /// </summary>
    [Theory]
    [InlineData(true, 720f, 720f)]
    [InlineData(false, 720f, 180f)]
    [InlineData(true, 0f, 180f)]
    [InlineData(true, -720f, 180f)]
    public void FreeSpinningMotorLetsAFasterWheelRunOn(bool freeSpin, float startSpin, float expectedSpin)
    {
        var wheel = PhysicsScene.Ball(new Vector3(0f, 5f, 0f), name: "wheel");
        wheel.MaxAngularVelocity = 100f;
        wheel.AngularDrag = 0f;
        // No ConnectedBody is set, so the hinge holds the wheel to the world itself; the height
        // check below relies on that.
        var hinge = wheel.GameObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitX;
        hinge.Motor = new JointMotor { Force = 50f, TargetVelocity = 180f, FreeSpin = freeSpin };
        hinge.UseMotor = true;
        // AngularVelocity takes radians: 720 degrees a second becomes 4π, about 12.57, well under
        // the cap of 100.
        wheel.AngularVelocity = new Vector3(startSpin * (MathF.PI / 180f), 0f, 0f);

        engine.Step(90);
        // A float as third argument is a tolerance, not a number of decimals: 1 percent allows 7.2
        // at 720 and 1.8 at 180.
        Assert.Equal(expectedSpin, hinge.Velocity, expectedSpin * 0.01f);
        Assert.Equal(5f, wheel.Transform.Position.Y, 2);

        // A wheel that ran on is caught by the motor once it drops below the target.
        if (freeSpin && startSpin > 180f)
        {
            // π/2 radians a second is 90 degrees a second, half the target, so the motor has to
            // drive again.
            wheel.AngularVelocity = new Vector3(MathF.PI / 2f, 0f, 0f);
            engine.Step(60);
            Assert.Equal(180f, hinge.Velocity, 2f);
        }
    }

    [Fact]
    public void HingedBodiesDoNotCollideWithEachOther()
    {
        var a = PhysicsScene.Box(new Vector3(0f, 5f, 0f), name: "a");
        a.IsKinematic = true;
        // Unit boxes with centres half a unit apart overlap from the first step, so without the
        // joint they would touch at once. The recorder is added before any step and cannot miss an
        // enter.
        var b = PhysicsScene.Box(new Vector3(0.5f, 5f, 0f), name: "b");
        var log = b.GameObject.AddComponent<ContactRecorder>();
        var hinge = b.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = a;
        engine.Step(30);
        Assert.Equal(0, log.Enters);
    }

    [Fact]
    public void FixedJointBreaksAboveItsBreakForceAndTellsOnce()
    {
        var anchor = PhysicsScene.Box(new Vector3(0f, 5f, 0f), name: "anchor");
        anchor.IsKinematic = true;
        var weight = PhysicsScene.Box(new Vector3(0f, 3.5f, 0f), name: "weight");
        // The weight is simulated for two steps before it is fixed, so it has already begun to
        // fall; the check against 3.5 to one decimal leaves room for that.
        engine.Step(2);
        var joint = weight.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;
        joint.BreakForce = 200f;
        // With an unlimited torque only the force limit can break the joint.
        joint.BreakTorque = float.PositiveInfinity;
        var listener = weight.GameObject.AddComponent<BreakRecorder>();

        engine.Step(60);
        Assert.Empty(listener.Forces);
        Assert.Equal(3.5f, weight.Transform.Position.Y, 1);

        // The sudden 30 units a second downward is what the joint has to stop; the recorded force
        // shows that this takes more than 200.
        weight.AddForce(new Vector3(0f, -30f, 0f), ForceMode.VelocityChange);
        engine.Step(1);
        Assert.True(joint.CurrentForce > 0f, $"force {joint.CurrentForce} torque {joint.CurrentTorque}");
        // Thirty more steps give a broken joint time to report again, which the count of one rules
        // out.
        engine.Step(30);
        Assert.True(listener.Forces.Count == 1, $"breaks {listener.Forces.Count} force {joint.CurrentForce} torque {joint.CurrentTorque}");
        Assert.True(listener.Forces[0] > 200f);
        Assert.True(joint.IsDestroyed);
        Assert.True(weight.Transform.Position.Y < 3f);

        // Destroying a broken (and already destroyed) joint is harmless.
        EngineObject.Destroy(joint);
        EngineObject.DestroyImmediate(joint);
        engine.Step(2);
    }

    [Fact]
    public void RopeOfBallSocketsHoldsTogetherAndConnectedBodyCanBeSetLater()
    {
        var top = PhysicsScene.Box(new Vector3(0f, 10f, 0f), size: 0.2f, name: "top");
        top.IsKinematic = true;
        Body previous = top;
        var links = new List<Body>();
        for (int i = 1; i <= 30; i++)
        {
            var link = PhysicsScene.Ball(new Vector3(0f, 10f, i * 0.25f), 0.1f, $"link{i}");
            var socket = link.GameObject.AddComponent<BallSocketJoint>();
            // The anchor lies halfway back to the previous link: link 2 sits at z 0.5, its anchor
            // at 0.375, and link 1 at 0.25. The rope starts level and swings down from the
            // kinematic top.
            socket.Anchor = new Vector3(0f, 0f, -0.125f);
            socket.ConnectedBody = previous;
            links.Add(link);
            previous = link;
        }

        engine.Step(300);
        for (int i = 1; i < links.Count; i++)
        {
            float gap = Vector3.Distance(links[i].Transform.Position, links[i - 1].Transform.Position);
            // A straight pair is 0.125 + 0.125 = 0.25 apart and a bent one is closer; 0.2 is two
            // ball radii.
            Assert.InRange(gap, 0.2f, 0.3f);
        }

        // Thirty links of 0.25 make 7.5 when pulled straight, so 0.2 is left for give in the
        // joints.
        Assert.True(Vector3.Distance(links[^1].Transform.Position, top.Transform.Position) < 7.7f, "the rope does not stretch");

        // A loose ball joined to the rope's end at run time hangs from it.
        var extra = PhysicsScene.Ball(links[^1].Transform.Position + new Vector3(0f, -0.25f, 0f), 0.1f, "extra");
        var late = extra.GameObject.AddComponent<BallSocketJoint>();
        late.Anchor = new Vector3(0f, 0.125f, 0f);
        late.ConnectedBody = links[^1];
        engine.Step(120);
        Assert.InRange(Vector3.Distance(extra.Transform.Position, links[^1].Transform.Position), 0.2f, 0.3f);
    }

    [Fact]
    public void VehicleWithAMotorisedWheelOfBoxesDrivesForwardInItsLane()
    {
        var ground = PhysicsScene.Ground();
        ground.Transform.LocalScale = new Vector3(1f, 1f, 20f);
        var vehicle = new GameObject("vehicle");
        vehicle.Transform.Position = new Vector3(2f, 2f, 0f);
        vehicle.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.3f, 1.5f);
        var chassis = vehicle.AddComponent<Body>();
        chassis.Mass = 2f;
        // Frozen x keeps the vehicle in its lane, and frozen rotation stops the motor's reaction
        // from turning the chassis instead of the wheel.
        chassis.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation;

        var wheelObject = new GameObject("wheel", vehicle.Transform);
        wheelObject.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
        // The wheel is a child of the vehicle yet has a body of its own, so the hinge, not the
        // hierarchy, has to keep it in place.
        var wheel = wheelObject.AddComponent<Body>();
        wheel.MaxAngularVelocity = 15f;
        var holder = new GameObject("shape", wheelObject.Transform);
        for (int i = 0; i < 30; i++)
        {
            // Thirty boxes stand 12 degrees apart on a circle of radius 0.6: piece 0 at the top,
            // piece 15 at the bottom.
            float a = i * MathF.Tau / 30f;
            var piece = new GameObject($"piece{i}", holder.Transform);
            piece.Transform.LocalPosition = new Vector3(0f, MathF.Cos(a) * 0.6f, MathF.Sin(a) * 0.6f);
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.05f, 0.14f);
        }

        var hinge = wheelObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = chassis;
        hinge.Axis = Vector3.UnitX;
        // 400 degrees a second is about 7 radians a second, below the wheel's cap of 15.
        hinge.Motor = new JointMotor { Force = 40f, TargetVelocity = 400f };
        hinge.UseMotor = true;

        engine.Step(300);
        var p = vehicle.Transform.Position;
        Assert.True(p.Z > 5f, $"the vehicle drives along +z, at {p}");
        Assert.Equal(2f, p.X, 3);
        Assert.InRange(p.Y, 1f, 2.5f);
        // The wheel must stay within 0.05 of its mount, 0.8 below the chassis, after 300 steps of
        // driving.
        Assert.InRange(Vector3.Distance(wheelObject.Transform.Position, vehicle.Transform.TransformPoint(new Vector3(0f, -0.8f, 0f))), 0f, 0.05f);
    }

    private sealed class BreakRecorder : Behaviour, IJointBreakHandler
    {
        public List<float> Forces { get; } = [];

        public void OnJointBreak(float breakForce) => Forces.Add(breakForce);
    }
}
