using System.Diagnostics;
using System.Globalization;
using Platform.Simulation;

namespace Benchmarks;

/// <summary>
/// Headless race frames at level 200 timed one by one near the start, mid-course and past z = 120: the figures
/// of <see cref="CourseBenchmarks"/> in seconds rather than minutes, and a loop a profiler can attach to. Run with
/// <c>--race-frames [repeats] [points]</c>, the points a comma-separated list of distances (default 15,70,125):
/// each repeat boots a fresh race for each point in turn (so a change in the machine's load falls on all points
/// alike), draws a circle, races to the point and times the next 120 frames (only those are sampled when
/// <c>PERF_CTL_FIFO</c> names perf's control fifo). Each point's line gives the lowest and the middle of the
/// repeats' means, the middle of their median frames, the main thread's processor time a frame, and the physics layouts and shape moves a frame.
/// </summary>
internal static class RaceFrameTimes
{
    private const int Frames = 120;


    public static int Run(int repeats, float[] points)
    {
        var clock = new Stopwatch();
        var times = new double[Frames];
        // The main thread's own processor time besides the wall time: on a machine others load, a frame's wall time
        // counts the waits for their work too.
        var cpu = new double[points.Length];
        var means = new List<double>[points.Length];
        var medians = new List<double>[points.Length];
        var layouts = new long[points.Length];
        var moves = new long[points.Length];
        for (int p = 0; p < points.Length; p++)
        {
            means[p] = [];
            medians[p] = [];
        }

        // A first round unrecorded, so the figures are of compiled code, as BenchmarkDotNet's are.
        for (int r = -1; r < repeats; r++)
        {
            bool warming = r < 0;
            for (int p = 0; p < points.Length; p++)
            {
                using var engine = BenchRace.Boot(200);
                BenchRace.DrawCircle(engine);
                BenchRace.RaceTo(engine, points[p]);
                var physics = PhysicsWorld.For(engine);
                long layoutsBefore = physics.LayoutCount;
                long movesBefore = physics.ShapeMoveCount;
                Profiler(warming ? null : "enable");
                double cpuBefore = ThreadCpuMicroseconds();
                for (int i = 0; i < Frames; i++)
                {
                    clock.Restart();
                    engine.Step();
                    times[i] = clock.Elapsed.TotalMicroseconds;
                }

                double cpuSpent = ThreadCpuMicroseconds() - cpuBefore;
                Profiler(warming ? null : "disable");
                if (warming)
                {
                    continue;
                }

                cpu[p] += cpuSpent / Frames;
                layouts[p] += physics.LayoutCount - layoutsBefore;
                moves[p] += physics.ShapeMoveCount - movesBefore;
                means[p].Add(times.Average());
                Array.Sort(times);
                medians[p].Add(times[Frames / 2]);
            }
        }

        for (int p = 0; p < points.Length; p++)
        {
            means[p].Sort();
            medians[p].Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"z {points[p],5:0}: mean min {means[p][0],6:0} us, median of means {means[p][repeats / 2],6:0} us, median frame {medians[p][repeats / 2],6:0} us, thread time {cpu[p] / repeats,6:0} us a frame, {(double)layouts[p] / repeats / Frames:0.00} layouts and {(double)moves[p] / repeats / Frames:0.0} shape moves a frame"));
        }

        return 0;
    }

    // The kernel's count of the nanoseconds the calling thread ran (the first field of its schedstat).
    private static double ThreadCpuMicroseconds()
    {
        string stat = File.ReadAllText("/proc/thread-self/schedstat");
        return long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture) / 1e3;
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
