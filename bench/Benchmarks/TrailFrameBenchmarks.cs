using BenchmarkDotNet.Attributes;
using MeshOperations;
using Platform.Core;
using Platform.Rendering;

namespace Benchmarks;

/// <summary>
/// One headless frame of a trail at its full length: the extruder lays a section and drops the oldest, so the
/// swept mesh is rebuilt twice. The frame must allocate nothing once the trail is full.
/// </summary>
[MemoryDiagnoser]
public class TrailFrameBenchmarks
{
    private Engine _engine = null!;
    private Extruder _extruder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create();
        var crossSection = PrimitiveMeshes.Disc(0.5f, 16);
        var template = new Template("trail", () =>
        {
            var trail = new GameObject("trail");
            var filter = trail.AddComponent<MeshFilter>();
            filter.SharedMesh = crossSection;
            trail.AddComponent<ExtrudedMesh>().targetMeshFilter = filter;
            return trail;
        });

        using (_engine.DeferWake())
        {
            _extruder = new GameObject("extruder").AddComponent<Extruder>();
            _extruder.extrudedMeshTemplate = template;
            _extruder.maxLength = 100f;
        }

        for (int i = 0; i < 1100; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int Frame()
    {
        _extruder.Transform.Position += new Vector3(0, 0, 0.1f);
        _engine.Step();
        return _extruder.ExtrudedSections.Count;
    }
}
