using BenchmarkDotNet.Attributes;
using Quendral.Draw;

namespace Benchmarks;

/// <summary>
/// One accepted stroke of 400 points turned into the player's wheel: the spline from its template, its tube
/// mesh, the mounting on the pivot and the pooled colliders along it, then the frame that removes the previous
/// wheel, in which the physics world takes in the respawned colliders. The goal is under 1 ms a stroke.
/// </summary>
[MemoryDiagnoser]
public class StrokeToWheelBenchmarks
{
    private Engine _engine = null!;
    private SplineDrawerFromUI _drawer = null!;
    private PathColliderCreator _colliders = null!;
    private List<Vector2> _stroke = null!;
    private PathData? _path;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create();
        Presentation.InstallHeadless(_engine, 1080, 1920);
        using (_engine.DeferWake())
        {
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<CanvasScaler>();
            var canvas = canvasObject.AddComponent<Canvas>();
            var padImage = new GameObject("DrawingPad", canvasObject.Transform).AddComponent<Image>();
            padImage.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(40f, 20f), new Vector2(1000f, 620f));
            var pad = padImage.GameObject.AddComponent<UIPathDrawer>();
            pad.canvas = canvas;
            pad.uiPolyline = new GameObject("Stroke", canvasObject.Transform).AddComponent<UILineRenderer>();

            var vehicle = new GameObject("Vehicle");
            var wheelRoot = new GameObject("WheelRoot", vehicle.Transform);
            var attachParent = new GameObject("AttachParent", wheelRoot.Transform);
            var pivot = new GameObject("Pivot", wheelRoot.Transform);
            pivot.Transform.LocalRotation = Rotations.Euler(0f, -90f, 0f);

            var drawing = new GameObject("Drawing");
            _drawer = drawing.AddComponent<SplineDrawerFromUI>();
            _drawer.uiPathDrawer = pad;
            _drawer.scaleFactorX = 2f;
            _drawer.scaleFactorY = 2f;
            _drawer.splineTemplate = new Template("Wheel Shape", static () =>
            {
                var root = new GameObject("Wheel Shape");
                root.AddComponent<Spline>();
                root.AddComponent<MeshFilter>();
                var tube = root.AddComponent<SplineTubeMesh>();
                tube.Radius = 0.07f;
                return root;
            });
            var attacher = drawing.AddComponent<SplineAttacher>();
            attacher.splineDrawer = _drawer;
            attacher.attachParent = attachParent.Transform;
            attacher.attachPivotRef = pivot.Transform;
            attacher.useCenterForAttach = true;
            _colliders = drawing.AddComponent<PathColliderCreator>();
            _colliders.parent = wheelRoot.Transform;
            _colliders.pool = new ObjectPool(new Template("Path Collider", static () =>
            {
                var root = new GameObject("Path Collider");
                new GameObject("Sphere", root.Transform).AddComponent<SphereCollider>().Radius = 0.08f;
                return root;
            }));
            _drawer.OnPointsGenerated.AddPersistentListener(_colliders.GenerateColliders);
        }

        // A circle of 127 canvas units round the pad's centre: about 800 units long, as a full stroke is.
        _stroke = new List<Vector2>(400);
        for (int i = 0; i < 400; i++)
        {
            float a = MathF.Tau * i / 400;
            _stroke.Add(new Vector2(540f, 330f) + (127f * new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }

        _engine.Step();
        _drawer.OnPointsGenerated.AddListener(p => _path = p);
        for (int i = 0; i < 20; i++)
        {
            Stroke();
        }
    }

    /// <summary>The colliders alone, laid again along the last stroke's world points (no frame, so no physics intake).</summary>
    [Benchmark]
    public int CollidersOnly()
    {
        _colliders.GenerateColliders(_path!);
        return _colliders.CollidersData!.Colliders.Count;
    }

    /// <summary>The wheel without its colliders: spline, tube, mounting, and the frame that removes the previous wheel.</summary>
    [Benchmark]
    public int WheelWithoutColliders()
    {
        _drawer.OnPointsGenerated.RemovePersistentListener(_colliders.GenerateColliders);
        _drawer.OnEndDrawing(_stroke);
        _engine.Step();
        _drawer.OnPointsGenerated.AddPersistentListener(_colliders.GenerateColliders);
        return _drawer.lastSpline!.PointCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int Stroke()
    {
        _drawer.OnEndDrawing(_stroke);
        _engine.Step();
        return _colliders.CollidersData!.Colliders.Count;
    }
}
