/*
 * Drives the drawing chain from end to end through a DrawingRig: a finished stroke reaches the
 * drawer, which builds a spline, the attacher hangs it on the pivot, and the race starts from the
 * attaching. xUnit creates a new test object per test, so each test has its own rig and disposes
 * it afterwards. Settings and listeners have to be in place before the stroke, because the wheel
 * is built when the stroke ends; the tests then compare the spline, the event payloads and the
 * rig's counters.
 */
using Platform.Core;
using Platform.Splines;
using Quendral.Draw;

namespace Game.Tests.Drawing;

public sealed class SplineWheelTests : IDisposable
{
    /// <summary>
    /// A circle of radius 125 around this point is about 785 canvas units long, enough for the pad
    /// to accept it on release and short of the length at which it cuts a stroke off.
    /// </summary>
    private static readonly Vector2 PadCentre = DrawingRig.PadOffset + (DrawingRig.PadSize / 2f);

    private readonly DrawingRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ACircleBecomesAWheelMountedOnThePivotsPlaneWithCollidersAlongIt()
    {
        var splines = new List<Spline>();
        var paths = new List<PathData>();
        rig.Drawer.OnSplineGenerated.AddListener(splines.Add);
        rig.Drawer.OnPointsGenerated.AddListener(paths.Add);

        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));

        var spline = Assert.Single(splines);
        Assert.Same(spline, rig.Drawer.lastSpline);
        Assert.Same(rig.AttachParent, spline.Transform.Parent);
        var stroke = rig.Ended[0];
        Assert.Equal(stroke.Count, spline.PointCount);

        // Local points are the pad-centred stroke; world points lie on the pivot's plane, centred on it.
        var centred = rig.Pad.CalculatePointsIn3D(stroke, 1f, 1f);
        var world = paths[0].Points;
        var pivot = rig.Pivot.Position;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < spline.PointCount; i++)
        {
            // Attaching moves the transform and leaves the local points exactly as mapped; the
            // world points pass through that transform, so they get a tolerance.
            Assert.Equal(centred[i], spline.GetPoint(i).Position);
            Assert.True(Vector3.Distance(spline.GetPoint(i, SplineSpace.World).Position, world[i]) < 1e-5f);
            Assert.Equal(pivot.X, world[i].X, 4);
            min = Vector3.Min(min, world[i]);
            max = Vector3.Max(max, world[i]);
        }

        Assert.Equal(pivot.Y, (min.Y + max.Y) / 2f, 4);
        Assert.Equal(pivot.Z, (min.Z + max.Z) / 2f, 4);
        // With a factor of 1, half the pad's height, 310 canvas units, maps to one world unit, so
        // the diameter of 250 becomes 250 / 310, about 0.81.
        Assert.Equal(125f / 310f * 2f, max.Y - min.Y, 2);

        // The wheel's tube is built and its colliders are laid along the world points, on the wheel root.
        Assert.True(spline.GetComponent<SplineTubeMesh>()!.Mesh!.VertexCount > 0);
        var set = Assert.Single(rig.ColliderSets);
        Assert.True(set.Colliders.Count > 20);
        Assert.Same(rig.Pivot.Parent, set.Parent.Parent);
        foreach (var c in set.Colliders)
        {
            Assert.Equal(pivot.X, c.Transform.Position.X, 4);
        }

        // The race starts with the first wheel.
        Assert.Equal(1, rig.Plays);
        Assert.False(rig.Starter.Enabled);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void ASecondDrawingReplacesTheWheelReusesTheCollidersAndDoesNotStartAgain()
    {
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        var first = rig.Drawer.lastSpline!;
        var firstColliders = rig.ColliderSets[0].Colliders.Select(c => c.GameObject).ToHashSet();

        rig.Stroke(StrokeShapes.Circle(PadCentre + new Vector2(50f, 0f), 120f, 40));

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, rig.Drawer.lastSpline);
        Assert.Equal(2, rig.ColliderSets.Count);
        var second = rig.ColliderSets[1].Colliders.Select(c => c.GameObject).ToHashSet();
        Assert.True(firstColliders.Overlaps(second), "the second set reuses pooled colliders");
        // The active count equals the second set's size, so colliders of the first set that were
        // not reused must have gone back to the pool.
        Assert.Equal(rig.ColliderSets[1].Colliders.Count, rig.Pool.CountActive);
        Assert.Equal(1, rig.Plays);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void AStrokeOfFewerThanThreePointsRemovesTheWheelAndBuildsNothing()
    {
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        var first = rig.Drawer.lastSpline!;
        int sets = rig.ColliderSets.Count;

        // Calling the handler directly goes round the pad's length rules, so the number of points
        // alone decides: two are too few although they lie 700 units apart.
        rig.Drawer.OnEndDrawing([new Vector2(100f, 100f), new Vector2(800f, 100f)]);
        rig.Engine.Step();

        Assert.True(first.IsDestroyed);
        Assert.Equal(sets, rig.ColliderSets.Count);
        // Three is the smallest count that builds, even when the points lie on one line as here.
        rig.Drawer.OnEndDrawing([new Vector2(100f, 100f), new Vector2(400f, 100f), new Vector2(800f, 100f)]);
        Assert.Equal(3, rig.Drawer.lastSpline!.PointCount);
    }

    [Fact]
    public void AResamplingSpacingThatCannotAdvanceBuildsNoWheelAndStartsNothing()
    {
        rig.Drawer.useCustomSpacing = true;
        // A step of zero would never move along the path, so the drawer has to give up with one
        // logged error and raise nothing that would lay colliders or start the race.
        rig.Drawer.spacing = 0f;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));

        Assert.Null(rig.Drawer.lastSpline);
        Assert.Empty(rig.ColliderSets);
        Assert.Equal(0, rig.Plays);
        Assert.Single(rig.Log.Errors);
    }

    [Fact]
    public void AnOffCentreShapeHangsOnThePivotAtItsBoxCentreWithTheFirstPointsDepth()
    {
        // The template stands turned and away from the origin, so the shape's world points spread in z as well.
        var templateTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var templateAt = new Vector3(2f, 0.5f, -1f);
        rig.Drawer.splineTemplate = new Template("Wheel Shape", () =>
        {
            var root = new GameObject("Wheel Shape");
            root.Transform.SetPositionAndRotation(templateAt, templateTurn);
            root.AddComponent<Spline>();
            return root;
        });

        // A "D" away from the pad's middle: a dense arc on the right and a straight back; its box centre is
        // neither its first point nor the mean of its points.
        var centre = PadCentre + new Vector2(150f, -60f);
        var stroke = new List<Vector2>();
        for (int i = 0; i <= 30; i++)
        {
            float a = (-MathF.PI / 2f) + (MathF.PI * i / 30f);
            stroke.Add(centre + (125f * new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }

        for (int i = 1; i <= 10; i++)
        {
            stroke.Add(centre + new Vector2(0f, 125f - (25f * i)));
        }

        rig.Stroke(stroke);

        var spline = rig.Drawer.lastSpline!;
        Assert.Same(rig.AttachParent, spline.Transform.Parent);
        var before = new List<Vector3>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < spline.PointCount; i++)
        {
            // The spline already hangs on the pivot, so its world points before attaching are
            // rebuilt from the local ones and the template's pose.
            var w = templateAt + Vector3.Transform(spline.GetPoint(i).Position, templateTurn);
            before.Add(w);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        var attach = new Vector3((min.X + max.X) / 2f, (min.Y + max.Y) / 2f, before[0].Z);
        // The first point lies on the shape's left edge, 62.5 canvas units or 62.5 / 310 = 0.2
        // from the box centre. Turned by 0.6 radians that makes 0.2 * sin 0.6 = 0.11 in depth,
        // just over the limit; a smaller shape or turn would let a box-centred z pass unnoticed.
        Assert.True(MathF.Abs(attach.Z - ((min.Z + max.Z) / 2f)) > 0.1f, "the fixture must tell the first point's depth from the box's");
        var pivot = rig.Pivot.Position;
        var pivotTurn = rig.Pivot.Rotation;
        for (int i = 0; i < spline.PointCount; i++)
        {
            // Attaching carries the attach point onto the pivot and turns the whole shape about it
            // by the pivot's rotation, on top of the template's own turn.
            var expected = pivot + Vector3.Transform(before[i] - attach, pivotTurn);
            var actual = spline.GetPoint(i, SplineSpace.World).Position;
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"point {i}: expected {expected}, got {actual}");
        }

        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void AttachingAtAFractionPutsThatPointOfTheSplineOnThePivot()
    {
        // With the centre switched off, a fraction along the spline picks the attach point; 0 is
        // its start, which EvaluatePosition(0) reads back.
        rig.Attacher.useCenterForAttach = false;
        rig.Attacher.splineAttachPos = 0f;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));

        var spline = rig.Drawer.lastSpline!;
        Assert.True(Vector3.Distance(rig.Pivot.Position, spline.EvaluatePosition(0)) < 1e-4f);
        Assert.True(rig.Attacher.CanUseAttachPos());
    }

    [Fact]
    public void WithTheAttacherOffTheWorldPointsAreThoseOfTheTemplatesPose()
    {
        rig.Attacher.Enabled = false;
        var paths = new List<PathData>();
        rig.Drawer.OnPointsGenerated.AddListener(paths.Add);
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));

        var spline = rig.Drawer.lastSpline!;
        Assert.Null(spline.Transform.Parent);
        Assert.Equal(spline.GetPoint(5).Position, paths[0].Points[5]);

        // No attach event, so the race does not start from it either.
        Assert.Equal(0, rig.Plays);
    }

    [Fact]
    public void ADisabledBuilderIgnoresStrokesUntilEnabledAgain()
    {
        rig.Drawer.Enabled = false;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        Assert.Null(rig.Drawer.lastSpline);

        rig.Drawer.Enabled = true;
        var splines = new List<Spline>();
        rig.Drawer.OnSplineGenerated.AddListener(splines.Add);
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        // One spline for one stroke also shows that enabling again did not register the handler
        // twice.
        Assert.Single(splines);
    }

    [Fact]
    public void ResampledStrokesAndAnimatedSwapsFollowTheBuildersSettings()
    {
        rig.Drawer.useCustomSpacing = true;
        rig.Drawer.animate = true;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        var first = rig.Drawer.lastSpline!;
        var stroke = rig.Pad.CalculatePointsIn3D(rig.Ended[0], 1f, 1f);
        // The expected points repeat the drawer's steps: map the stroke, then resample it at 0.1,
        // the spacing the drawer has when the test sets none.
        var expected = HelperUtil.ReorganizePoints(stroke, 0.1f);
        Assert.Equal(expected.Count, first.PointCount);
        Assert.DoesNotContain(stroke[^1], first.GetPoints().Select(p => p.Position));
        // An animated wheel starts small, and the old one is kept until the growth is over, so
        // both exist straight after the second stroke.
        Assert.True(first.Transform.LocalScale.X < 1f);

        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        Assert.False(first.IsDestroyed);
        rig.Engine.Step(20);
        Assert.True(first.IsDestroyed);
        Assert.Equal(Vector3.One, rig.Drawer.lastSpline!.Transform.LocalScale);
    }
}
