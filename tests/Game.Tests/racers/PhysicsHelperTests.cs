/*
 * Checks small physics components by stepping a headless engine and reading the body, joint or
 * search result afterwards. Frames last 1/60 s while physics runs in steps of 0.02 s, so the tests
 * allow a few frames for a physics step to fall due. Components that need fields on waking are
 * added under DeferWake, whose disposal lets them start.
 */
using Platform.Core;
using Platform.SharedVariables;
using Platform.Simulation;

namespace Game.Tests.Racers;

public sealed class PhysicsHelperTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The body takes the given kinematic state on enabling and the opposite one after the delay,
    /// so both rows test the same switch in opposite directions.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TogglePhysicLateSwitchesModeAfterTheDelay(bool enable)
    {
        var body = NewBody("toggled", Vector3.Zero);
        var wake = engine.DeferWake();
        var toggle = body.GameObject.AddComponent<TogglePhysicLate>();
        toggle.body = body;
        toggle.enable = enable;
        toggle.delay = new FloatReference(1f);
        wake.Dispose();

        Assert.Equal(enable, body.IsKinematic);
        engine.Step(54); // 0.9 s
        Assert.Equal(enable, body.IsKinematic);
        // This brings the total to 66 frames, 1.1 s, just past the delay of 1 s.
        engine.Step(12);
        Assert.Equal(!enable, body.IsKinematic);

        // A new enable runs the switch again; disabling within the delay keeps the first mode.
        toggle.Enabled = false;
        toggle.Enabled = true;
        Assert.Equal(enable, body.IsKinematic);
        engine.Step(30);
        // Half a second has passed since the new enable. The next 60 frames go beyond the delay,
        // so a switch still pending would show.
        toggle.Enabled = false;
        engine.Step(60);
        Assert.Equal(enable, body.IsKinematic);
    }

    [Fact]
    public void GravitySetterSetsTheUpAxisOnly()
    {
        var setter = new GameObject("gravity").AddComponent<PhysicGravitySetter>();
        setter.SetGravity(-9.81f);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.Gravity);
        var body = NewBody("floating", new Vector3(0f, 5f, 0f));
        setter.SetGravity(0f);
        // Half a second of normal gravity would drop the body by more than a unit, so a height
        // still at 5 shows that zero gravity is in force.
        engine.Step(30);
        Assert.Equal(Vector3.Zero, Physics.Gravity);
        Assert.Equal(5f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void PlatformFinderKeepsTheLastTargetAndSearchesAlongWorldZ()
    {
        var target = NewBody("platform", new Vector3(0f, 0f, 4f));
        target.IsKinematic = true;
        target.GameObject.Layer = 5;
        var behind = new GameObject("behind") { Layer = 5 };
        behind.Transform.Position = new Vector3(0f, 0f, -4f);
        behind.AddComponent<BoxCollider>();

        var finderObject = new GameObject("finder");
        // Half a turn about y points the finder's own forward axis at the decoy on the negative
        // side. Finding the platform at z 4 proves that the search ignores the rotation.
        finderObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var wake = engine.DeferWake();
        var finder = finderObject.AddComponent<PlatformFinder>();
        finder.targetLayerMask = 1 << 5;
        finder.searchRadius = 0.5f;
        wake.Dispose();
        Assert.Equal(10, finder.Targets.Length);

        engine.Step(3);
        Assert.True(finder.HasTarget);
        Assert.Same(target.GameObject, finder.FirstTarget);

        target.Transform.Position = new Vector3(0f, 0f, 40f);
        engine.Step(3);
        // HasTarget tells whether the latest search hit something. FirstTarget and the slots keep
        // older results, so callers must check HasTarget first.
        Assert.False(finder.HasTarget);
        Assert.Same(target.GameObject, finder.FirstTarget);
        Assert.Same(target.GetComponent<Collider>(), finder.Targets[0].Collider); // stale slot kept

        // Without the per-step search only an explicit call casts.
        finder.enableSearch = false;
        target.Transform.Position = new Vector3(0f, 0f, 3f);
        engine.Step(3);
        Assert.False(finder.HasTarget);
        // The call returns the finder's own array, so its contents change with the next search.
        Assert.Same(finder.Targets, finder.SearchForTargets());
        Assert.True(finder.HasTarget);
    }

    [Fact]
    public void ConstantTorqueCapsAndTurnsTheBody()
    {
        var body = NewBody("spinner", Vector3.Zero);
        body.UseGravity = false;
        var wake = engine.DeferWake();
        var torque = body.GameObject.AddComponent<ConstantTorque>();
        torque.body = body;
        torque.maxAngularVelocity = 3f;
        torque.torqueForce = new Vector3(0f, 0f, 10f);
        wake.Dispose();
        Assert.Equal(3f, body.MaxAngularVelocity);

        engine.Step(6); // five physics steps of 0.02 s: 10 rad/s² gives 1 rad/s
        Assert.Equal(1f, body.AngularVelocity.Z, 1);
        // Another second at 10 rad/s² would bring the spin to about 11 rad/s, so 3 shows the cap
        // at work.
        engine.Step(60);
        Assert.Equal(3f, body.AngularVelocity.Z, 2);
    }

    [Fact]
    public void JointBreakRaisesTheEventWithTheForce()
    {
        var anchor = NewBody("anchor", new Vector3(0f, 5f, 0f));
        anchor.IsKinematic = true;
        var piece = NewBody("piece", new Vector3(0f, 3.5f, 0f));
        var joint = piece.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;
        joint.BreakForce = 100f;
        var listener = piece.GameObject.AddComponent<JointBreakEventListener>();
        var forces = new List<float>();
        listener.OnBreak.AddListener(forces.Add);
        engine.Step(10);
        // Hanging from the kinematic anchor does not reach the limit of 100; the sideways kick of
        // 20 below is what breaks the joint.
        Assert.Empty(forces);
        piece.AddForce(new Vector3(20f, 0f, 0f), ForceMode.VelocityChange);
        engine.Step(10);
        Assert.Single(forces);
        Assert.True(forces[0] > 100f);
    }

    private static Body NewBody(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Body>();
    }
}
