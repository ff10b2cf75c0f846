using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Veilshift;

namespace Benchmarks;

/// <summary>
/// One headless frame while a fade covers the screen over a scene camera:
/// the overlay's routine, the progress tick and the quad's draw. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TransitionFrameBenchmarks
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Create();
        Presentation.InstallHeadless(engine);
        var go = new GameObject("TransitionScreen");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { RenderQueue = Material.TransparentQueue };
        var screen = go.AddComponent<TransitionScreen>();
        screen.defaultShader = Shader.Find(Shader.UnlitName);
        _ = new GameObject("Main Camera").AddComponent<Camera>();

        // A fade long enough that every measured frame is one of its cover's ticks.
        screen.StartTransition(new FadeTransition { duration = 1e6f });
        engine.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step();
}
