using BenchmarkDotNet.Attributes;
using MeshOperations;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;
using Quendral.Draw;
using Quendral.Sovanth;

namespace Benchmarks;

/// <summary>
/// One finished stroke of 850 canvas units on the rails road: two Bezier path objects through its points, two
/// swept tubes of eight sides along them, both mounted on their pivots. The objects it made are removed again
/// at once, so every call builds from the same state. Target: at most 2 ms per stroke.
/// </summary>
[MemoryDiagnoser]
public class RailStrokeBenchmarks
{
    private Engine _engine = null!;
    private MeshDrawerFromUI _builder = null!;
    private RailDrawer _rails = null!;
    private List<Vector2> _stroke = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create();
        Presentation.InstallHeadless(_engine, 1080, 1920);
        using (_engine.DeferWake())
        {
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
            var canvas = canvasObject.AddComponent<Canvas>();
            var padImage = new GameObject("DrawingPad", canvasObject.Transform).AddComponent<Image>();
            padImage.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(40f, 20f), new Vector2(1000f, 620f));
            var pad = padImage.GameObject.AddComponent<UIPathDrawer>();
            pad.canvas = canvas;

            var parent = new GameObject("Rails Parent").Transform;
            var crossSection = PrimitiveMeshes.Disc(0.05f, 8);
            _builder = new GameObject("Rails").AddComponent<MeshDrawerFromUI>();
            _builder.uiPathDrawer = pad;
            _builder.parent = parent;
            _builder.generatedExtrudedMeshCount = 2;
            _builder.extrudedMeshTemplate = new Template("Rail", () =>
            {
                var go = new GameObject("Rail");
                var filter = go.AddComponent<MeshFilter>();
                filter.SharedMesh = crossSection;
                go.AddComponent<MeshRenderer>();
                go.AddComponent<ExtrudedMesh>().targetMeshFilter = filter;
                return go;
            });
            _rails = _builder.GameObject.AddComponent<RailDrawer>();
            _rails.drawer = _builder;
            _rails.leftSideParent = new GameObject("Left").Transform;
            _rails.rightSideParent = new GameObject("Right").Transform;
            _rails.leftSidePivotRef = new GameObject("Left Pivot").Transform;
            _rails.rightSidePivotRef = new GameObject("Right Pivot").Transform;
        }

        // A wobbly loop of 850 canvas units, a point every 5 units, as the pad would keep it.
        _stroke = [];
        for (int i = 0; i <= 170; i++)
        {
            float a = MathF.Tau * i / 170f;
            float r = 135f + (10f * MathF.Sin(a * 5f));
            _stroke.Add(new Vector2(540f + (r * MathF.Cos(a)), 330f + (r * MathF.Sin(a))));
        }

        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int Stroke()
    {
        _builder.OnEndDrawing(_stroke);
        int sections = _rails.extrudedLeft!.Count;
        foreach (var path in _builder._pathObjects)
        {
            EngineObject.DestroyImmediate(path.GameObject);
        }

        _builder._pathObjects.Clear();
        EngineObject.DestroyImmediate(_rails.extrudedLeft.GameObject);
        EngineObject.DestroyImmediate(_rails.extrudedRight!.GameObject);
        return sections;
    }
}
