/*
 * Draws strokes on a pad through a rig and checks what the builder makes of them. Each stroke
 * yields a path object and a swept body under a common holder. Once the pad's length is used up,
 * which SpendBudget brings about with a last zigzag stroke, the set is completed: bodies connected
 * to the first stroke stay on the holder, which is hung on the pivot, and the others are let go to
 * fall. Bodies are listed in drawing order, so the zigzag's comes last. Settings that affect the
 * grouping must be made before SpendBudget.
 */
using Platform.Paths;
using Platform.Rendering;
using Platform.Simulation;

namespace Game.Tests.PathTools;

public sealed class MultiBezierPathFromUITests : IDisposable
{
    private readonly StrokeBuilderRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Gives segments + 1 evenly spaced points including both ends. segments must be at least 1, as
    /// 0 would divide zero by zero.
    /// </summary>
    private static List<Vector2> Line(Vector2 from, Vector2 to, int segments)
    {
        var points = new List<Vector2>();
        for (int i = 0; i <= segments; i++)
        {
            points.Add(Vector2.Lerp(from, to, i / (float)segments));
        }

        return points;
    }

    [Fact]
    public void AStrokeBecomesAPathObjectScaledFromCanvasUnitsWithItsBodyAtTheHoldersOrigin()
    {
        rig.Stroke(Line(new Vector2(600f, 400f), new Vector2(800f, 400f), 4));

        var pathObject = Assert.Single(rig.Builder.PathObjects);
        Assert.True(pathObject.GameObject.ActiveSelf);
        Assert.Same(rig.Holder, pathObject.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, StrokeBuilderRig.TemplateZ), pathObject.Transform.LocalPosition);
        Assert.Equal("Stroke Path 1", pathObject.GameObject.Name);
        var path = pathObject.Path;
        Assert.Equal(5, path.NumAnchors);
        // Canvas units are scaled by 0.005: 600 becomes 3 and 400 becomes 2.
        Assert.Equal(new Vector3(3f, 2f, 0f), path.GetAnchor(0)); // a flat path keeps its anchors on z = 0
        Assert.Equal(new Vector3(4f, 2f, 0f), path.GetAnchor(4));
        Assert.Equal(PathSpace.Xy, path.Space);
        Assert.False(path.IsClosed);

