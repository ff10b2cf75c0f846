/*
 * Strokes are drawn with a simulated pointer on the showcase's path stop, and the tests check the
 * paths, meshes and bodies that come of them. The constructor shows that stop before a test looks
 * anything up, and the engine, log and input it stores all belong to the one scene run that
 * Dispose ends. Canvas strokes go through the Draw helper, while the ray-drawing test sets the
 * pointer itself, frame by frame. Positions are compared in world space, or in screen pixels after
 * projection through the main camera.
 */
using Content.Scenes;
using Platform.Core;
using Platform.Logging;
using Platform.Paths;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;
using Platform.UserInput;

namespace Content.Tests;

/// <summary>The showcase's Bezier-path tools, drawn on through the real frame loop with the pointer.</summary>
public sealed class ShowcasePathsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no drawing carries over
    /// from one test to the next.
    /// </summary>
    private readonly SceneRun showcase = new(ContentScenes.Showcase);
    private readonly MemoryLogSink log;
    private readonly Engine engine;
    private readonly InputModule input;

    public ShowcasePathsTests()
    {
        engine = showcase.Engine;
        log = showcase.Log;
        input = engine.GetModule<InputModule>()!;
        showcase.ShowStop(ShowcaseScene.PathsStop);
    }

    public void Dispose() => showcase.Dispose();

    [Fact]
    public void TheMultiStrokeHouseHangsOnItsPivotAndTheOtherStrokesDropToTheGround()
    {
        var builder = GameObject.Find("Stroke Path Builder")!.GetComponent<MultiBezierPathFromUI>()!;
        var pivot = GameObject.Find("Stroke Pivot")!.Transform;
        var holder = GameObject.Find("Stroke Paths")!.Transform;
        var pivotAt = pivot.Position;
        var bodies = new List<Transform>();
        var pad = GameObject.Find("MultiPad")!.GetComponent<UIMultiPathDrawer>()!;
        // The body is taken as each stroke ends because the builder's list is empty by the later
        // check. It relies on the builder having added the new path object, the last in the list,
        // before this handler runs.
        pad.OnDrawEnd += _ => bodies.Add(builder.PathObjects[^1].GetComponent<PathRenderer>()!.Holder!);
        foreach (var stroke in StrokeShapes.HouseStrokes())
        {
            Draw(stroke);
        }

        Assert.True(pad.MaxLengthReached);
        Assert.Equal(4, bodies.Count);
        Assert.Same(pivot, holder.Parent);
        Assert.Equal(pivotAt, pivot.Position);
        // Strokes 0 and 1 are the walls and roof, which must share the holder under the pivot;
        // strokes 2 and 3 are the ones expected to drop.
        Assert.True(bodies[0].IsChildOf(holder) && bodies[1].IsChildOf(holder), "the roof came off the walls");
        var walls = bodies[0].GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan;
        // The midpoint of the mesh's first two vertices stands for the start of the drawn line,
        // turned from local to world space to compare with the pivot.
        var firstPoint = bodies[0].TransformPoint((walls[0] + walls[1]) / 2f);
        Assert.True(Vector3.Distance(pivotAt, firstPoint) < 1e-3f, $"the house's first point is at {firstPoint}, not on the pivot at {pivotAt}");

        // These frames give the loose strokes time to fall and settle; the resting heights and
        // speeds below would fail in mid-fall.
        engine.Step(240);
        Assert.Empty(builder.PathObjects);
        for (int i = 2; i < 4; i++)
        {
            Assert.Null(bodies[i].Parent);
            Assert.False(bodies[i].GetComponent<Body>()!.IsKinematic);
            // The lowest mesh vertex in world space is used, since a body's own position does not
            // tell where its line touches the ground at height 0.
            float lowest = float.MaxValue;
            foreach (var v in bodies[i].GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan)
            {
                lowest = MathF.Min(lowest, bodies[i].TransformPoint(v).Y);
            }

            // The line lies on the ground; the last stroke, dropped from above it, may come to rest on it.
            Assert.InRange(lowest, -0.05f, i == 2 ? 0.05f : 0.3f);
            Assert.True(bodies[i].GetComponent<Body>()!.Velocity.Length() < 0.1f, $"dropped stroke {i + 1} is still moving");
        }

        // The same two vertices are transformed again, so any movement of the hung body since the
        // first check shows up against the saved pivot position.
        Assert.True(Vector3.Distance(pivotAt, bodies[0].TransformPoint((walls[0] + walls[1]) / 2f)) < 1e-3f, "the hung house moved");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AOneStrokeDrawingRewritesTheHungPathWithMarkersAlongIt()
    {
        var path = GameObject.Find("Hung Path")!.GetComponent<BezierPathComponent>()!;
        var pivot = GameObject.Find("Hung Path Pivot")!.Transform;
        var markers = GameObject.Find("Hung Path Markers")!.Transform;
        var pivotAt = pivot.Position;
        Assert.True(Vector3.Distance(pivotAt, path.VertexPath.GetPoint(0)) < 1e-4f);
        // The final count must differ from this one, so the drawn circle has to give a path that
        // needs a different number of markers than the initial one.
        int before = markers.ChildCount;

        Draw(StrokeShapes.Circle(ShowcasePaths.SinglePadOffset + (ShowcasePaths.SinglePadSize / 2f), 150f, 60));

        Assert.True(path.Path.NumAnchors > 40);
        Assert.True(Vector3.Distance(pivotAt, path.VertexPath.GetPoint(0)) < 1e-4f);
        Assert.Equal(pivotAt, pivot.Position);
        // Markers stand every 0.6 units from distance 0 while still short of the end: a length of
        // 3.1 gives 3.1 / 0.6 = 5.17, rounded up to 6, at 0, 0.6 and so on to 3.0.
        int expected = (int)MathF.Ceiling(path.VertexPath.Length / 0.6f);
        Assert.Equal(expected, markers.ChildCount);
        Assert.NotEqual(before, markers.ChildCount);
        Assert.True(Vector3.Distance(pivotAt, markers.GetChild(0).Position) < 1e-3f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AHeldPointerDrawsAPathOnTheDrawFieldOnly()
    {
        var field = GameObject.Find("Draw Field")!.Transform;
        var path = GameObject.Find("Ray Drawn Path")!.GetComponent<BezierPathComponent>()!;
        var drawer = path.GetComponent<BezierPathRayDrawer>()!;
        var camera = Camera.Main!;
        // Thirteen held positions run from z = -1.5 to -1.5 + 12 * 0.25 = 1.5 about the field's
        // middle, 3 units in all, which is why the path length is expected between 2.5 and 3.1.
        for (int i = 0; i <= 12; i++)
        {
            var onField = field.Position + new Vector3(0f, 0f, -1.5f + (i * 0.25f));
            var screen = camera.WorldToScreenPoint(onField);
            input.SetPointer(new Vector2(screen.X, screen.Y), true);
            engine.Step();
        }

        Assert.True(drawer.IsPathCreated);
        Assert.True(drawer.Drawing);
        Assert.InRange(path.VertexPath.Length, 2.5f, 3.1f);
        var slab = GameObject.Find("Ray Drawn Path Body")!.GetComponent<MeshFilter>()!.SharedMesh!;
        // The slab mesh has eight vertices for each point of the vertex path, so a change to its
        // cross-section changes this factor.
        Assert.Equal(8 * path.VertexPath.NumPoints, slab.VertexCount);
        Assert.True(slab.NormalSpan[0].Y > 0.99f, "the drawn slab does not face up");
        // The pointer is released where it already is, so the release adds no length and only its
        // effect on the drawing state is tested.
        input.SetPointer(input.PointerPosition, false);
        engine.Step();
        Assert.True(drawer.Drawing, "a release short of the minimum ended the drawing");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ANaturalArchOnTheOneStrokePadCountsAndWhatHangsFromBothPivotsStaysInViewClearOfTheArrows()
    {
        var path = GameObject.Find("Hung Path")!.GetComponent<BezierPathComponent>()!;
        var arch = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            // In canvas units the arch spans x from 730 to 1010 and rises from y = 110 to 350 at t
            // = 0.5, then returns to 110.
            float t = i / 40f;
            arch.Add(new Vector2(730f + (280f * t), 110f + (240f * MathF.Sin(MathF.PI * t))));
        }

        var single = GameObject.Find("SinglePad")!.GetComponent<Quendral.Draw.UIPathDrawer>()!;
        float length = 0f;
        for (int i = 1; i < arch.Count; i++)
        {
            length += Vector2.Distance(arch[i - 1], arch[i]);
        }

        // This checks the test's own input: the arch must fit the pad's limits before its
        // acceptance can say anything about a natural stroke.
        Assert.InRange(length, single.MinLength, single.MaxLength);
        Draw(arch);
        Assert.True(path.Path.NumAnchors > 20, "the arch was not taken");

        foreach (var stroke in StrokeShapes.HouseStrokes())
        {
            Draw(stroke);
        }

        engine.Step(120);
        var camera = Camera.Main!;
        var arrows = new[] { "Previous Stop", "Next Stop" }.Select(n => GameObject.Find(n)!.GetComponent<RectTransform>()!.ScreenRect).ToArray();
        var hung = new List<Vector3>();
        // The one-stroke path gives its curve points and the stroke pivot its mesh vertices, all
        // in world space, so one loop can project both.
        for (int i = 0; i < path.VertexPath.NumPoints; i++)
        {
            hung.Add(path.VertexPath.GetPoint(i));
        }

        foreach (var filter in GameObject.Find("Stroke Pivot")!.GetComponentsInChildren<MeshFilter>())
        {
            foreach (var v in filter.SharedMesh!.VertexSpan)
            {
                hung.Add(filter.Transform.TransformPoint(v));
            }
        }

        // Without a minimum count, an empty or nearly empty collection would let the loop below
        // pass without testing anything.
        Assert.True(hung.Count > 100);
        foreach (var point in hung)
        {
            var screen = camera.WorldToScreenPoint(point);
            var at = new Vector2(screen.X, screen.Y);
            Assert.True(at.X > 0f && at.X < 720f && at.Y > 0f && at.Y < 1280f, $"{point} hangs out of the view, at {at}");
            Assert.All(arrows, arrow => Assert.False(arrow.Contains(at), $"{point} hangs over an arrow button, at {at}"));
        }

        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Points are in the units of the Paths Canvas, and both pads are drawn on through this helper,
    /// so a stroke's coordinates decide which pad receives it.
    /// </summary>
    private void Draw(List<Vector2> canvasPoints) => new CanvasPointer(engine, GameObject.Find("Paths Canvas")!.GetComponent<Canvas>()!).Stroke(canvasPoints);
}
