using BenchmarkDotNet.Attributes;
using Platform.Core;

namespace Benchmarks;

/// <summary>
/// One headless frame with 10,000 behaviours that each have a trivial frame update. Divide the mean by
/// 10,000 for the cost per component; allocation per frame must stay 0 B.
/// </summary>
[MemoryDiagnoser]
public class UpdateFrameBenchmarks
{
    public const int Components = 10_000;

    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Create();
        var root = new GameObject("root");
        for (int i = 0; i < Components; i++)
        {
            new GameObject("ticker", root.Transform).AddComponent<Ticker>();
        }

        engine.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step();

    private sealed class Ticker : Behaviour
    {
        private int ticks;

        protected override void Update() => ticks++;
    }
}
