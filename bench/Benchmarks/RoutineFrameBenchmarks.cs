/*
 * Measures what waiting routines cost a frame when none of them resumes: Setup starts one routine
 * on each of 10,000 objects, and Frame steps the engine over them.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Routines;

namespace Benchmarks;

/// <summary>One headless frame with 10,000 routines waiting: for a time far away, or until a cheap condition holds.</summary>
[MemoryDiagnoser]
public class RoutineFrameBenchmarks
{
    public const int Routines = 10_000;

    private static readonly Func<bool> Never = static () => false;

    private Engine engine = null!;

    public enum WaitKind
    {
        Seconds,
        Until,
    }

    /// <summary>
    /// BenchmarkDotNet sets this before Setup and runs Setup again for each value, so an engine
    /// holds only one kind of wait.
    /// </summary>
    [Params(WaitKind.Seconds, WaitKind.Until)]
    public WaitKind Wait { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Create();
        var root = new GameObject("root");
        for (int i = 0; i < Routines; i++)
        {
            var waiter = new GameObject("waiter", root.Transform).AddComponent<Waiter>();
            waiter.StartRoutine(Wait == WaitKind.Seconds ? WaitLong() : WaitUntilNever());
        }

        // Keeps the new objects' first frames out of the measurement.
        engine.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step();

    private static IEnumerator WaitLong()
    {
        // About 11.6 days of engine time, so the wait stays pending throughout.
        yield return new WaitForSeconds(1e6f);
    }

    private static IEnumerator WaitUntilNever()
    {
        yield return new WaitUntil(Never);
    }

    private sealed class Waiter : Behaviour
    {
    }
}
