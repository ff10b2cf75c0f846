/*
 * Checks the wheel's shapes from several sides: shrinking and restoring the wheel root, switching
 * between pooled rails, mounting a rail on a pivot, and the tweens that reveal or scale its mesh.
 * Rails come from the shared fixture, which wires spline, tube and animator before anything wakes.
 * Tween tests step the engine by frames and look at the start, the middle and the end, because a
 * tween sets its starting value in the call and moves on only as frames run. Each test has its own
 * engine, which must exist before any object is made.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Splines;
using static Game.Tests.Racers.WheelFixtures;

namespace Game.Tests.Racers;

public sealed class WheelShapeTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public WheelShapeTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        // Disposed before the settings, whose file the engine was given.
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The amount comes off X and Y while Z stays, as in 0.5, 0.8, 2 less 0.1 giving 0.4, 0.7, 2.
    /// Once either would reach zero or less, all three become zero: 0.04 less 0.05 collapses the
    /// shape, and so does 0.05 less 0.05, although Y still had 0.45 left.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.05f, 0.95f, 0.95f, 1f)]
    [InlineData(0.04f, 0.5f, 1f, 0.05f, 0f, 0f, 0f)]
    [InlineData(0.05f, 0.5f, 2f, 0.05f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.8f, 2f, 0.1f, 0.4f, 0.7f, 2f)]
    public void ScaleDownShrinksInTheShapesPlaneAndCollapsesAtZero(float x, float y, float z, float amount, float ex, float ey, float ez)
    {
        var scaler = new GameObject("Wheel Root").AddComponent<RailScaler>();
        scaler.Transform.LocalScale = new Vector3(x, y, z);
        scaler.ScaleDown(amount);
        var scale = scaler.Transform.LocalScale;
        Assert.Equal(ex, scale.X, 5);
        Assert.Equal(ey, scale.Y, 5);
        Assert.Equal(ez, scale.Z, 5);
    }

    [Fact]
    public void ResetScaleRestoresTheRootAndItsDirectChildrenOnly()
    {
        var scaler = new GameObject("Wheel Root").AddComponent<RailScaler>();
        var child = new GameObject("Holder", scaler.Transform);
        var other = new GameObject("Colliders", scaler.Transform);
        var grandchild = new GameObject("Shape", child.Transform);
        foreach (var t in new[] { child.Transform, other.Transform, grandchild.Transform })
        {
            // Children and grandchild start from the same odd scale, so the asserts can tell which
            // levels the reset reaches.
            t.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        }

        scaler.ScaleDown(0.5f);
        // The first call leaves 0.5 in the plane and this one takes it to zero, which collapses Z
        // too.
        scaler.ScaleDown(0.5f);
        Assert.Equal(Vector3.Zero, scaler.Transform.LocalScale);
        scaler.ResetScale();
        Assert.Equal(Vector3.One, scaler.Transform.LocalScale);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(Vector3.One, other.Transform.LocalScale);
        Assert.Equal(new Vector3(0.3f, 0.3f, 1f), grandchild.Transform.LocalScale);
    }

    [Fact]
    public void ChangingRailsGrowsTheNewShapeAndSwitchesTheOldOneOffAfterItsShrink()
    {
        var poolObject = new GameObject("Pool Left");
        // Waking is held back until two rails are inactive and the pool exists, so the pool wakes
        // to the state a scene would give it. It must still list the inactive rails, in the order
        // of the hierarchy.
        var wake = engine.DeferWake();
        var a = MakeRail(engine, "A", Circle(1f), poolObject.Transform);
        var b = MakeRail(engine, "B", Circle(1.2f), poolObject.Transform);
        var c = MakeRail(engine, "C", Circle(0.8f), poolObject.Transform);
        b.GameObject.SetActive(false);
        c.GameObject.SetActive(false);
        var pool = poolObject.AddComponent<RailPool>();
        wake.Dispose();
        Assert.Equal([a, b, c], pool.Rails);
        Assert.Equal(3, pool.PoolSize);

        // The first change: nothing to shrink, and the shape the scene left active stays active.
        Assert.Same(b, pool.ChangeRail(1));
        Assert.True(b.GameObject.ActiveSelf);
        // The new shape is set to zero scale within the call, so it does not show at full size for
        // a frame before it grows.
        Assert.Equal(Vector3.Zero, b.splineMesh!.Transform.LocalScale);
        Assert.Equal(Vector3.One, a.splineMesh!.Transform.LocalScale);
        engine.Step(8);
        // Eight frames land around the middle of the quarter-second tween and sixteen go past its
        // end. The middle is checked as a range, the end exactly.
        Assert.InRange(b.splineMesh.Transform.LocalScale.X, 0.4f, 0.7f);
        engine.Step(8);
        Assert.Equal(Vector3.One, b.splineMesh.Transform.LocalScale);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Same(b, pool.activeRail);

        // The next change shrinks the old shape while the new one grows; the old one goes when its tween ends.
        Assert.Same(c, pool.ChangeRail(2));
        Assert.Same(c, pool.activeRail);
        engine.Step(8);
        // The old shape has to stay active while it shrinks, or the shrinking would not be seen.
        Assert.True(b.GameObject.ActiveSelf);
        Assert.InRange(b.splineMesh.Transform.LocalScale.X, 0.3f, 0.6f);
        engine.Step(8);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, c.splineMesh!.Transform.LocalScale);

        // A pool that is emptied refills itself from its descendants when read.
        pool.rails.Clear();
        Assert.Equal(3, pool.PoolSize);
    }

    [Fact]
    public void AnIndexOutsideThePoolIsOneErrorLineAndNoChange()
    {
        var poolObject = new GameObject("Pool");
        MakeRail(engine, "A", Circle(1f), poolObject.Transform);
        var pool = poolObject.AddComponent<RailPool>();
        using var log = new MemoryLogSink();
        // With a single rail only index 0 is valid, so 1 is the first index past the end and -1
        // the first below it. Each call must add its own error line.
        Assert.Null(pool.ChangeRail(1));
        Assert.Null(pool.ChangeRail(-1));
        Assert.Equal(2, log.Errors.Count);
        Assert.Null(pool.activeRail);
    }

    /// <summary>
    /// World poses the shape has before it is attached: turned about every axis, neutral, and far
    /// off with a half turn. None of it may survive the attaching.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ShapePoses => new()
    {
        { new Vector3(3f, -2f, 7f), new Vector3(10f, 45f, -30f) },
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(-100f, 5f, 0.5f), new Vector3(0f, 180f, 90f) },
    };

    [Theory]
    [MemberData(nameof(ShapePoses))]
    public void AttachRailSitsTheShapeExactlyOnThePivot(Vector3 position, Vector3 euler)
    {
        var vehicle = new GameObject("Vehicle");
        // The vehicle is moved and tilted, and the pivot is offset and turned within it, so mixing
        // up local and world space would show in the asserts.
        vehicle.Transform.SetPositionAndRotation(new Vector3(0f, 1f, 4f), Rotations.Euler(0f, 0f, 20f));
        var pivot = new GameObject("Pivot Left", vehicle.Transform).Transform;
        pivot.LocalPosition = new Vector3(0.6f, 0f, 0f);
        pivot.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        var holder = new GameObject("Holder Left", vehicle.Transform).Transform;
        var rail = MakeRail(engine, "Shape", Circle(1f));
        rail.Transform.SetPositionAndRotation(position, Rotations.Euler(euler.X, euler.Y, euler.Z));
        var updater = vehicle.AddComponent<RailUpdater>();
        updater.parent = holder;
        updater.pivotRef = pivot;

        updater.AttachRail(rail);
        Assert.Same(holder, rail.Transform.Parent);
        // Local values are assigned outright and compare exactly. World values are composed
        // through the parents, so they are compared with a tolerance.
        Assert.Equal(Vector3.Zero, rail.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, rail.Transform.LocalRotation);
        // The holder itself is moved onto the pivot, and the rail then sits at the holder's
        // origin.
        AssertNear(pivot.Position, holder.Position);
        AssertNear(pivot.Position, rail.Transform.Position);
        // A quaternion and its negative stand for the same rotation, so the sign of the dot
        // product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(pivot.Rotation, rail.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void MountingUnderAWheelRootThatLavaShrankToNothingGivesFinitePoses()
    {
        var root = new GameObject("Wheel Root");
        root.Transform.Position = new Vector3(0f, 0.9f, 3f);
        var scaler = root.AddComponent<RailScaler>();
        var holder = new GameObject("Holder", root.Transform).Transform;
        var pivot = new GameObject("Pivot", root.Transform).Transform;
        pivot.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        // 25 times 0.05 is 1.25, more than the full scale of 1, so the root reaches zero whatever
        // rounding the repeated subtraction brings.
        for (int i = 0; i < 25; i++)
        {
            scaler.ScaleDown(0.05f);
        }

        Assert.Equal(Vector3.Zero, root.Transform.LocalScale);
        var rail = MakeRail(engine, "Shape", Circle(1f));
        rail.Transform.Position = new Vector3(2f, 2f, 2f);
        // A zero scale has no inverse, so converting a world pose into the root's local space
        // would give infinities or NaN. The root therefore has to be back at full scale by the
        // time the shape is placed, as the next assert checks.
        RailUpdater.AttachRail(rail, holder, pivot);

        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        Assert.Equal(Vector3.One, rail.Transform.LossyScale);
        foreach (var p in new[] { rail.Transform.Position, rail.Transform.LocalPosition, holder.Position, rail.Spline!.EvaluatePosition(0.5) })
        {
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{p} is not finite");
        }

        AssertNear(pivot.Position, rail.Transform.Position);
    }

    [Fact]
    public void AnimateRevealsTheMeshAlongItsSplineInAQuarterSecond()
    {
        var rail = MakeRail(engine, "Shape", Circle(1f), autoStart: true);
        var tube = (SplineTubeMesh)rail.splineMesh!;
        // The animator starts as the fixture lets the objects wake, so the mesh is already clipped
        // to nothing before the first frame.
        Assert.Equal((0d, 0d), (tube.ClipFrom, tube.ClipTo));
        engine.Step(8);
        Assert.InRange(tube.ClipTo, 0.5, 0.95);
        engine.Step(8);
        Assert.Equal((0d, 1d), (tube.ClipFrom, tube.ClipTo));
        Assert.True(tube.Mesh!.VertexCount > 0);

        // A new play completes the running one first; disabling completes it too.
        var animator = rail.splineRangeAnimator!;
        rail.AnimateMesh();
        Assert.Equal(0d, tube.ClipTo);
        engine.Step(4);
        // Changed while a play is under way, so the value can only be the end of the next one.
        animator.clipToEnd = 0.5f;
        animator.Animate();
        Assert.Equal(0d, tube.ClipTo);
        animator.Enabled = false;
        // Disabling jumps to the new play's end of 0.5; it neither stops at the current clip nor
        // goes on to the earlier end of 1.
        Assert.Equal(0.5d, tube.ClipTo);
        Assert.False(animator.animTween.IsActive);
    }

    [Fact]
    public void ScaleTweensRunOverTheAnimationLength()
    {
        var rail = MakeRail(engine, "Shape", Circle(1f));
        var mesh = rail.splineMesh!.Transform;
        var down = rail.AnimateScaleDown();
        Assert.Equal(Vector3.One, mesh.LocalScale);
        Assert.Equal(0.25f, down.Duration);
        engine.Step(16);
        Assert.Equal(Vector3.Zero, mesh.LocalScale);
        rail.AnimateScaleUp();
        // Growing starts from zero in the call itself. After the eight frames below, the scale is
        // compared to one decimal only, as frames need not hit the exact middle.
        Assert.Equal(Vector3.Zero, mesh.LocalScale);
        engine.Step(8);
        Assert.Equal(0.5f, mesh.LocalScale.X, 1);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
