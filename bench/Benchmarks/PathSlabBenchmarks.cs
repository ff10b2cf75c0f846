/*
 * Setup builds a headless engine holding one path object with its renderer and steps it once.
 * Rebuild then calls the renderer's update directly, with no engine step inside the measurement.
 * It returns the vertex count so that the work has a result that is used.
 */
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Paths;

namespace Benchmarks;

/// <summary>One rebuild of a slab along a sampled path of 200 vertices, into the mesh it reuses. Target: at most 0.3 ms.</summary>
[MemoryDiagnoser]
public class PathSlabBenchmarks
{
    private Engine _engine = null!;
    private PathMeshRenderer _slab = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create();
        Presentation.InstallHeadless(_engine);
        var anchors = new Vector3[200];
        for (int i = 0; i < anchors.Length; i++)
        {
            anchors[i] = new Vector3(i * 0.1f, 0f, 0f);
        }

        var go = new GameObject("Path");
        var path = go.AddComponent<BezierPathComponent>();
        path.Path = new BezierPath(anchors, space: PathSpace.Xy);
        _slab = go.AddComponent<PathMeshRenderer>();
        _slab.holder = new GameObject("Slab");
        // The sampled path must come out with exactly one vertex per anchor, or the figure would
        // be for a slab of another size.
        if (path.VertexPath.NumPoints != 200)
        {
            throw new InvalidOperationException($"The path has {path.VertexPath.NumPoints} vertices, not 200.");
        }

        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int Rebuild()
    {
        _slab.OnPathUpdated();
        return _slab.Mesh!.VertexCount;
    }
}
