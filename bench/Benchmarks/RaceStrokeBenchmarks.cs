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
/// <para>Every stroke is measured mid-race: the level is loaded again before the player's vehicle gets far along
/// the course or the race ends (an ended race is not what a stroke meets), and the stroke's code has run often
/// enough before the first measurement that the runtime has compiled it fully, as it is after a few levels.</para>
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[InvocationCount(1, 1)]
public class RaceStrokeBenchmarks : IDisposable
{
    private const int WarmStrokes = 200;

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
        for (int i = 0; i < WarmStrokes; i++)
        {
            SettleReveal();
            StrokeAfterReveal();
        }
    }

    [IterationSetup(Target = nameof(StrokeAfterReveal))]
    public void SettleReveal()
    {
        engine!.Step(30);
        pad = BenchRace.KeepMidRace(engine, pad!, stroke!);
    }

    [IterationSetup(Target = nameof(StrokeDuringReveal))]
    public void StrokeBefore()
    {
        SettleReveal();
        pad!.OnDrawEnd.Invoke(stroke!);
        engine!.Step();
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
