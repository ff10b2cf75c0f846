using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Quendral.Draw;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// The drawn wheel's mount and the frame after it, timed apart over many strokes in the real race scene at a late
/// level, headless: what <see cref="RaceStrokeBenchmarks"/> measures whole, split so a profiler run can loop it.
/// Run with <c>--stroke-frame [strokes] [burst]</c> (default 600 strokes); the strokes come 30 frames apart, after
/// the reveal has ended, always mid-race.
/// <para>By default every frame takes a 60th of a second of wall time, the rest slept, as in the window: the
/// runtime then has the quiet spells it needs to compile the stroke's code fully, as it has between a player's
/// strokes, and each frame starts on caches that the rest of the machine has had for the gap, as a window's frame
/// does. With <c>burst</c> the frames run back to back, a few milliseconds apart: the runtime stays on its first,
/// quick compilation far longer (the worst case for the first strokes), while every frame finds the one before
/// still in the caches (the best case for the later ones). A plain race frame is timed before each stroke, so the
/// stroke's own share can be told from what the pacing does to any frame.</para>
/// </summary>
internal static class StrokeFrameTimes
{
    private const int WarmFrom = 200;

    /// <summary>
    /// Boots as <see cref="Run"/> does, paced, draws the stroke that starts the race and lists the methods the
    /// release frame and the next waited for the compiler on: what a warm-up at load has left to the race.
    /// </summary>
    public static int ListRaceStartCompiles()
    {
        using var watch = new JitWatch();
        var pacer = new FramePacer();
        using var engine = BenchRace.Boot(200, e => e.AddModule(pacer));
        engine.Step(60);
        PadPointer.Draw(engine, StrokeShapes.Circle(Vector2.Zero, 125f, 40), () =>
        {
            pacer.Wait();
            pacer.Paused = true;
            JitMarks.RaceStartFrom();
        });
        engine.Step();
        JitMarks.RaceStartTo();
        var compiled = watch.Between(nameof(JitMarks.RaceStartFrom), nameof(JitMarks.RaceStartTo));
        foreach (string name in compiled)
        {
            Console.WriteLine(name);
        }

        Console.WriteLine($"Methods compiled in the race start's release frame and the next: {compiled.Count}");
        return 0;
    }

    public static int Run(int strokes, bool paced)
    {
        if (strokes < 1)
        {
            Console.Error.WriteLine("Ask for one stroke or more.");
            return 1;
        }

        var pacer = new FramePacer { Paused = !paced };
        var clock = Stopwatch.StartNew();
        using var engine = BenchRace.Boot(200, e => e.AddModule(pacer));
        double load = clock.Elapsed.TotalMilliseconds;
        double longestLoadFrame = pacer.LongestMicroseconds;
        var pad = GameObject.FindFirstObjectByType<UIPathDrawer>()!;
        List<Vector2>? stroke = null;
        pad.OnDrawEnd.AddListener(p => stroke ??= [.. p]);

        // A player looks at the pad a moment before the first stroke; the one that starts the race is timed from
        // the frame that releases it to the end of the frame after.
        if (paced)
        {
            engine.Step(60);
        }

        PadPointer.Draw(engine, StrokeShapes.Circle(Vector2.Zero, 125f, 40), () =>
        {
            if (paced)
            {
                pacer.Wait();
            }

            pacer.Paused = true;
            JitMarks.RaceStartFrom();
            clock.Restart();
        });
        engine.Step();
        double opening = clock.Elapsed.TotalMicroseconds;
        JitMarks.RaceStartTo();
        pacer.Paused = !paced;
        BenchRace.RaceTo(engine, 20f);

        var mount = new double[strokes];
        var next = new double[strokes];
        var bytes = new long[strokes];
        var plain = new double[strokes];
        for (int i = 0; i < strokes; i++)
        {
            engine.Step(29);
            if (paced)
            {
                pacer.Wait();
            }

            pacer.Paused = true;
            clock.Restart();
            engine.Step();
            plain[i] = clock.Elapsed.TotalMicroseconds;
            pacer.Paused = !paced;
            pad = BenchRace.KeepMidRace(engine, pad, stroke!);

            // The stroke lands at the start of a frame that comes on time.
            if (paced)
            {
                pacer.Wait();
            }

            pacer.Paused = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (i == 0)
            {
                JitMarks.FirstMidRaceStrokeFrom();
            }

            clock.Restart();
            pad.OnDrawEnd.Invoke(stroke!);
            mount[i] = clock.Elapsed.TotalMicroseconds;
            clock.Restart();
            engine.Step();
            next[i] = clock.Elapsed.TotalMicroseconds;
            if (i == 0)
            {
                JitMarks.FirstMidRaceStrokeTo();
            }
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            pacer.Paused = !paced;
        }

        var whole = new double[strokes];
        for (int i = 0; i < strokes; i++)
        {
            whole[i] = mount[i] + next[i];
        }

        Console.WriteLine(paced ? "Frames paced at 60 a second of wall time, as in the window." : "Frames back to back (burst), the worst case.");

        // The runtime compiles the stroke's code fully only after some strokes: the first ones are what a player
        // meets in the first levels, the later ones what the benchmark measures.
        Console.Write("Median µs of mount and frame, by 50 strokes from the first:");
        for (int w = 0; w + 50 <= strokes; w += 50)
        {
            Console.Write(string.Create(CultureInfo.InvariantCulture, $" {Median(whole[w..(w + 50)]):0}"));
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Boot to the level's pad, wall time: {load:0} ms; its longest frame: {longestLoadFrame:0} µs"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The stroke that starts the race, its release frame and the next: {opening:0} µs"));
        int cold = Math.Min(50, strokes);
        int warm = strokes > WarmFrom ? WarmFrom : 0;
        Console.WriteLine("| Part | Strokes | Min µs | Median µs | Mean µs |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        Print("Both", "first", whole[..1]);
        if (strokes >= 10)
        {
            Print("Both", "2 to 10", whole[1..10]);
        }

        Print("Mount (the stroke's listeners)", $"first {cold}", mount[..cold]);
        Print("The frame after", $"first {cold}", next[..cold]);
        Print("Both", $"first {cold}", whole[..cold]);
        Print("Mount (the stroke's listeners)", $"from {warm}", mount[warm..]);
        Print("The frame after", $"from {warm}", next[warm..]);
        Print("Both", $"from {warm}", whole[warm..]);
        Print("A race frame before the stroke", $"first {cold}", plain[..cold]);
        Print("A race frame before the stroke", $"from {warm}", plain[warm..]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bytes of mount and frame, median: {Median(bytes)}"));
        return 0;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static long Median(long[] values)
    {
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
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
