/*
 * Wires the whole drawing chain together so that a test can draw a stroke and look at what came
 * out. A stroke on Pad feeds Drawer, whose points go to Colliders and whose spline Attacher mounts
 * under AttachParent. Attaching raises DrawEnded, which Starter answers by calling the manager's
 * Play, and that ends in Plays. Listeners added in the constructor record the pad's events, the
 * stroke points and the collider sets in lists as they come. Components are built with waking
 * deferred and run one frame before the constructor returns.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Pooling;
using Platform.SharedVariables;
using Platform.Simulation;
using Platform.Splines;
using Platform.UI;
using Quendral.Draw;
using Quendral.Sovanth;
using QuendralCore.Core;

namespace Game.Tests.Drawing;

/// <summary>
/// A headless race screen of 1080×1920 pixels unless given another size (the canvas keeps its 1080×1920 units, so
/// other sizes give another canvas scale factor): a pad 1000×620 anchored at the canvas's
/// lower-left corner at (40, 20), a stroke polyline over the whole canvas, the spline builder and attacher, the
/// collider builder on a pool, and the game starter wired to a game-state manager that does not play by itself.
/// The pointer is driven in canvas units through the real frame loop.
/// </summary>
internal sealed class DrawingRig : IDisposable
{
    /// <summary>
    /// With PadSize this puts the pad at 40 to 1040 across and 20 to 640 up, in canvas units;
    /// points pressed outside that range miss it.
    /// </summary>
    public static readonly Vector2 PadOffset = new(40f, 20f);
    public static readonly Vector2 PadSize = new(1000f, 620f);

    private readonly HeadlessRun run;
    private readonly CanvasPointer pointer;

    public DrawingRig(int screenWidth = 1080, int screenHeight = 1920)
    {
        run = new HeadlessRun(screenWidth, screenHeight);
        // Holds back waking until the references below are assigned, since the components depend
        // on one another in both directions of creation order.
        var wake = Engine.DeferWake();

        Canvas = TestCanvas.Create();
        pointer = new CanvasPointer(Engine, Canvas);
        var padImage = new GameObject("DrawingPad", Canvas.Transform).AddComponent<Image>();
        padImage.RectTransform.Set(Vector2.Zero, Vector2.Zero, PadOffset, PadSize);
        var lineObject = new GameObject("Stroke", Canvas.Transform);
        var line = lineObject.AddComponent<UILineRenderer>();
        line.RectTransform.Stretch();
        Pad = padImage.GameObject.AddComponent<UIPathDrawer>();
        Pad.uiPolyline = line;
        Pad.canvas = Canvas;
        // Short names go into one shared list, so a test can check the order across different
        // events and not only their counts.
        Pad.OnDrawBegan.AddListener(() => Events.Add("began"));
        Pad.OnDrawing.AddListener(() => Events.Add("drawing"));
        Pad.OnTouching.AddListener(() => Events.Add("touching"));
        Pad.OnMinLenghthReached.AddListener(() => Events.Add("min"));
        Pad.OnPathCompleted.AddListener(p =>
        {
            Events.Add("completed");
            // The list is kept as it was handed over, not copied, so a later change to it by its
            // owner would show here.
            Completed.Add(p);
        });
        Pad.OnDrawEnd.AddListener(p =>
        {
            Events.Add("end");
            Ended.Add(p);
        });

        // The hierarchy is Vehicle, then WheelRoot, then AttachParent and Pivot side by side. The
        // vehicle stands away from the origin, so mixing up local and world positions shows.
        Vehicle = new GameObject("Vehicle");
        Vehicle.Transform.Position = new Vector3(0f, 1f, 3f);
        var wheelRoot = new GameObject("WheelRoot", Vehicle.Transform);
        AttachParent = new GameObject("AttachParent", wheelRoot.Transform).Transform;
        Pivot = new GameObject("Pivot", wheelRoot.Transform).Transform;
        // A quarter turn about Y gives the pivot a rotation of its own, so an attachment that
        // ignores it ends up facing wrongly.
        Pivot.LocalRotation = Rotations.Euler(0f, -90f, 0f);

        var builders = new GameObject("Drawing");
        Drawer = builders.AddComponent<SplineDrawerFromUI>();
        Drawer.uiPathDrawer = Pad;
        Drawer.splineTemplate = new Template("Wheel Shape", static () =>
        {
            var root = new GameObject("Wheel Shape");
            root.AddComponent<Spline>();
            root.AddComponent<SplineTubeMesh>();
            return root;
        });
        Attacher = builders.AddComponent<SplineAttacher>();
        Attacher.splineDrawer = Drawer;
        Attacher.attachParent = AttachParent;
        Attacher.attachPivotRef = Pivot;
        Attacher.useCenterForAttach = true;

        // The collider sits on a child, so the pooled instance is the collider's parent and not
        // the object that carries it.
        Pool = new ObjectPool(new Template("Path Collider", static () =>
        {
            var root = new GameObject("Path Collider");
            new GameObject("Sphere", root.Transform).AddComponent<SphereCollider>().Radius = 0.05f;
            return root;
        }));
        Colliders = builders.AddComponent<PathColliderCreator>();
        Colliders.pool = Pool;
        Colliders.parent = wheelRoot.Transform;
        // Colliders are laid from the points the drawer generates, without waiting for the
        // attacher.
        Drawer.OnPointsGenerated.AddPersistentListener(Colliders.GenerateColliders);
        Colliders.OnCollidersGenerated.AddListener(ColliderSets.Add);

        GameStateEvents = new GameStateEvents();
        GameStateEvents.OnPlay.AddListener(() => Plays++);
        var manager = new GameObject("GameStateManager").AddComponent<GameStateManager>();
        manager.persistAcrossScenes = false;
        // Without automatic play, a rise in Plays comes from the starter's call and not from the
        // manager's own start.
        manager.autoPlayGame = false;
        manager.gameStateEvents = GameStateEvents;
        DrawEnded = new GameEventAsset();
        // Closes the chain from drawing to race: attached, then DrawEnded, then Starter, then
        // manager.Play, then OnPlay, which counts in Plays.
        Attacher.OnAttached.AddPersistentListener(_ => DrawEnded.Raise());
        Starter = builders.AddComponent<GameStarter>();
        Starter.drawEndedEvent = DrawEnded;
        Starter.StartGameEvent.AddPersistentListener(manager.Play);
        wake.Dispose();
        // Runs one frame so that tests begin with components that have already been through the
        // loop.
        Engine.Step();
    }

    public Engine Engine => run.Engine;

    public MemoryLogSink Log => run.Log;

    public Canvas Canvas { get; }

    public UIPathDrawer Pad { get; }

    public GameObject Vehicle { get; }

    public Transform AttachParent { get; }

    public Transform Pivot { get; }

    public SplineDrawerFromUI Drawer { get; }

    public SplineAttacher Attacher { get; }

    public ObjectPool Pool { get; }

    public PathColliderCreator Colliders { get; }

    public GameStarter Starter { get; }

    public GameStateEvents GameStateEvents { get; }

    public GameEventAsset DrawEnded { get; }

    public int Plays { get; private set; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the lists exist when the listeners
    /// that fill them are added.
    /// </summary>
    public List<string> Events { get; } = [];

    public List<List<Vector2>> Ended { get; } = [];

    public List<List<Vector2>> Completed { get; } = [];

    public List<PathCollidersData> ColliderSets { get; } = [];

    public void Press(Vector2 canvasPoint) => pointer.Press(canvasPoint);

    public void MoveTo(Vector2 canvasPoint) => pointer.MoveTo(canvasPoint);

    public void Release(Vector2? canvasPoint = null) => pointer.Release(canvasPoint);

    /// <summary>Presses at the first point, drags through the others, and releases where it ends.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, bool release = true) => pointer.Stroke(points, release);

    public void Dispose() => run.Dispose();
}
