/*
 * Draws real strokes on the rig's pad and checks the rails that come out. MeshDrawerFromUI turns
 * the end of a stroke into centred points and then into swept meshes; RailDrawer takes the first
 * two meshes and mounts them on the left and right parents against their pivots. The constructor
 * adds both to the rig's engine and records the builder's two events in order and generated.
 * Mounted rails scale in over a quarter of a second, so tests step the engine past that before
 * they compare final poses.
 */
using MeshOperations;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Quendral.Draw;
using Quendral.Sovanth;

namespace Game.Tests.Drawing;

/// <summary>The rails road on the real pad: each stroke becomes swept meshes, the first two mounted as rails.</summary>
public sealed class RailDrawerTests : IDisposable
{
    /// <summary>
    /// Works out as (540, 330) in canvas units; circles of radius 125 and 140 around it stay inside
    /// the pad.
    /// </summary>
    private static readonly Vector2 PadCentre = DrawingRig.PadOffset + (DrawingRig.PadSize / 2f);

    private readonly DrawingRig rig = new();
    private readonly MeshDrawerFromUI builder;
    private readonly RailDrawer rails;
    private readonly Transform parent;
    private readonly Transform leftParent;
    private readonly Transform rightParent;
    private readonly Transform leftPivot;
    private readonly Transform rightPivot;
    private readonly List<string> order = [];
    private readonly List<List<ExtrudedMesh>> generated = [];

    public RailDrawerTests()
    {
        // Disposed when the constructor ends, so the builder and the rails wake with their
        // references already set.
        using var wake = rig.Engine.DeferWake();
        parent = new GameObject("Rails Parent").Transform;
        // A depth other than zero lets the tests tell the parent's depth from the flat z = 0 of
        // the drawn points.
        parent.Position = new Vector3(0f, 0f, 2f);
        var rig2 = new GameObject("Rails");
        builder = rig2.AddComponent<MeshDrawerFromUI>();
        builder.uiPathDrawer = rig.Pad;
        builder.parent = parent;
        builder.generatedExtrudedMeshCount = 2;
        var crossSection = PrimitiveMeshes.Disc(0.05f, 8);
        // The factory captures one cross-section mesh, which the rails made from this template
        // share as the profile to sweep.
        builder.extrudedMeshTemplate = new Template("Rail", () =>
        {
            var go = new GameObject("Rail");
            var filter = go.AddComponent<MeshFilter>();
            filter.SharedMesh = crossSection;
            go.AddComponent<MeshRenderer>();
            go.AddComponent<ExtrudedMesh>().targetMeshFilter = filter;
            return go;
        });
        builder.OnPointsGenerated.AddListener(p => order.Add($"points {p.Points.Count}"));
        builder.OnMeshesGenerated.AddListener(m =>
        {
            order.Add($"meshes {m.Count}");
            generated.Add(m);
        });

        leftParent = new GameObject("Left Side").Transform;
        rightParent = new GameObject("Right Side").Transform;
        leftPivot = new GameObject("Left Pivot").Transform;
        // The pivots differ only in the sign of x, so a swap of left and right shows in the
        // positions.
        leftPivot.SetPositionAndRotation(new Vector3(-0.6f, 1f, 0f), Rotations.Euler(0f, -90f, 0f));
        rightPivot = new GameObject("Right Pivot").Transform;
        rightPivot.SetPositionAndRotation(new Vector3(0.6f, 1f, 0f), Rotations.Euler(0f, -90f, 0f));
        rails = rig2.AddComponent<RailDrawer>();
        rails.drawer = builder;
        rails.leftSideParent = leftParent;
        rails.rightSideParent = rightParent;
        rails.leftSidePivotRef = leftPivot;
        rails.rightSidePivotRef = rightPivot;
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AStrokeMakesTwoRailsWhoseFirstSectionsSitOnThePivots()
    {
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));

        // Both entries come from one stroke: the points are raised first, with as many points as
        // the pad reported, and the meshes after them.
        Assert.Equal([$"points {rig.Ended[0].Count}", "meshes 2"], order);
        Assert.Equal(["Rail Path 0", "Rail Path 1"], builder._pathObjects.Select(p => p.GameObject.Name));
        Assert.All(builder._pathObjects, p => Assert.Same(parent, p.Transform.Parent));
        var (left, right) = (generated[0][0], generated[0][1]);
        Assert.Same(left, rails.extrudedLeft);
        Assert.Same(right, rails.extrudedRight);
        Assert.Same(leftParent, left.Transform.Parent);
        Assert.Same(rightParent, right.Transform.Parent);

