/*
 * Follows a drawn stroke through three cooperating components. The rig's pad reports a finished
 * stroke to BezierPathFromUI, which replaces the path of the path object; the slab renderer
 * rebuilds its mesh from it and BezierPathPivotAttacher joins path and pivot. The constructor
 * wires these together and the Stroke helper draws a circle. All of it has happened by the time
 * that helper returns, so the tests read the result straight away.
 */
using Game.Tests.Drawing;
using Platform.Core;
using Platform.Paths;
using Platform.Rendering;
using Quendral.Draw;

namespace Game.Tests.PathTools;

/// <summary>The one-stroke pad of <see cref="DrawingRig"/> rewriting a path object that hangs on a pivot, with a slab inside its tree.</summary>
public sealed class SingleStrokePathTests : IDisposable
{
    private static readonly Vector3 PivotStart = new(-2f, 3f, 1f);

    private readonly DrawingRig rig = new();
    private readonly BezierPathComponent pathObject;
    private readonly BezierPathFromUI rewriter;
    private readonly BezierPathPivotAttacher attacher;
    private readonly Transform pivot;
    private readonly GameObject slabBody;

    public SingleStrokePathTests()
    {
        // Holds back the components' waking until their references are set; otherwise they would
        // start with no pad, path object or pivot.
        var wake = rig.Engine.DeferWake();
        var go = new GameObject("Hung Path");
        go.Transform.Position = new Vector3(0f, 0f, 2f);
        pathObject = go.AddComponent<BezierPathComponent>();
        pathObject.Path = new BezierPath([Vector3.Zero, Vector3.UnitX], space: PathSpace.Xy);
        // The holder is a child of the path object, so the slab moves along when the attacher
        // moves its parent.
        slabBody = new GameObject("Slab", go.Transform);
        go.AddComponent<PathMeshRenderer>().holder = slabBody;
        pivot = new GameObject("Pivot").Transform;
        pivot.Position = PivotStart;
        attacher = go.AddComponent<BezierPathPivotAttacher>();
        attacher.pathObject = pathObject;
        attacher.parentPivot = pivot;
        rewriter = new GameObject("Rewriter").AddComponent<BezierPathFromUI>();
        rewriter.uiPathDrawer = rig.Pad;
        rewriter.pathObject = pathObject;
        wake.Dispose();
        rig.Engine.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The centre lies one radius to the left of the start, so the circle's first point is the
    /// start itself. Returns the points for comparing counts.
    /// </summary>
    private List<Vector2> Stroke(Vector2 start)
    {
        var points = StrokeShapes.Circle(start + new Vector2(-120f, 0f), 120f, 40);
        rig.Stroke(points);
        return points;
    }

    [Fact]
    public void AFinishedStrokeBecomesThePathScaledFromCanvasUnitsAndHangsItsFirstPointOnThePivot()
    {
        var stroke = Stroke(new Vector2(600f, 400f));
        Assert.Single(rig.Ended);

        // Scale from canvas units to path units, about 0.00706: the start (600, 400) becomes
        // roughly (4.24, 2.82).
        float c = 6f / 850f;
        var path = pathObject.Path;
        Assert.Equal(stroke.Count, path.NumAnchors);
        Assert.Equal(new Vector3(c * 600f, c * 400f, 0f), path.GetAnchor(0)); // flat: z is 0 in the path's plane
        Assert.Equal(PathSpace.Xy, path.Space);
        Assert.Same(pivot, pathObject.Transform.Parent);
        Assert.Equal(PivotStart, pivot.Position);
        // The anchor checked above is in the path's own space and keeps its scaled value; the
        // vertex path gives world positions, and there the first point sits on the pivot.
        Assert.True(Vector3.Distance(PivotStart, pathObject.VertexPath.GetPoint(0)) < 1e-4f);

        // The slab inside the path object's tree went along with it.
        var slab = slabBody.GetComponent<MeshFilter>()!.SharedMesh!;
        // Mesh vertices 0 and 1 are the left and right top corners at the path's start, so their
        // midpoint is the first path point, here taken to world space.
        var first = slabBody.Transform.TransformPoint((slab.VertexSpan[0] + slab.VertexSpan[1]) / 2f);
        Assert.True(Vector3.Distance(PivotStart, first) < 1e-4f);

        // A second drawing is hung at the same place.
        Stroke(new Vector2(900f, 200f));
        Assert.Equal(new Vector3(c * 900f, c * 200f, 0f), pathObject.Path.GetAnchor(0));
        Assert.True(Vector3.Distance(PivotStart, pathObject.VertexPath.GetPoint(0)) < 1e-4f);
        Assert.Equal(PivotStart, pivot.Position);
    }

    /// <summary>
    /// The rewriter keeps the space of the path it replaces, so the test puts a 3D path there
    /// before drawing.
    /// </summary>
    [Fact]
    public void In3DTheAnchorsCarryTheScaledDepthOfThePathObject()
    {
        pathObject.Path = new BezierPath([Vector3.Zero, Vector3.UnitX]);
        // Read before the stroke, because attaching moves the path object and would change the
        // depth.
        float z = pathObject.Transform.Position.Z;
        Stroke(new Vector2(600f, 400f));
        float c = 6f / 850f;
        Assert.Equal(new Vector3(c * 600f, c * 400f, c * z), pathObject.Path.GetAnchor(0));
    }

    /// <summary>
    /// The opposite direction of attaching: vertex 3 stays put and the pivot comes to it. The
    /// path's start is therefore still the object's old position plus the scaled stroke start.
    /// </summary>
    [Fact]
    public void PivotToPathMovesThePivotOntoTheChosenVertexAndLeavesThePathWhereItIs()
    {
        attacher.attachType = AttachType.PivotToPath;
        attacher.attachNodeIndex = 3;
        var before = pathObject.Transform.Position;
        Stroke(new Vector2(600f, 400f));

        var vertices = pathObject.VertexPath;
        Assert.True(Vector3.Distance(vertices.GetPoint(3), pivot.Position) < 1e-4f);
        Assert.True(Vector3.Distance(before, pathObject.Transform.Position) < 1e-4f);
        float c = 6f / 850f;
        Assert.True(Vector3.Distance(before + new Vector3(c * 600f, c * 400f, 0f), vertices.GetPoint(0)) < 1e-4f);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// An index of −1 falls back to the first vertex and 100,000 to the last, and that vertex is
    /// then hung on the pivot as usual.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(100_000)]
    public void AVertexOutsideThePathIsClampedWithOneErrorLine(int index)
    {
        attacher.attachNodeIndex = index;
        Stroke(new Vector2(600f, 400f));

        Assert.Single(rig.Log.Errors);
        var vertices = pathObject.VertexPath;
        var expected = index < 0 ? vertices.GetPoint(0) : vertices.GetPoint(vertices.NumPoints - 1);
        Assert.True(Vector3.Distance(PivotStart, expected) < 1e-4f);
    }

    [Fact]
    public void DisablingTheRewriterLeavesAPathOfLengthZeroAtTheOriginAndStopsIt()
    {
        Stroke(new Vector2(600f, 400f));
        rewriter.Enabled = false;

        var path = pathObject.Path;
        Assert.Equal(2, path.NumAnchors);
        Assert.Equal(Vector3.Zero, path.GetAnchor(0));
        Assert.Equal(Vector3.Zero, path.GetAnchor(1));
        Assert.Equal(PathSpace.Xyz, path.Space);
        Stroke(new Vector2(600f, 400f));
        // Comparing the instance, not the values, shows that the disabled rewriter did not replace
        // the path again.
        Assert.Same(path, pathObject.Path);

        // Going away after its path object has is harmless.
        rewriter.Enabled = true;
        // Disabling normally writes the zero-length path, so here it has to notice that the object
        // to write to is destroyed.
        EngineObject.DestroyImmediate(pathObject.GameObject);
        rewriter.Enabled = false;
        Assert.Empty(rig.Log.Errors);
    }
}
