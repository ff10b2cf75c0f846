using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Publisher;
using Platform.UserInput;

namespace Benchmarks;

/// <summary>
/// One headless frame with the local publisher service's banner, cross-promotion tile and privacy screen up,
/// the pointer pressing beside the screen's button: the service's per-frame work must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PublisherPanelBenchmarks : IDisposable
{
    private Engine? engine;
    private InputModule? input;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Create();
        Presentation.InstallHeadless(engine);
        var sdk = LocalPublisherSdk.For(engine);
        sdk.ShowBanner(null);
        sdk.ShowCrossPromo(null, null);
        sdk.ShowPrivacySettings(() => { });
        input = engine.GetModule<InputModule>();
        engine.Step(120);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        input!.SetPointer(new Vector2(100f + (frame % 50), 300f), frame % 30 < 15);
        engine!.Step();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        engine?.Dispose();
        engine = null;
        GC.SuppressFinalize(this);
    }
}
