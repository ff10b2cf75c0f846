/*
 * The first argument selects one hand-written measurement, whose result becomes the exit code.
 * Each test also checks the number of arguments, so a known switch with the wrong count falls
 * through to BenchmarkDotNet's switcher at the end. Numbers are parsed in the invariant culture,
 * and text that is not a number throws.
 */
using BenchmarkDotNet.Running;

if (args.Length is 1 or 2 && args[0] == "--window-ratios")
{
    return Benchmarks.WindowFrameRatios.Run(args.Length == 2 ? args[1] : null);
}

if (args.Length == 2 && args[0] == "--window-race")
{
    return Benchmarks.WindowFrameRatios.RunRace(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
}

if (args.Length == 1 && args[0] == "--panel-frame")
{
    return Benchmarks.PanelFrameTimes.Run();
}

if (args.Length == 2 && args[0] == "--ui-share")
{
    return Benchmarks.PanelFrameTimes.RunUiShare(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
}

if (args.Length is 2 or 3 && args[0] == "--ui-shots")
{
    return Benchmarks.PanelFrameTimes.RunShots(args[1], args.Length == 3 && args[2] == "textured");
}

if (args.Length is >= 1 and <= 3 && args[0] == "--stroke-frame")
{
    // With the switch alone, the last argument is the switch itself, so burst is false and the
    // count is 600. "--stroke-frame burst" keeps 600 but passes false, and "--stroke-frame 300
    // burst" passes 300 and false.
    bool burst = args[^1] == "burst";
    int counted = args.Length - (burst ? 1 : 0);
    return Benchmarks.StrokeFrameTimes.Run(counted == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600, !burst);
}

if (args.Length == 1 && args[0] == "--race-start-jit")
{
    return Benchmarks.StrokeFrameTimes.ListRaceStartCompiles();
}

if (args.Length == 1 && args[0] == "--warmup-cost")
{
    // In a fresh process, so above what the level's load pays: the compiler's time for each warm-up, on this thread.
    var clock = System.Diagnostics.Stopwatch.StartNew();
    Quendral.Draw.MountPathWarmup.Prepare();
    double mount = clock.Elapsed.TotalMilliseconds;
    // The second figure leaves out the first warm-up's time, and also any shared code that one
    // already compiled.
    clock.Restart();
    Quendral.Draw.RaceStartWarmup.Compile();
    Console.WriteLine(System.FormattableString.Invariant($"Mount path warm-up {mount:0.0} ms, race start warm-up {clock.Elapsed.TotalMilliseconds:0.0} ms"));
    return 0;
}

if (args.Length is >= 1 and <= 3 && args[0] == "--race-frames")
{
    // Points can only be given after a repeat count: "--race-frames 3 20,90" runs 3 repeats at 20
    // and 90.
    int repeats = args.Length >= 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
    float[] points = args.Length == 3
        ? Array.ConvertAll(args[2].Split(','), p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture))
        : [15f, 70f, 125f];
    return Benchmarks.RaceFrameTimes.Run(repeats, points);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
