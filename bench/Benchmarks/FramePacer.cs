using System.Diagnostics;
using Platform.Core;

namespace Benchmarks;

/// <summary>
/// Holds a headless run to the window's pace: each frame starts a 60th of a second of wall time after the one
/// before, the rest of the frame slept, as the window's frame-rate cap does. The game still runs on its virtual
/// clock, so what it does repeats to the bit; only the runtime sees the time pass (its background compiler
/// promotes code only after a quiet spell). A frame that ran long is followed at once by the next.
/// </summary>
internal sealed class FramePacer : EngineModule
{
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double nextStart;
    private double workFrom = -1;

    /// <summary>While set, frames start as soon as they are asked for: a measured frame does not time the wait.</summary>
    public bool Paused { get; set; }

    /// <summary>The longest stretch of work between two paced frame starts since the last <see cref="ResetLongest"/>, in µs.</summary>
    public double LongestMicroseconds { get; private set; }

    /// <summary>Starts a new count of <see cref="LongestMicroseconds"/>.</summary>
    public void ResetLongest()
    {
        LongestMicroseconds = 0;
        workFrom = -1;
    }

    /// <summary>Waits until the next frame is due and books the one after it.</summary>
    public void Wait()
    {
        double now = watch.Elapsed.TotalSeconds;
        if (workFrom >= 0)
        {
            LongestMicroseconds = Math.Max(LongestMicroseconds, (now - workFrom) * 1e6);
        }

        if (now < nextStart)
        {
            Thread.Sleep(TimeSpan.FromSeconds(nextStart - now));
            now = watch.Elapsed.TotalSeconds;
        }

        nextStart = Math.Max(nextStart, now) + FrameSeconds;
        workFrom = now;
    }

    protected override ModuleOrder Order => ModuleOrder.Input;

    protected override void BeginFrame()
    {
        if (!Paused)
        {
            Wait();
        }
    }
}
