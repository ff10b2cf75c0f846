/*
 * Drives a path drawer with a simulated pointer and checks the path and the events that come out.
 * The constructor builds camera, ground and drawer, wakes them together and runs one frame. Hold
 * turns a ground point into a screen position, presses there and steps, so the drawer's ray comes
 * back to that point; Release lifts the pointer and steps. The events list and the updates counter
 * gather what the drawer and the path object raise, and they keep growing through a test unless it
 * clears them.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Paths;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UserInput;

namespace Game.Tests.PathTools;

/// <summary>A camera 10 above a ground box (layer 8, top at y = 0) looking straight down, and a ray drawer on the ground's layer.</summary>
public sealed class BezierPathRayDrawerTests : IDisposable
{
    private const int GroundLayer = 8;

    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly InputModule input;
    private readonly MemoryLogSink log = new();
    private readonly Camera camera;
    private readonly BezierPathComponent pathObject;
    private readonly BezierPathRayDrawer drawer;
    private readonly List<string> events = [];
    private int updates;

    public BezierPathRayDrawerTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        Presentation.InstallHeadless(engine, 720, 1280);
        input = InputModule.For(engine);
        // Nothing wakes until this is disposed below, so the drawer starts with its path object,
        // layer mask and listeners in place.
        var wake = engine.DeferWake();
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Rotations.Euler(90f, 0f, 0f));
        camera = cameraObject.AddComponent<Camera>();
        var ground = new GameObject("Ground") { Layer = GroundLayer };
        // The box is 1 high, so a centre at -0.5 puts its upper face at y = 0, where Hold's points
        // lie.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

        // The drawn slab's body, on a layer the drawer does not draw on, in the way of some rays.
        var block = new GameObject("Own Body");
        // The block covers x from -3.5 to -2.5 up to y = 2. The ray from the camera at (0, 10, 0)
        // to (-3, 0, 0) passes x = -2.7 at y = 1, so it crosses the block first.
        block.Transform.Position = new Vector3(-3f, 1f, 0f);
        block.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);

        var go = new GameObject("Drawn Path");
        pathObject = go.AddComponent<BezierPathComponent>();
        pathObject.Path = new BezierPath([Vector3.Zero, new Vector3(0f, 0f, 0.1f)], controlPointMode: ControlPointMode.Automatic);
        pathObject.PathUpdated.AddListener(() => updates++);
        drawer = go.AddComponent<BezierPathRayDrawer>();
        drawer.pathObject = pathObject;
        drawer.drawFieldMask = 1 << GroundLayer;
        drawer.onDrawBegin += () => events.Add("begin");
        drawer.onDrawEnd += () => events.Add("end");
        drawer.onDrawing += () => events.Add("drawing");
        wake.Dispose();
        engine.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        // The settings go last because the engine was opened on their file.
        settings.Dispose();
    }

    [Fact]
    public void TheFirstNodeIsTakenAndThePathIsBuiltFromTheThirdOn()
    {
        var old = pathObject.Path;
        Hold(new Vector3(0f, 0f, 0f));
        Assert.Equal(["begin", "drawing"], events);
        // The path object reports an update for an accepted node even while there are too few
        // nodes for a new path, so the counter runs ahead of the path.
        Assert.Equal(1, updates);
        Hold(new Vector3(1f, 0f, 0f));
        Assert.Same(old, pathObject.Path);
        Assert.Equal(2, updates);
        Assert.False(drawer.IsPathCreated);

        Hold(new Vector3(2f, 0f, 1f));
        // The third node replaces the path with a new object holding the nodes so far; the fourth
        // is then added as a further anchor.
        Assert.NotSame(old, pathObject.Path);
        Assert.True(drawer.IsPathCreated);
        Assert.Equal(3, pathObject.Path.NumAnchors);
        AssertNear(new Vector3(2f, 0f, 1f), pathObject.Path.GetAnchor(2));
        Assert.Equal(PathSpace.Xyz, pathObject.Path.Space);

        Hold(new Vector3(3f, 0f, 1f));
        Assert.Equal(4, pathObject.Path.NumAnchors);
        AssertNear(new Vector3(3f, 0f, 1f), pathObject.Path.GetAnchor(3));
        Assert.Equal(4, updates);
        Assert.Equal(["begin", "drawing", "drawing", "drawing", "drawing"], events);
    }

    [Fact]
    public void NodesCloserThanTheSpacingAreDroppedButStillHeardAndOtherLayersAreSeenThrough()
    {
        Hold(new Vector3(0f, 0f, 0f));
        Hold(new Vector3(0.1f, 0f, 0f));
        Assert.Equal(["begin", "drawing", "drawing"], events);
        // A node 0.1 from the last raises the drawing event but no path update, which is how the
        // two outcomes are told apart.
        Assert.Equal(1, updates);

        // Through the box on layer 0 the ray goes on to the ground.
        Hold(new Vector3(-3f, 0f, 0f));
        Hold(new Vector3(-3f, 0f, 1f));
        Assert.True(drawer.IsPathCreated, string.Join(" ", events));
        // The dropped node takes no index: the kept ones are (0, 0, 0), (-3, 0, 0) and (-3, 0, 1),
        // so the point behind the block is anchor 1.
        AssertNear(new Vector3(-3f, 0f, 0f), pathObject.Path.GetAnchor(1));

        // Off the ground nothing is hit: no event at all.
        events.Clear();
        // The pointer stays pressed but is so far outside the screen that its ray misses the 40 by
        // 40 ground.
        input.SetPointer(new Vector2(-20000f, -20000f), true);
        engine.Step();
        Assert.Empty(events);
    }

    [Fact]
    public void AReleaseBeforeTheMinimumKeepsTheDrawingGoingAndOneAfterItEndsIt()
    {
        Hold(new Vector3(-5f, 0f, 0f));
        Hold(new Vector3(-4f, 0f, 0f));
        Hold(new Vector3(-3f, 0f, 0f));
        // Three nodes 1 apart make a length of 2, still below the minimum. The drawing stays open,
        // so the next press adds a fourth anchor without a second begin. At a length of 4 the
        // release does end it.
        Release();
        Assert.True(drawer.Drawing);
        Hold(new Vector3(-2f, 0f, 0f));
        Assert.Single(events, "begin");
        Assert.Equal(4, pathObject.Path.NumAnchors);
        Hold(new Vector3(-1f, 0f, 0f));
        Assert.Equal(4f, pathObject.VertexPath.Length, 3);

        Release();
        Assert.Equal("end", events[^1]);
        Assert.False(drawer.Drawing);

        // A new press goes on with the same path.
        Hold(new Vector3(0f, 0f, 0f));
        Assert.Equal(2, events.Count(e => e == "begin"));
        Assert.Equal(6, pathObject.Path.NumAnchors);
    }

    [Fact]
    public void ReachingTheMaximumEndsTheDrawingForGood()
    {
        // Nine nodes from -5 to 3 make a length of 8.
        for (int x = -5; x <= 3; x++)
        {
            Hold(new Vector3(x, 0f, 0f));
        }

        Assert.Equal(8f, pathObject.VertexPath.Length, 3);
        Assert.DoesNotContain("end", events);
        // The maximum is acted on in the frame after the one that reached it, so a further step is
        // needed before the end event appears.
        engine.Step();
        Assert.Equal("end", events[^1]);
        int anchors = pathObject.Path.NumAnchors;

        events.Clear();
        // After a normal end a new press would go on with the path. Here neither the held pointer
        // nor a fresh press may raise an event or add an anchor.
        Hold(new Vector3(5f, 0f, 0f));
        Release();
        Hold(new Vector3(6f, 0f, 0f));
        Assert.Empty(events);
        Assert.Equal(anchors, pathObject.Path.NumAnchors);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The pointer is left pressed, so Hold calls in a row form one press with a drag between the
    /// points. The point must be in the camera's view and on the ground plane for the ray to meet
    /// it again.
    /// </summary>
    private void Hold(Vector3 groundPoint)
    {
        var screen = camera.WorldToScreenPoint(groundPoint);
        input.SetPointer(new Vector2(screen.X, screen.Y), true);
        engine.Step();
    }

    private void Release()
    {
        // The position is kept, so the release does not also count as a move.
        input.SetPointer(input.PointerPosition, false);
        engine.Step();
    }
}
