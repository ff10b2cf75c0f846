/*
 * Checks rigid body behaviour by building small scenes with PhysicsScene, stepping a headless
 * engine and reading back poses, velocities and contact messages. Step counts frames of 1/60
 * second, while physics advances in fixed steps of 0.02 second, so a frame need not contain a
 * physics step and expected distances are only as exact as whole steps allow. The small behaviours
 * at the end of the class sit on the bodies: one records the first contact, the other writes a
 * velocity at each fixed update.
 */
using Platform.Core;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, every theory row included, so no
    /// bodies carry over from one case to the next.
    /// </summary>
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ABallLandingOnTheGroundHearsWhereAndHowHardBothSidesMet()
    {
        var ground = PhysicsScene.Ground();
        var groundSide = ground.GameObject.AddComponent<EnterProbe>();
        var ball = PhysicsScene.Ball(new Vector3(1f, 2f, -1f), radius: 0.25f);
        var ballSide = ball.GameObject.AddComponent<EnterProbe>();
        ball.AngularDrag = 0f;
        ball.AngularVelocity = Vector3.Zero;
        // Stops at the first contact, or fails after 120 frames, which is two seconds.
        Assert.True(engine.StepUntil(() => ballSide.Seen is not null, 120));
        Assert.True(groundSide.Seen is not null);
        var (onBall, onGround) = (ballSide.Seen!.Value, groundSide.Seen!.Value);

        // The ground pushes the ball up, at the ball's foot; the solver has already stopped it when the enter comes.
        AssertNear(Vector3.UnitY, onBall.Normal, 1e-3f);
        AssertNear(-Vector3.UnitY, onGround.Normal, 1e-3f);
        // The two sides describe one contact from opposite views: normal, relative velocity and
        // impulse change sign, while the point is shared.
        AssertNear(-onBall.RelativeVelocity, onGround.RelativeVelocity, 1e-4f);
        Assert.True(onBall.Impulse.Y > 0f, $"impulse {onBall.Impulse}");
        AssertNear(-onBall.Impulse, onGround.Impulse, 1e-4f);
        AssertNear(new Vector3(1f, 0f, -1f), onBall.Point, 0.05f);
        AssertNear(new Vector3(1f, 0f, -1f), onGround.Point, 0.05f);
    }

    [Theory]
    [InlineData(BodyConstraints.FreezePositionX)]
    [InlineData(BodyConstraints.FreezePositionY)]
    [InlineData(BodyConstraints.FreezePositionZ)]
    [InlineData(BodyConstraints.FreezeRotationX)]
    [InlineData(BodyConstraints.FreezeRotationY)]
    [InlineData(BodyConstraints.FreezeRotationZ)]
    public void EachFrozenAxisStopsItsOwnMotionAndNoOther(BodyConstraints frozen)
    {
        var body = PhysicsScene.Ball(new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.Constraints = frozen;
        engine.Step();
        // Read after the first frame, so the distance checked below covers only the ten frames
        // that follow the velocity writes.
        var start = body.Transform.Position;
        body.Velocity = new Vector3(1f, 2f, 3f);
        body.AngularVelocity = new Vector3(1f, 2f, 3f);
        engine.Step(10);

        // Gives 0 on the frozen axis and 1 elsewhere. For FreezePositionY the linear mask is (1,
        // 0, 1) and the angular one (1, 1, 1), so the expected velocity is (1, 0, 3) and the spin
        // is untouched. Plain equality is enough because each case freezes a single axis.
        Vector3 Mask(BodyConstraints x, BodyConstraints y, BodyConstraints z) =>
            new(frozen == x ? 0f : 1f, frozen == y ? 0f : 1f, frozen == z ? 0f : 1f);
        var linear = Mask(BodyConstraints.FreezePositionX, BodyConstraints.FreezePositionY, BodyConstraints.FreezePositionZ);
        var angular = Mask(BodyConstraints.FreezeRotationX, BodyConstraints.FreezeRotationY, BodyConstraints.FreezeRotationZ);
        AssertNear(new Vector3(1f, 2f, 3f) * linear, body.Velocity, 1e-3f);
        AssertNear(new Vector3(1f, 2f, 3f) * angular, body.AngularVelocity, 1e-3f);
        // Ten frames last 0.167 second, but eight whole steps cover 0.16, about 0.02 short along z
        // at speed 3; the tolerance absorbs that.
        AssertNear(start + (new Vector3(1f, 2f, 3f) * linear * (10f / 60f)), body.Transform.Position, 0.05f);

        // A force along a frozen axis changes nothing there either.
        body.AddForce(new Vector3(5f, 5f, 5f), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0.5f, 0.5f, 0.5f), ForceMode.VelocityChange); // kept below the spin cap
        engine.Step(2);
        // The changes add to what the body already had: 1 + 5, 2 + 5 and 3 + 5 for the velocity,
        // and 0.5 more on each axis for the spin.
        AssertNear(new Vector3(6f, 7f, 8f) * linear, body.Velocity, 1e-3f);
        AssertNear(new Vector3(1.5f, 2.5f, 3.5f) * angular, body.AngularVelocity, 1e-3f);
    }

    /// <summary>
    /// The push is force * (1 - distance / radius): at 2 of 4 it is 10 * 0.5 = 5, at 3 of 4 it is
    /// 2.5. The upward modifier lowers the centre for the direction only. With 2, the direction
    /// from (0, -2, 0) to (0, 0, 2) is (0, 1, 1) / sqrt(2), while the strength still comes from the
    /// true distance 2 and stays 5; fading by the lowered centre's distance of 2.83 would give
    /// about 2.9.
    /// </summary>
    public static TheoryData<Vector3, float, float, Vector3> Explosions => new()
    {
        // The body's place (the explosion at the origin, force 10), the radius, the upward modifier, the velocity change.
        { new Vector3(0f, 0f, 2f), 4f, 0f, new Vector3(0f, 0f, 5f) }, // half way out: half the push, away from the centre
        { new Vector3(0f, 0f, -3f), 4f, 0f, new Vector3(0f, 0f, -2.5f) },
        { new Vector3(0f, 0f, 2f), 0f, 0f, new Vector3(0f, 0f, 10f) }, // no radius: no fading
        { new Vector3(0f, 0f, 5f), 4f, 0f, Vector3.Zero }, // beyond the radius: nothing
        { new Vector3(0f, 0f, 2f), 4f, 2f, new Vector3(0f, 5f, 5f) * (1f / MathF.Sqrt(2f)) }, // lowered centre: lifted
        { Vector3.Zero, 4f, 0f, new Vector3(0f, 10f, 0f) }, // at the centre: straight up
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void AnExplosionPushesAwayFromItsCentreFadingToItsRadius(Vector3 at, float radius, float upwards, Vector3 change)
    {
        // Body and explosion are both raised by 20, so the offset between them is still the row's
        // value.
        var body = PhysicsScene.Ball(at + new Vector3(0f, 20f, 0f));
        body.UseGravity = false;
        engine.Step();
        body.AddExplosionForce(10f, new Vector3(0f, 20f, 0f), radius, upwards, ForceMode.VelocityChange);
        engine.Step();
        AssertNear(change, body.Velocity, 1e-3f);
    }

    /// <summary>
    /// Bounds the length of the whole difference, not each component; a NaN in either vector fails
    /// the check, since the comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void FallingBodyLandsOnStaticBoxWithOneEnterThenStaysAndExitsWhenLifted()
    {
        var ground = PhysicsScene.Ground();
        var groundRecorder = ground.GameObject.AddComponent<ContactRecorder>();
        var body = PhysicsScene.Box(new Vector3(0f, 3f, 0f));
        var recorder = body.GameObject.AddComponent<ContactRecorder>();

        engine.Step(30);
        Assert.True(body.Transform.Position.Y < 3f, "gravity pulls the body down");
        // The enter may come on any frame, so the scene runs until it does, and the 120 frames
        // after that show that resting contact raises no second enter.
        Assert.True(engine.StepUntil(() => recorder.Enters > 0, 120));
        engine.Step(120);
        Assert.Equal(1, recorder.Enters);
        Assert.Equal(1, groundRecorder.Enters);
        Assert.Same(ground, recorder.LastOther);
        Assert.Null(recorder.LastBody);
        Assert.True(recorder.LastNormal.Y > 0.9f, $"the ground pushes the box up, normal {recorder.LastNormal}");
        // 120 frames are about 100 physics steps, so a stay on each step passes this with room to
        // spare.
        Assert.True(recorder.Stays > 50);
        // The ground's top is at height 0 and the box rests with its centre half a unit above it.
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0, recorder.Exits);

        // Sleeping keeps the contact: stays go on.
        int stays = recorder.Stays;
        engine.Step(10);
        Assert.True(recorder.Stays > stays);

        // Kinematic first, so that gravity does not pull the box back down after it is lifted; the
        // broken contact must then give one exit on each side and no new enter.
        body.IsKinematic = true;
        body.Transform.Position = new Vector3(0f, 5f, 0f);
        engine.Step(3);
        Assert.Equal(1, recorder.Exits);
        Assert.Equal(1, groundRecorder.Exits);
        Assert.Equal(1, recorder.Enters);
    }

    [Fact]
    public void XPinnedBodyKeepsItsXUnderASidewaysImpulse()
    {
        PhysicsScene.Ground();
        var body = PhysicsScene.Box(new Vector3(1.5f, 1f, 0f));
        body.Constraints = BodyConstraints.FreezePositionX;
        engine.Step(5);
        body.AddForce(new Vector3(30f, 5f, 10f), ForceMode.Impulse);
        // A torque about z would roll the box along x, so the pin is tested against rolling on the
        // ground as well as against the direct push of 30.
        body.AddTorque(new Vector3(0f, 0f, 20f), ForceMode.Impulse);
        engine.Step(60);
        Assert.Equal(1.5f, body.Transform.Position.X, 4);
        Assert.True(body.Transform.Position.Z > 1f, "the impulse still moves it along z");
    }

    [Fact]
    public void KinematicBodyIgnoresVelocityWritesAndMovesOnlyByPose()
    {
        var body = PhysicsScene.Box(new Vector3(0f, 2f, 0f));
        body.IsKinematic = true;
        // Writes a velocity of 5 along z at every fixed update; if the body obeyed, half a second
        // would carry it about 2.5 units away.
        var mover = body.GameObject.AddComponent<VelocityWriter>();
        engine.Step(30);
        Assert.Equal(new Vector3(0f, 2f, 0f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.MovePosition(new Vector3(1f, 2f, 0f));
        // Two frames last 0.033 second, enough to contain the physics step that carries out the
        // move.
        engine.Step(2);
        Assert.Equal(1f, body.Transform.Position.X, 4);

        // Back to simulated: the vehicle's writes drive it again, gravity pulls.
        mover.Enabled = false;
        body.IsKinematic = false;
        engine.Step(20);
        Assert.True(body.Transform.Position.Y < 1.9f);
    }

    /// <summary>
    /// With a push of 2, a mass of 2 and one step of 0.02 second: Force gives 2 * 0.02 / 2 = 0.02,
    /// Acceleration leaves out the mass and gives 0.04, Impulse leaves out the time and gives 2 / 2
    /// = 1, and VelocityChange leaves out both and gives 2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Acceleration, 0.04f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void ForceModesChangeVelocityByMassAndStep(ForceMode mode, float expected)
    {
        var body = PhysicsScene.Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Drag = 0f;
        body.Mass = 2f;
        body.AddForce(new Vector3(0f, 0f, 2f), mode);
        engine.Step(2); // one 50 Hz step
        Assert.Equal(expected, body.Velocity.Z, 3);
    }

    [Fact]
    public void TransformWritesMoveBodiesAndPosesComeBack()
    {
        var body = PhysicsScene.Ball(new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        engine.Step(2);
        body.Transform.Position = new Vector3(4f, 5f, 6f);
        body.Velocity = new Vector3(1f, 0f, 0f);
        engine.Step(3);
        // At speed 1 each step covers 0.02, so this is the number of steps taken since the write.
        // A whole number shows that the motion began exactly at the written 4 and that the pose
        // read back is that of a finished step.
        float steps = (body.Transform.Position.X - 4f) / 0.02f;
        Assert.True(steps >= 1f, "the written velocity moved it from the written pose");
        Assert.Equal(MathF.Round(steps), steps, 2);
        Assert.Equal(5f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void AngularSpeedIsCapped()
    {
        var body = PhysicsScene.Ball(Vector3.Zero);
        body.UseGravity = false;
        body.MaxAngularVelocity = 3f;
        body.AddTorque(new Vector3(100f, 0f, 0f), ForceMode.VelocityChange);
        engine.Step(4);
        // The torque asks for 100 and the cap leaves 3; the lower bound leaves room for angular
        // drag, which is not set to zero here.
        Assert.InRange(body.AngularVelocity.Length(), 2.9f, 3.001f);
    }

    [Fact]
    public void ExplosionPushesAwayAndUpWithinItsRadius()
    {
        var near = PhysicsScene.Ball(new Vector3(1f, 0f, 0f));
        var far = PhysicsScene.Ball(new Vector3(5f, 0f, 0f), name: "far");
        near.UseGravity = false;
        far.UseGravity = false;
        near.AddExplosionForce(2f, Vector3.Zero, 2f, 1f, ForceMode.VelocityChange);
        far.AddExplosionForce(2f, Vector3.Zero, 2f, 1f, ForceMode.VelocityChange);
        engine.Step(2);
        Assert.True(near.Velocity.X > 0f && near.Velocity.Y > 0f);
        // At distance 1 of radius 2 the push is 2 * 0.5 = 1. The modifier of 1 lowers the centre
        // to (0, -1, 0), which turns the push to 45 degrees, about 0.71 along both x and y,
        // without changing its length.
        Assert.Equal(1f, near.Velocity.Length(), 2);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    /// <summary>
    /// Direction picks the capsule's long axis: 0 is x, 1 is y, 2 is z. The height of 2 includes
    /// the round ends, so an upright capsule rests with its centre at 1 and a lying one at its
    /// radius, 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0.5f)]
    [InlineData(2, 0.5f)]
    public void CapsuleRestsOnItsAxis(int direction, float restingHeight)
    {
        PhysicsScene.Ground();
        var go = new GameObject("capsule");
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Direction = direction;
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var body = go.AddComponent<Body>();
        // Keeps the upright capsule from toppling, which would bring its centre down to 0.5.
        body.Constraints = BodyConstraints.FreezeRotation;
        engine.Step(150);
        Assert.InRange(go.Transform.Position.Y, restingHeight - 0.05f, restingHeight + 0.06f);
    }

    [Fact]
    public void KinematicMoveRotationTurnsTheBody()
    {
        var body = PhysicsScene.Box(new Vector3(0f, 1f, 0f));
        body.IsKinematic = true;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        body.MoveRotation(target);
        engine.Step(2);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(target, body.Transform.Rotation)) > 0.9999f);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    private sealed class VelocityWriter : Behaviour
    {
        /// <summary>
        /// Needs a Body on the same object; the lookup is repeated at each fixed update.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<Body>()!.Velocity = new Vector3(0f, 0f, 5f);
    }

    private sealed class EnterProbe : Behaviour, ICollisionEnterHandler
    {
        /// <summary>
        /// Null until the first contact, which is what the stepping condition waits for.
        /// </summary>
        public (Vector3 Normal, Vector3 RelativeVelocity, Vector3 Impulse, Vector3 Point)? Seen { get; private set; }

        public void OnCollisionEnter(Collision collision) =>
            Seen ??= (collision.Normal, collision.RelativeVelocity, collision.Impulse, collision.GetContact(0).Point);
    }
}
