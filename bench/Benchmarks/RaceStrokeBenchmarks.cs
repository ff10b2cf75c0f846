using BenchmarkDotNet.Attributes;
using Platform.Core;
using Quendral.Draw;

namespace Benchmarks;

/// <summary>
/// A drawn wheel (the 41-point circle, about 80 colliders) taken by the real race scene at level 200, mid-race,
/// on the vehicle's own body (a stroke off any vehicle would lay its colliders as separate static bodies):
/// the pad's stroke handed to its builders, then the frame after it, in which the physics world takes in the new
/// colliders and the old wheel goes. Once after the previous wheel's reveal has ended, and once a frame after the
/// previous stroke, while its reveal still runs (goal: under 1 ms with the frame).
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[InvocationCount(1, 1)]
public class RaceStrokeBenchmarks : IDisposable
{
    private Engine? engine;
    private UIPathDrawer? pad;
    private List<Vector2>? stroke;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchRace.Boot(200);
        pad = GameObject.FindFirstObjectByType<UIPathDrawer>()!;
        pad.OnDrawEnd.AddListener(p => stroke ??= [.. p]);
        BenchRace.DrawCircle(engine);
        BenchRace.RaceTo(engine, 20f);
        for (int i = 0; i < 5; i++)
        {
            StrokeAfterReveal();
            engine.Step(30);
        }
    }

    [IterationSetup(Target = nameof(StrokeAfterReveal))]
    public void SettleReveal() => engine!.Step(30);

    [IterationSetup(Target = nameof(StrokeDuringReveal))]
    public void StrokeBefore()
    {
        engine!.Step(30);
        pad!.OnDrawEnd.Invoke(stroke!);
        engine.Step();
    }

    [Benchmark]
    public void StrokeAfterReveal()
    {
        pad!.OnDrawEnd.Invoke(stroke!);
        engine!.Step();
    }

    [Benchmark]
    public void StrokeDuringReveal()
    {
        pad!.OnDrawEnd.Invoke(stroke!);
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
