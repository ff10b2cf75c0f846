using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Quendral.Draw;

namespace Benchmarks;

/// <summary>
/// The drawn wheel's mount and the frame after it, timed apart over many strokes in the real race scene at a late
/// level, headless: what <see cref="RaceStrokeBenchmarks"/> measures whole, split so a profiler run can loop it.
/// Run with <c>--stroke-frame [strokes]</c> (default 600); the strokes come half a second apart, after the reveal
/// has ended, always mid-race.
/// </summary>
internal static class StrokeFrameTimes
{
    private const int WarmFrom = 200;

    public static int Run(int strokes)
    {
        using var engine = BenchRace.Boot(200);
        var pad = GameObject.FindFirstObjectByType<UIPathDrawer>()!;
        List<Vector2>? stroke = null;
        pad.OnDrawEnd.AddListener(p => stroke ??= [.. p]);
        BenchRace.DrawCircle(engine);
        BenchRace.RaceTo(engine, 20f);
        var mount = new double[strokes];
        var next = new double[strokes];
        var bytes = new long[strokes];
        var clock = new Stopwatch();
        for (int i = 0; i < strokes; i++)
        {
            engine.Step(30);
            pad = BenchRace.KeepMidRace(engine, pad, stroke!);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            pad.OnDrawEnd.Invoke(stroke!);
            mount[i] = clock.Elapsed.TotalMicroseconds;
            clock.Restart();
            engine.Step();
            next[i] = clock.Elapsed.TotalMicroseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var whole = new double[strokes];
        for (int i = 0; i < strokes; i++)
        {
            whole[i] = mount[i] + next[i];
        }

        // The runtime compiles the stroke's code fully only after a hundred strokes or more: the first ones are
        // what a player meets in the first levels, the later ones what the benchmark measures.
        Console.Write("Median µs of mount and frame, by 50 strokes from the first:");
        for (int w = 0; w + 50 <= strokes; w += 50)
        {
            var window = whole[w..(w + 50)];
            Array.Sort(window);
            Console.Write(string.Create(CultureInfo.InvariantCulture, $" {window[25]:0}"));
        }

        Console.WriteLine();
        int cold = Math.Min(50, strokes);
        int warm = strokes > WarmFrom ? WarmFrom : 0;
        Console.WriteLine("| Part | Strokes | Min µs | Median µs | Mean µs |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        Print("Mount (the stroke's listeners)", "first 50", mount[..cold]);
        Print("The frame after", "first 50", next[..cold]);
        Print("Both", "first 50", whole[..cold]);
        Print("Mount (the stroke's listeners)", $"from {warm}", mount[warm..]);
        Print("The frame after", $"from {warm}", next[warm..]);
        Print("Both", $"from {warm}", whole[warm..]);
        Array.Sort(bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bytes of mount and frame, median: {bytes[strokes / 2]}"));
        return 0;
    }

    private static void Print(string name, string strokes, double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double v in sorted)
        {
            sum += v;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {strokes} | {sorted[0]:0} | {sorted[sorted.Length / 2]:0} | {sum / sorted.Length:0} |"));
    }
}
