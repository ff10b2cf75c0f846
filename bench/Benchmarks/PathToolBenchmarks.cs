/*
 * Setup makes the engine, the pad, an inactive stroke template and the strokes' points once for
 * each stroke count. Around every iteration, Draw feeds those same points to a new builder and
 * Clear destroys objects made for it, so each measured call starts from strokes not yet completed.
 * Only OnDrawFinished and the child count are timed.
 */
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Paths;
using Platform.Simulation;

namespace Benchmarks;

/// <summary>
/// The multi-stroke builder's completion step over strokes laid end to end in rows, so that each touches the next
/// (the walk then compares nearly every pair): the touch test, the drop of the strokes left over and the hang on
/// the pivot. Every iteration draws its strokes afresh, outside the measurement. Target: at most 2 ms for 20
/// strokes; 100 are reported.
/// </summary>
[MemoryDiagnoser]
public class PathCompletionBenchmarks
{
    private Engine _engine = null!;
    private UIMultiPathDrawer _pad = null!;
    private BezierPathComponent _template = null!;
    private MultiBezierPathFromUI _builder = null!;
    private List<List<Vector2>> _strokes = null!;

    [Params(20, 100)]
    public int Strokes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create();
        Presentation.InstallHeadless(_engine, 1080, 1920);
        // The references are assigned inside the deferral, so they are all in place before it
        // ends.
        using (_engine.DeferWake())
        {
            _pad = new GameObject("Pad").AddComponent<UIMultiPathDrawer>();
            var template = new GameObject("Stroke Template");
            template.SetActive(false);
            _template = template.AddComponent<BezierPathComponent>();
            _template.Path = new BezierPath([Vector3.Zero, Vector3.UnitX], space: PathSpace.Xy);
            var body = new GameObject("Stroke Body", template.Transform);
            body.AddComponent<Body>().IsKinematic = true;
            var slab = template.AddComponent<PathMeshRenderer>();
            slab.holder = body;
            slab.enableCollision = true;
        }

        // The strokes share a total length of 1200, so 20 strokes are 60 long each and 100 are 12
        // each.
        float length = 1200f / Strokes;
        _strokes = [];
        for (int k = 0; k < Strokes; k++)
        {
            float along = k * length;
            // A row holds 900 of length and the next lies 50 further in y. With 20 strokes, stroke
            // 14 starts at (940, 100) and stroke 15, at 900 along, wraps to (100, 150).
            var start = new Vector2(100f + (along % 900f), 100f + (50f * MathF.Floor(along / 900f)));
            var points = new List<Vector2>();
            // Five evenly spaced points include both ends, so the last point falls where the next
            // stroke in the row starts.
            for (int i = 0; i <= 4; i++)
            {
                points.Add(start + new Vector2(length * i / 4f, 0f));
            }

            _strokes.Add(points);
        }

        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [IterationSetup]
    public void Draw()
    {
        using (_engine.DeferWake())
        {
            _builder = new GameObject("Builder").AddComponent<MultiBezierPathFromUI>();
            _builder.uiPathDrawer = _pad;
            _builder.referencePathObject = _template;
            _builder.holder = new GameObject("Strokes").Transform;
            _builder.parentPivot = new GameObject("Pivot").Transform;
        }

        foreach (var stroke in _strokes)
        {
            _builder.OnNewPathDrawn(stroke);
        }
    }

    [IterationCleanup]
    public void Clear()
    {
        // This loop and the pivot's removal both read through the builder, so the builder itself
        // goes last.
        foreach (var pathObject in _builder.PathObjects)
        {
            EngineObject.DestroyImmediate(pathObject.GetComponent<PathRenderer>()?.Holder?.GameObject);
        }

        EngineObject.DestroyImmediate(_builder.parentPivot!.GameObject);
        EngineObject.DestroyImmediate(_builder.GameObject);
    }

    /// <summary>
    /// One call per iteration, since Draw runs only between iterations and a second call would meet
    /// strokes already completed.
    /// </summary>
    [Benchmark]
    [InvocationCount(1)]
    public int Complete()
    {
        _builder.OnDrawFinished(new MultiUILinePath());
        return _builder.holder!.ChildCount;
    }
}