        var body = Assert.Single(rig.Bodies);
        Assert.Same(rig.Holder, body.Parent);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        var mesh = body.GetComponent<MeshFilter>()!.SharedMesh!;
        // The body stands at the holder's origin, so the vertices themselves carry the position:
        // 0.4 above the first anchor at y = 2, at the template's unscaled depth.
        Assert.True(Vector3.Distance(new Vector3(3f, 2.4f, StrokeBuilderRig.TemplateZ), mesh.VertexSpan[0]) < 1e-4f);
        Assert.False(rig.Template.GameObject.ActiveSelf);
    }

    [Fact]
    public void In3DTheAnchorsKeepTheScaledDepthOfTheTemplate()
    {
        // The template's path decides the space of the new ones. This one is three-dimensional, so
        // the anchors keep a z, scaled by 0.005 like x and y.
        rig.Template.Path = new BezierPath([Vector3.Zero, Vector3.UnitX]);
        rig.Stroke(Line(new Vector2(600f, 400f), new Vector2(800f, 400f), 4));

        Assert.Equal(new Vector3(3f, 2f, 0.005f * StrokeBuilderRig.TemplateZ), rig.Builder.PathObjects[0].Path.GetAnchor(0));
        Assert.Equal(PathSpace.Xyz, rig.Builder.PathObjects[0].Path.Space);
    }

    [Fact]
    public void ASingleStrokeIsTheWholeSetAndHangsOnThePivotWithItsFirstPointThere()
    {
        // The legs of 450, 450 and 300 add up to 1200 canvas units, which uses up the pad's
        // length. Completion therefore follows without SpendBudget.
        rig.Stroke([new(100f, 100f), new(550f, 100f), new(1000f, 100f), new(1000f, 400f)]);

        Assert.True(rig.Pad.Pad.MaxLengthReached);
        Assert.Same(rig.Pivot, rig.Holder.Parent);
        Assert.Equal(StrokeBuilderRig.PivotPosition, rig.Pivot.Position);
        var body = Assert.Single(rig.Bodies);
        Assert.True(body.GetComponent<Body>()!.IsKinematic);
        Assert.True(body.IsChildOf(rig.Holder));

        // The first point (0.5, 0.5) of the path now sits on the pivot, and the body moved with it.
        var shift = StrokeBuilderRig.PivotPosition - new Vector3(0.5f, 0.5f, StrokeBuilderRig.TemplateZ);
        Assert.True(Vector3.Distance(shift, rig.Holder.Position) < 1e-4f);
        Assert.True(Vector3.Distance(shift, body.Position) < 1e-4f);
        // Further frames must not move the body: it is kinematic, so gravity does not act on it.
        rig.Engine.Step(3);
        Assert.True(Vector3.Distance(shift, body.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(19.98f, true)]
    [InlineData(20.02f, false)]
    public void StrokesTouchWhenTheirSamplesComeWithinTheTolerance(float gap, bool touch)
    {
        // 20 canvas units are 0.1 world units.
        rig.Stroke(Line(new Vector2(100f, 100f), new Vector2(600f, 100f), 10));
        // A gap of 19.98 is 0.0999 world units and 20.02 is 0.1001, just either side of the
        // tolerance of 0.1.
        rig.Stroke(Line(new Vector2(100f, 100f + gap), new Vector2(600f, 100f + gap), 10));
        rig.SpendBudget();

        Assert.Equal(3, rig.Bodies.Count);
        Assert.Equal(touch, rig.Bodies[1].IsChildOf(rig.Holder));
        Assert.False(rig.Bodies[2].IsChildOf(rig.Holder));
        // Parent and kinematic state change together: a touching body stays attached and
        // kinematic, a dropped one has no parent and is moved by physics.
        Assert.Equal(!touch, rig.Bodies[1].Parent is null);
        Assert.Equal(!touch, !rig.Bodies[1].GetComponent<Body>()!.IsKinematic);
    }

    [Fact]
    public void StrokesWhoseClosestSamplesLieExactlyAtTheToleranceTouch()
    {
        rig.Stroke(Line(new Vector2(100f, 100f), new Vector2(600f, 100f), 10));
        rig.Stroke(Line(new Vector2(100f, 130f), new Vector2(600f, 130f), 10));
        var a = rig.Builder.PathObjects[0].VertexPath.GetPointAtTime(0f);
        var b = rig.Builder.PathObjects[1].VertexPath.GetPointAtTime(0f);
        // The tolerance is taken from the measured distance, not written as 0.15, so rounding
        // cannot push the two apart. Equality must count as touching, and the value has to be set
        // before completion, when the strokes are compared.
        rig.Builder.connectedPathsDistanceTolerance = Vector3.Distance(a, b);
        rig.SpendBudget();

        Assert.True(rig.Bodies[1].IsChildOf(rig.Holder));
    }

    [Fact]
    public void AStrokeThatTouchesTheFirstOnlyThroughAThirdStaysWithTheGroup()
    {
        rig.Stroke(Line(new Vector2(100f, 100f), new Vector2(400f, 100f), 6));
        rig.Stroke(Line(new Vector2(700f, 100f), new Vector2(700f, 400f), 6));
        // The second stroke is 300 units (1.5) from the first, so only this one can link them. It
        // starts 20 units before the first one's end, and its last sample, at 0.96 of its 320
        // units, is 12.8 units (0.064) short of the second.
        rig.Stroke(Line(new Vector2(380f, 100f), new Vector2(700f, 100f), 8));
        rig.SpendBudget();

        Assert.Equal(4, rig.Bodies.Count);
        Assert.All(rig.Bodies.Take(3), b => Assert.True(b.IsChildOf(rig.Holder)));
        Assert.Null(rig.Bodies[3].Parent);
    }

    [Fact]
    public void AStrokeWhoseOnlyTouchIsItsFarEndIsDropped()
    {
        // The second stroke ends on the first, but its last sample, at 0.96 of its 700 units, is 28 units (0.14) away.
        rig.Stroke(Line(new Vector2(300f, 100f), new Vector2(300f, 400f), 6));
        rig.Stroke(Line(new Vector2(1000f, 250f), new Vector2(300f, 250f), 14));
        rig.SpendBudget();

        Assert.Null(rig.Bodies[1].Parent);
        Assert.False(rig.Bodies[1].GetComponent<Body>()!.IsKinematic);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADroppedBodyGoesThreeSecondsAfterCompletionWhenAsked(bool destroy)
    {
        rig.Builder.destroyNotConnectedHolders = destroy;
        rig.Stroke(Line(new Vector2(100f, 100f), new Vector2(500f, 100f), 8));
        // 200 units are 1 world unit, ten times the tolerance, so this stroke's body is dropped.
        rig.Stroke(Line(new Vector2(100f, 300f), new Vector2(500f, 300f), 8));
        rig.SpendBudget();
        var dropped = rig.Bodies[1];
        Assert.Null(dropped.Parent);

        // Three seconds are 180 frames at 60 a second. The checks sit at 175 and 185 to leave room
        // for the frames SpendBudget has already run since completion.
        rig.Engine.Step(175);
        Assert.False(dropped.IsDestroyed);
        rig.Engine.Step(10);
        Assert.Equal(destroy, dropped.IsDestroyed);
        Assert.False(rig.Bodies[0].IsDestroyed);
    }

    [Fact]
    public void ADroppedBodyLeavesTheGroupWhereItStoodWhileTheGroupIsHungOnThePivot()
    {
        // The group's holder stands away from the world origin, turned, as after an earlier set of strokes.
        rig.Holder.SetPositionAndRotation(new Vector3(0.5f, 0.2f, -0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        rig.Stroke(Line(new Vector2(100f, 100f), new Vector2(500f, 100f), 8));
        rig.Stroke(Line(new Vector2(100f, 300f), new Vector2(500f, 300f), 8));
        var dropped = rig.Bodies[1];
        var corner = dropped.GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan[0];
        // World positions are compared because the body loses its parent on completion, so its
        // local position would change even if it stayed where it was.
        var before = dropped.TransformPoint(corner);
        rig.SpendBudget();

        // It has fallen for at most a few frames since; across the race direction and along it it has not moved.
        var after = dropped.TransformPoint(corner);
        Assert.Null(dropped.Parent);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Z, after.Z, 3);
        Assert.InRange(before.Y - after.Y, 0f, 0.05f);
    }

    [Fact]
    public void ThePathObjectsGoOnePerFrameAndTheBodiesStay()
    {
        rig.Stroke(Line(new Vector2(100f, 100f), new Vector2(500f, 100f), 8));
        rig.Stroke(Line(new Vector2(100f, 300f), new Vector2(500f, 300f), 8));
        rig.SpendBudget();

        // The completion frame took the first, the release frame after it the second.
        var objects = rig.Builder.PathObjects.ToList();
        // A copy of the list is kept because the builder's own is empty after the next step, while
        // the destroyed objects still have to be checked.
        Assert.Equal(3, objects.Count);
        Assert.Equal([true, true, false], objects.Select(o => o.IsDestroyed));
        rig.Engine.Step();
        Assert.True(objects[2].IsDestroyed);
        Assert.Empty(rig.Builder.PathObjects);
        Assert.All(rig.Bodies, b => Assert.False(b.IsDestroyed));
        // Only the first stroke's body is left on the holder: the path objects are gone and the
        // other bodies were dropped.
        Assert.Equal(1, rig.Holder.ChildCount);
    }

    [Fact]
    public void ADroppedBodyFallsOntoTheGroundAndComesToRestOnIt()
    {
        rig.Stroke(Line(new Vector2(100f, 100f), new Vector2(500f, 100f), 8));
        rig.Stroke(Line(new Vector2(100f, 300f), new Vector2(500f, 300f), 8));
        rig.SpendBudget();
        var dropped = rig.Bodies[1];
        Assert.Null(dropped.GetComponent<MeshCollider>());
        // The collision shape is split over eight child objects, for a stroke drawn in eight
        // segments, and the body itself carries no mesh collider.
        Assert.Equal(8, dropped.ChildCount);
        Assert.All(dropped.GetComponentsInChildren<MeshCollider>(), c => Assert.True(c.Convex));

        rig.Engine.Step(300);

        // Standing on its narrow edge it tips over; either way its lowest corner is on the ground's top, y = −1.
        float lowest = float.MaxValue;
        // Each vertex is taken to world space, since the body may have turned and any corner can
        // be the lowest.
        foreach (var v in dropped.GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan)
        {
            lowest = MathF.Min(lowest, dropped.TransformPoint(v).Y);
        }

        Assert.InRange(lowest, -1.05f, -0.95f);
        Assert.True(dropped.GetComponent<Body>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void ABodyMadeAtRunTimeHasNoRigidBodyAndIsLeftWhereItIsWithOneErrorLine()
    {
        using var bare = new StrokeBuilderRig(bodyOnTemplate: false);
        bare.Stroke(Line(new Vector2(100f, 100f), new Vector2(500f, 100f), 8));
        bare.Stroke(Line(new Vector2(100f, 300f), new Vector2(500f, 300f), 8));
        var body = bare.Bodies[1];
        Assert.Equal("Path Mesh Holder", body.Name);
        // Drawing alone logs nothing; the rigid body is first needed at completion, when a body is
        // to be let go.
        Assert.Empty(bare.Pad.Log.Errors);

        bare.SpendBudget();

        Assert.Equal(2, bare.Pad.Log.Errors.Count); // the second stroke's body and the zigzag's
        // The strokes are 200 units apart, so this body would be dropped if it had a rigid body.
        // It stays on the holder instead, and the holder is still hung on the pivot, so the error
        // does not stop completion.
        Assert.True(body.IsChildOf(bare.Holder));
        Assert.Same(bare.Pivot, bare.Holder.Parent);
    }
}
