using System.Diagnostics;
using System.Globalization;
using Platform.Simulation;

namespace Benchmarks;

/// <summary>
/// Headless race frames at level 200 timed one by one near the start, mid-course and past z = 120: the figures
/// of <see cref="CourseBenchmarks"/> in seconds rather than minutes, and a loop a profiler can attach to. Run with
/// <c>--race-frames [repeats] [point]</c>: each repeat boots a fresh race, draws a circle, races to the point and
/// times the next 120 frames (only those are sampled when <c>PERF_CTL_FIFO</c> names perf's control fifo); <c>point</c> (15, 70 or 125) keeps to one point, for a profile of it alone.
/// </summary>
internal static class RaceFrameTimes
{
    private const int Frames = 120;

    public static int Run(int repeats, float? only)
    {
        float[] points = only is { } one ? [one] : [15f, 70f, 125f];
        var clock = new Stopwatch();
        var times = new double[Frames];
        int pass = 0;
        // A first pass unrecorded, so the figures are of compiled code, as BenchmarkDotNet's are.
        foreach (float z in (float[])[.. points, .. points])
        {
            bool warming = ++pass <= points.Length;
            var means = new List<double>();
            var medians = new List<double>();
            long layouts = 0;
            long moves = 0;
            for (int r = 0; r < repeats; r++)
            {
                using var engine = BenchRace.Boot(200);
                BenchRace.DrawCircle(engine);
                BenchRace.RaceTo(engine, z);
                var physics = PhysicsWorld.For(engine);
                long layoutsBefore = physics.LayoutCount;
                long movesBefore = physics.ShapeMoveCount;
                Profiler(warming ? null : "enable");
                for (int i = 0; i < Frames; i++)
                {
                    clock.Restart();
                    engine.Step();
                    times[i] = clock.Elapsed.TotalMicroseconds;
                }

                Profiler(warming ? null : "disable");
                layouts += physics.LayoutCount - layoutsBefore;
                moves += physics.ShapeMoveCount - movesBefore;

                means.Add(times.Average());
                Array.Sort(times);
                medians.Add(times[Frames / 2]);
            }

            if (warming)
            {
                continue;
            }

            means.Sort();
            medians.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"z {z,5:0}: mean min {means[0],6:0} us, median of means {means[means.Count / 2],6:0} us, median frame {medians[medians.Count / 2],6:0} us, {(double)layouts / repeats / Frames:0.00} layouts and {(double)moves / repeats / Frames:0.0} shape moves a frame"));
        }

        return 0;
    }

    // With PERF_CTL_FIFO naming perf's control fifo (perf record -D -1 --control fifo:...), only the timed frames
    // are sampled, not the boots and races between them.
    private static void Profiler(string? command)
    {
        if (command is null || Environment.GetEnvironmentVariable("PERF_CTL_FIFO") is not { Length: > 0 } fifo)
        {
            return;
        }

        File.WriteAllText(fifo, command + "\n");
    }
}