        // One section per vertex of the path, at i ÷ n of its length (the far end gets none).
        var vertices = builder._pathObjects[0].VertexPath;
        Assert.Equal(vertices.NumPoints, left.Count);
        // 30 frames are 0.5 s, twice the length of the scale-in, so the sections are measured at
        // full scale.
        rig.Engine.Step(30);
        AssertClose(leftPivot.Position, left.Extrusions[0].Position);
        AssertClose(rightPivot.Position, right.Extrusions[0].Position);
        Assert.Equal(Vector3.One, leftParent.LocalScale);
        Assert.True(left.Mesh!.VertexCount > 0);
    }

    [Fact]
    public void TheBuilderRaisesThePadCentredPointsOnTheParentsDepth()
    {
        var points = new List<PathData>();
        builder.OnPointsGenerated.AddListener(points.Add);
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        var centred = rig.Pad.CalculatePointsIn3D(rig.Ended[0], 1f, 1f);
        Assert.Equal(centred, points[0].Points);
        // The raised points stay flat at zero although the parent stands at z = 2; its depth
        // enters only with the sweep.
        Assert.All(points[0].Points, p => Assert.Equal(0f, p.Z));

        // The sweep lies at the parent's world depth before it is mounted: every section of the unmounted third.
        builder.generatedExtrudedMeshCount = 3;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        var third = generated[^1][2];
        Assert.Same(parent, third.Transform.Parent);
        Assert.All(third.Extrusions, s => Assert.Equal(parent.Position.Z, s.Position.Z, 4));
        // Path objects add up over strokes and their numbers run on: two from the first stroke and
        // three from the second.
        Assert.Equal(["Rail Path 0", "Rail Path 1", "Rail Path 2", "Rail Path 3", "Rail Path 4"], builder._pathObjects.Select(p => p.GameObject.Name));
    }

    [Fact]
    public void ASecondStrokeReplacesBothRailsAndScalesThemInWithABounce()
    {
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        rig.Engine.Step(30);
        // Kept before the redraw, because the fields point to the new rails afterwards.
        var first = (rails.extrudedLeft!, rails.extrudedRight!);

        rig.Stroke(StrokeShapes.Circle(PadCentre, 140f, 48));
        Assert.True(first.Item1.IsDestroyed && first.Item2.IsDestroyed);
        Assert.NotSame(first.Item1, rails.extrudedLeft);

        // The stroke's last frames already ran the tween a frame or two: find how many, then follow it to the end.
        int frames = Enumerable.Range(1, 3).Single(k => MathF.Abs(Easing.Evaluate(Ease.OutBounce, k / 60f / 0.25f) - leftParent.LocalScale.X) < 1e-3f);
        rig.Engine.Step(6);
        // If two frames had run, this is frame 8, at 8 ÷ 15 or about 0.53 of the tween.
        Assert.Equal(Easing.Evaluate(Ease.OutBounce, (frames + 6) / 60f / 0.25f), rightParent.LocalScale.X, 3);
        // At least 17 frames have now run, more than the 15 the tween takes.
        rig.Engine.Step(10);
        Assert.Equal(Vector3.One, leftParent.LocalScale);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void AStrokeDrawnWhileTheRailsScaleInEndsAtFullSize()
    {
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48)); // under a parent still far below scale 1
        rig.Engine.Step(30);
        var left = rails.extrudedLeft!;
        Assert.Equal(Vector3.One, leftParent.LocalScale);
        var scale = left.Transform.LossyScale;
        // A rail that made up for its parent's small scale when it was mounted would end far too
        // large once the parent reached 1.
        Assert.True(MathF.Abs(scale.X - 1f) < 1e-4f && MathF.Abs(scale.Y - 1f) < 1e-4f && MathF.Abs(scale.Z - 1f) < 1e-4f, $"the rail ends at scale {scale}");
        AssertClose(leftPivot.Position, left.Extrusions[0].Position);
    }

    [Fact]
    public void FewerThanThreePointsOrTwoMeshesBuildOrMountNothing()
    {
        // Calls the handler directly with two points; the empty order list shows that not even the
        // points event was raised.
        builder.OnEndDrawing([Vector2.Zero, Vector2.One]);
        Assert.Empty(order);

        // One mesh cannot fill two sides, so neither is mounted.
        builder.generatedExtrudedMeshCount = 1;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        Assert.Null(rails.extrudedLeft);

        // A negative count still raises the meshes event, with an empty list, and accounts for the
        // one error logged in this test.
        builder.generatedExtrudedMeshCount = -1;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        Assert.Empty(generated[^1]);
        Assert.Single(rig.Log.Errors);
    }

    [Fact]
    public void ADisabledBuilderIgnoresStrokesAndReactsOnceEachAfterItIsEnabledAgain()
    {
        builder.Enabled = false;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        Assert.Empty(generated);
        builder.Enabled = true;
        rig.Stroke(StrokeShapes.Circle(PadCentre, 125f, 48));
        // One result and two path objects show that the ignored stroke was not made up for later
        // and that enabling again did not subscribe twice.
        Assert.Single(generated);
        Assert.Equal(2, builder._pathObjects.Count);
    }

    /// <summary>
    /// Compares by distance, since sweeping and mounting leave small rounding errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
