using BenchmarkDotNet.Attributes;
using Content;
using Content.Scenes;
using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;
using Quendral.Softy;

namespace Benchmarks;

/// <summary>
/// One headless frame (50 Hz, one physics step) of the showcase's jelly block resting on the ground: 60 dynamic
/// pieces held by their welds, or, broken apart, 60 loose pieces lying in a heap. Goal: welded and resting,
/// at most 0.3 ms and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class SoftBodyFrameBenchmarks
{
    private Engine _engine = null!;

    [Params(false, true)]
    public bool BrokenApart { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create(0.02);
        _engine.Time.FixedDeltaTime = 0.02f;
        ContentAssets.Load();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        SoftyShape shape;
        using (_engine.DeferWake())
        {
            shape = ShowcaseSoftBodies.JellyBlock(new Vector3(0f, 0.1f, 0f), Quaternion.Identity, Shader.Find(Shader.StandardName)!);
        }

        _engine.Step(100);
        if (BrokenApart)
        {
            shape.BreakAllFragments();
        }

        // Let the block (or the heap) come to rest, as it does in the showcase.
        _engine.Step(400);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step();
}
