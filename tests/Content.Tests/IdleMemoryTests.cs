using System.Globalization;
using Platform.Core;
using Platform.Logging;

namespace Content.Tests;

/// <summary>A race left untouched: the managed heap after a full collection levels off instead of growing with time.</summary>
public sealed class IdleMemoryTests : IDisposable
{
    private const int FramesPerSample = 1800;

    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Fact]
    public void TenMinutesOfAnIdleRaceLeaveTheManagedHeapFlat()
    {
        // A longer soak by hand: SCRIBBLE_RACER_IDLE_MINUTES=60.
        int minutes = int.TryParse(Environment.GetEnvironmentVariable("SCRIBBLE_RACER_IDLE_MINUTES"), CultureInfo.InvariantCulture, out int m) && m >= 2 ? m : 10;
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var data = ContentBoot.ToFirstLevel(engine);

        var samples = new List<(int Objects, long Managed, long Allocated)>();
        for (int sample = 0; sample <= minutes * 2; sample++)
        {
            long allocated = AllocationMeter.Bytes(() => engine.Step(FramesPerSample));
            samples.Add((GameObject.FindObjectsByType<Transform>(includeInactive: true).Length, GC.GetTotalMemory(forceFullCollection: true), allocated));
        }

        string report = string.Join(" | ", samples.Select((s, i) => string.Create(CultureInfo.InvariantCulture, $"{(i + 1) * FramesPerSample / 60}s {s.Objects} objects {s.Managed} bytes {s.Allocated} allocated")));
        Console.WriteLine(report);

        // Compared with the race after its first minutes, once every one-off allocation has been made.
        var settled = samples[3];
        Assert.All(samples, s => Assert.Equal(settled.Objects, s.Objects));
        Assert.True(samples[^1].Managed < settled.Managed + (256L << 10), "The managed heap grows in an idle race: " + report);

        // Nor does it make garbage that would pile up until the collector's first run: the opponent swaps
        // wheel shapes every few seconds, which once built new collider shapes each time (about 4 KB a second).
        long[] typical = [.. samples.Skip(1).Select(s => s.Allocated).Order()];
        Assert.True(typical[typical.Length / 2] < 8 * 1024, "An idle race allocates in the typical half minute: " + report);
        Assert.Empty(log.Errors);
    }
}
