/*
 * Tests ropes made of jointed bodies, the components that attach to them, mouse dragging and a
 * mesh collider that follows a filter. Each test builds its scene through one RopeFixture, sets
 * component fields, and only then calls Engine.Step, because attachers attach during their first
 * frame. Later steps run the physics, and the checks compare transforms, joints and velocities,
 * with the fixture's log counting the reported errors. Some tests also write static Physics
 * settings, which reach beyond the objects they create.
 */
using Corlath;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace Game.Tests.Ropes;

public sealed class RopeTests : IDisposable
{
    /// <summary>
    /// Offset between neighbouring fragments. The default rope must use the same 0.25 spacing,
    /// since the layout and stretch checks compute with it.
    /// </summary>
    private static readonly Vector3 Interval = new(0f, 0f, 0.25f);

    private readonly RopeFixture fixture = new();

    private Engine Engine => fixture.Engine;

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each row holds a fragment count and the rope's Euler angles. The count of 1 covers a rope
    /// with no links, where the neighbour check is skipped and no joint may remain.
    /// </summary>
    public static TheoryData<int, float, float, float> Layouts => new()
    {
        { 1, 0f, 0f, 0f },
        { 80, 0f, 0f, 0f },
        { 80, 0f, 90f, 0f },
        { 80, 35f, -120f, 60f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void FragmentsAreLaidAlongWorldAxesWhateverTheRotationAndJoinedToTheOneBefore(int count, float x, float y, float z)
    {
        var origin = new Vector3(1f, 2f, 3f);
        var rope = fixture.Rope(origin, count, rotation: Rotations.Euler(x, y, z));
        var fragments = rope.Fragments;
        Assert.Equal(count, fragments.Length);
        Assert.Equal(count, rope.FragmentCount);
        for (int i = 0; i < count; i++)
        {
            Assert.Same(rope.Transform, fragments[i].Transform.Parent);
            Assert.True(Rotations.Angle(Quaternion.Identity, fragments[i].Transform.Rotation) < 1e-3f, "a fragment is turned");
            // The offset is added in world space, without the rope's rotation: fragment 4 belongs
            // at (1, 2, 4) in every row that has one.
            AssertNear(origin + (Interval * i), fragments[i].Transform.Position, 1e-4f);
            if (i > 0)
            {
                Assert.Same(fragments[i - 1], fragments[i].GetComponent<Joint>()!.ConnectedBody);
            }
        }

        AssertNear(origin + new Vector3(0f, 0f, (count - 1) * 0.25f), fragments[^1].Transform.Position, 1e-4f);

        // The first fragment's joint is gone by the end of the first frame: it hangs on nothing.
        Engine.Step();
        Assert.Null(fragments[0].GetComponent<Joint>());
        // One joint per link remains: 79 for 80 fragments, and none for a single one.
        Assert.Equal(count - 1, rope.GetComponentsInChildren<Joint>().Length);
    }

    [Fact]
    public void AKinematicTemplateIsSimulatedFromTheFirstFrameAndEveryFrameAfter()
    {
        Physics.Gravity = Vector3.Zero;
        var rope = fixture.Rope(Vector3.Zero, 10, template: RopeFixture.Fragment(Interval, kinematic: true));
        Assert.All(rope.Fragments, f => Assert.True(f.IsKinematic));
        Engine.Step();
        Assert.All(rope.Fragments, f => Assert.False(f.IsKinematic));
        // The flag is set by hand after the first frame, so this passes only if the rope clears it
        // on later frames too.
        rope.Fragments[4].IsKinematic = true;
        Engine.Step();
        Assert.False(rope.Fragments[4].IsKinematic);
    }

    /// <summary>
    /// The index is the fraction times the last index, cut to a whole number: 0.5 * 79 = 39.5 gives
    /// 39. Values beyond either end are held to that end and NaN falls to 0, and these three rows
    /// are the ones that log errors.
    /// </summary>
    [Theory]
    [InlineData(1f, 79, false)]
    [InlineData(0.5f, 39, false)]
    [InlineData(0f, 0, false)]
    [InlineData(1.5f, 79, true)]
    [InlineData(-0.25f, 0, true)]
    [InlineData(float.NaN, 0, true)]
    public void TheFractionPicksTheWholePartOfItsIndexAndIsHeldToTheRope(float at, int index, bool reported)
    {
        var rope = fixture.Rope(Vector3.Zero);
        var pin = fixture.Pin(rope, Vector3.Zero, at);
        var hook = new GameObject("hook");
        hook.Transform.Position = new Vector3(4f, -2f, 1f);
        // A frame runs before the hook attaches, and the exact position check afterwards would
        // fail if gravity had moved it.
        hook.AddComponent<Body>().UseGravity = false;
        var joint = hook.AddComponent<BallSocketJoint>();
        var jointAttacher = hook.AddComponent<RopeJointAttacher>();
        jointAttacher.ownJoint = joint;

        Engine.Step();
        // The attacher's rope field is left unset, so the step above attaches nothing and logs
        // nothing for it; this call does the work.
        jointAttacher.Attach(rope, at);

        // The joint took the fragment while the hook stood on it; the hook is back where it was.
        Assert.Equal(new Vector3(4f, -2f, 1f), hook.Transform.Position);
        Assert.Same(rope.Fragments[index], pin.RopeFragment);
        Assert.Same(rope.Fragments[index], jointAttacher.RopeFragment);
        Assert.Same(rope.Fragments[index], joint.ConnectedBody);
        // The corrected fraction is written back to the field. A NaN left there would fail this
        // range check.
        Assert.InRange(pin.ropeAttachPos, 0f, 1f);
        // A bad fraction is reported twice, once by the pin and once by the joint attacher.
        Assert.Equal(reported ? 2 : 0, fixture.Log.Errors.Count);
    }

    [Fact]
    public void ADynamicPinHoldsItsFragmentExactlyOnTheObjectEveryStepWhileTheRestSwings()
    {
        var rope = fixture.Rope(new Vector3(0f, 3f, 0f), 30);
        var pin = fixture.Pin(rope, new Vector3(0f, 3f, 0f));
        var end = rope.Fragments[^1].Transform;
        float lowest = end.Position.Y;
        for (int frame = 0; frame < 150; frame++)
        {
            // The post drifts sideways and turns; the pinned fragment keeps up step by step.
            pin.Transform.SetPositionAndRotation(new Vector3(frame * 0.01f, 3f, 0f), Rotations.Euler(0f, frame, 0f));
            Engine.Step();
            var pinned = rope.Fragments[0].Transform;
            // Exact equality, with no tolerance: the fragment has to be placed on the post, as a
            // joint pulling it along would lag.
            Assert.Equal(pin.Transform.Position, pinned.Position);
            Assert.True(Rotations.Angle(pin.Transform.Rotation, pinned.Rotation) < 0.01f, $"frame {frame}: the fragment turned away from the post");
            lowest = MathF.Min(lowest, end.Position.Y);
        }

        Assert.Equal(BodyConstraints.FreezeAll, rope.Fragments[0].Constraints);
        // The rope is 29 * 0.25 = 7.25 long, so from a height of 3 its end could hang at -4.25;
        // passing -2 shows a real swing.
        Assert.True(lowest < -2f, $"the free end only fell to {lowest}");

        // A second attach moves the pin to another fragment; the first stays frozen.
        pin.Attach(rope, 0.5f, true);
        // 0.5 * 29 = 14.5, which is cut to 14.
        Assert.Same(rope.Fragments[14], pin.RopeFragment);
        Assert.Equal(BodyConstraints.FreezeAll, rope.Fragments[0].Constraints);
        Assert.Equal(BodyConstraints.FreezeAll, rope.Fragments[14].Constraints);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStaticRiderIsFrozenAndJumpsToItsFragmentEveryStep(bool hasBody)
    {
        var rope = fixture.Rope(new Vector3(0f, 3f, 0f), 20);
        fixture.Pin(rope, new Vector3(0f, 3f, 0f));
        // Keeps the rider's sphere, on layer 3, from colliding with anything on layer 2. The
        // setting is static, not tied to this scene.
        Physics.IgnoreLayerCollision(2, 3);
        var rider = new GameObject("rider") { Layer = 3 };
        rider.Transform.Position = new Vector3(5f, 0f, 0f);
        rider.AddComponent<SphereCollider>().Radius = 0.2f;
        var riderBody = hasBody ? rider.AddComponent<Body>() : null;
        var attacher = rider.AddComponent<RopeAttacher>();
        attacher.rope = rope;
        attacher.ropeAttachPos = 0.5f;

        Engine.Step();
        // A rider without a body costs one error line, yet the loop below still expects it to
        // follow the rope.
        Assert.Equal(hasBody ? 0 : 1, fixture.Log.Errors.Count);
        if (riderBody is not null)
        {
            Assert.Equal(BodyConstraints.FreezeAll, riderBody.Constraints);
        }

        // 0.5 * 19 = 9.5, which is cut to 9.
        var fragment = rope.Fragments[9];
        Assert.Same(fragment, attacher.RopeFragment);
        float lowest = float.MaxValue;
        for (int frame = 0; frame < 100; frame++)
        {
            // Read before the step, because the rider ends a step where the fragment stood at its
            // start, one step behind the simulation.
            var (position, rotation) = (fragment.Position, fragment.Rotation);
            Engine.Step();
            Assert.Equal(position, rider.Transform.Position);
            Assert.Equal(rotation, rider.Transform.Rotation);
            lowest = MathF.Min(lowest, rider.Transform.Position.Y);
        }

        // Fragment 9 is 2.25 along the rope from the pin at height 3, so it can swing as low as
        // about 0.75.
        Assert.True(lowest < 1.5f, $"the fragment only swung down to {lowest}");
    }

    [Fact]
    public void TheJointAttacherConnectsWhileOnTheFragmentAndTheObjectThenHangsFromIt()
    {
        // This rope is laid downwards, so its last fragment starts at 3 - 11 * 0.25 = 0.25, about
        // 0.56 away from the sign.
        var rope = fixture.Rope(new Vector3(0f, 3f, 0f), 12, new Vector3(0f, -0.25f, 0f));
        fixture.Pin(rope, new Vector3(0f, 3f, 0f));
        var sign = new GameObject("sign");
        sign.Transform.Position = new Vector3(0f, 0f, 0.5f);
        sign.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = sign.AddComponent<Body>();
        var joint = sign.AddComponent<BallSocketJoint>();
        var attacher = sign.AddComponent<RopeJointAttacher>();
        attacher.rope = rope;
        attacher.ownJoint = joint;

        Engine.Step();
        // No fraction was set on the attacher, so its default has to select the last fragment.
        Assert.Same(rope.Fragments[11], joint.ConnectedBody);
        Engine.Step(250);
        var last = rope.Fragments[11].Transform.Position;
        // The joint was connected while the sign stood on the fragment, so the two must rest
        // together; connecting from the starting place would have kept the gap of about 0.56.
        Assert.True(Vector3.Distance(last, sign.Transform.Position) < 0.05f, $"the sign at {sign.Transform.Position} does not hang from {last}");
        Assert.True(body.Velocity.Length() < 0.5f, "the sign should have come to rest");
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public void AnEightyFragmentRopeHungByOneEndForTenSecondsKeepsEveryLinkTogether()
    {
        var rope = fixture.Rope(new Vector3(0f, 12f, 0f));
        fixture.Pin(rope, new Vector3(0f, 12f, 0f));
        float worst = 0f;
        for (int frame = 0; frame < 500; frame++)
        {
            Engine.Step();
            var fragments = rope.Fragments;
            for (int i = 1; i < fragments.Length; i++)
            {
                // Keeps the longest link over all frames, so a stretch that recovers later still
                // fails the test.
                worst = MathF.Max(worst, Vector3.Distance(fragments[i].Transform.Position, fragments[i - 1].Transform.Position));
            }
        }

        Assert.True(worst <= 1.5f * 0.25f, $"a link stretched to {worst}");
        // Hanging straight, the end would be at 12 - 79 * 0.25 = -7.75.
        Assert.True(rope.Fragments[^1].Transform.Position.Y < 0f, "the rope should hang down");
    }

    [Fact]
    public void ADragPullsTheBodyBackToThePressWithItsVelocityDampedEachStep()
    {
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("draggable");
        go.Transform.Position = new Vector3(0.5f, -0.3f, 2f);
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var body = go.AddComponent<Body>();
        body.Mass = 2f;
        var drag = go.AddComponent<MouseDraggable>();
        Engine.Step();

        // Pressed off the centre, and the pointer stays where it was pressed.
        var camera = Camera.Main!;
        // The pressed point lies on a face of the cube, away from its centre. A drag that pulled
        // the centre to the pointer would miss start, which the checks below use as the target.
        var pressAt = camera.WorldToScreenPoint(go.Transform.Position + new Vector3(0.3f, 0.2f, -0.5f));
        var pointer = new Vector2(pressAt.X, pressAt.Y);
        var start = go.Transform.Position;
        fixture.Frame(pointer, true);
        Assert.True(drag.Dragging);
        // Set after the press, so that the drag has a velocity to damp.
        body.Velocity = new Vector3(3f, -1f, 0.5f);
        for (int i = 0; i < 30; i++)
        {
            var (v, p) = (body.Velocity, go.Transform.Position);
            fixture.Frame(pointer, true);
            // Each step keeps 0.8 of the velocity and adds a pull of 50 per unit of distance,
            // divided by the mass of 2. While the body is still at start the pull is zero, so (3,
            // -1, 0.5) becomes (2.4, -0.8, 0.4).
            var expected = (v * 0.8f) + ((start - p) * (50f / 2f * RopeFixture.Step));
            AssertNear(expected, body.Velocity, 1e-4f);
        }

        fixture.Engine.Step(120);
        AssertNear(start, go.Transform.Position, 0.01f);

        // Released, the body drifts freely again.
        fixture.Frame(pointer, false);
        Assert.False(drag.Dragging);
        body.Velocity = new Vector3(1f, 0f, 0f);
        fixture.Frame(pointer, false);
        // A drag still in force would have damped this to about 0.8.
        Assert.Equal(1f, body.Velocity.X, 4);
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public void BrokenSetUpsAreReportedInOneLineEachAndNothingThrows()
    {
        var none = fixture.Rope(Vector3.Zero, 0);
        var noJoint = fixture.Rope(Vector3.Zero, 5, template: RopeFixture.Fragment(Interval, withJoint: false));
        Assert.Empty(none.Fragments);
        Assert.Empty(noJoint.Fragments);
        // A refused rope must not leave half-built fragments under its transform.
        Assert.Equal(0, noJoint.Transform.ChildCount);
        Assert.Equal(2, fixture.Log.Errors.Count);

        // Attachers on a rope without fragments change their fields only.
        var pin = fixture.Pin(noJoint, Vector3.Zero, 0.5f);
        var jointless = new GameObject("jointless").AddComponent<RopeJointAttacher>();
        jointless.rope = fixture.Rope(Vector3.Zero, 3);
        jointless.Attach(jointless.rope, 1f);
        // ownJoint was never set, so Attach reports that and stops before it records a fragment.
        Assert.Null(jointless.RopeFragment);
        Assert.Equal(3, fixture.Log.Errors.Count);

        new GameObject("no body").AddComponent<MouseDraggable>();
        Engine.Step();
        Assert.Null(pin.RopeFragment);
        // With the main camera off, the press below cannot start a drag.
        Camera.Main!.GameObject.SetActive(false);
        var blind = new GameObject("no camera");
        blind.AddComponent<Body>();
        blind.AddComponent<BoxCollider>();
        blind.AddComponent<MouseDraggable>().OnPointerPressed();
        new GameObject("no collider").AddComponent<MeshColliderUpdater>();
        Engine.Step(3);
        Assert.False(blind.GetComponent<MouseDraggable>()!.Dragging);
        // The jointless attacher reports again when its own start attaches.
        Assert.Equal(8, fixture.Log.Errors.Count);
    }

    [Fact]
    public void TheMeshColliderTakesTheSourceFiltersOwnMeshEveryStep()
    {
        var source = new GameObject("source").AddComponent<MeshFilter>();
        source.SharedMesh = Platform.Rendering.PrimitiveMeshes.Box(Vector3.One);
        var go = new GameObject("collider");
        var collider = go.AddComponent<MeshCollider>();
        // Holds back the updater's wake until its source filter is set.
        using (Engine.DeferWake())
        {
            go.AddComponent<MeshColliderUpdater>().sourceMeshFilter = source;
        }

        Engine.Step();
        Assert.Same(source.Mesh, collider.SharedMesh);
        // Swapping the mesh after a step shows that the updater reads the filter again instead of
        // keeping its first result.
        source.Mesh = new Mesh("replaced");
        Engine.Step();
        Assert.Same(source.Mesh, collider.SharedMesh);
        Assert.Empty(fixture.Log.Errors);
    }

    /// <summary>
    /// Measures the straight-line distance, not each axis. A NaN in either vector fails, since
    /// comparing NaN gives false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
