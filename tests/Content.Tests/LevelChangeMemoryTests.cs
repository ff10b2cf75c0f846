/*
 * Restarts one level over and over on a headless engine and samples object count, draw count and
 * managed heap after each change. The samples are taken at the same point of the cycle, once the
 * transition has gone and a few frames have run, so they can be compared directly. The last sample
 * is then held against an early one.
 */
using System.Globalization;
using Platform.Core;
using Platform.Logging;

namespace Content.Tests;

/// <summary>Two hundred level changes (the same level again, so every course is the same) through the real frame loop: nothing piles up.</summary>
public sealed class LevelChangeMemoryTests : IDisposable
{
    private const int Changes = 200;

    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Fact]
    public void TwoHundredLevelChangesLeaveObjectsDrawsAndManagedMemoryFlat()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var data = ContentBoot.ToFirstLevel(engine, out var backends);

        var figures = new List<(int Objects, int Draws, long Managed)>();
        // The bound is inclusive: 201 samples surround 200 changes, and the last pass only
        // measures.
        for (int change = 0; change <= Changes; change++)
        {
            // Counted once the fade is gone: under its opaque cover only the cover is drawn.
            Assert.True(engine.StepUntil(() => Veilshift.TransitionScreen.Instance is not { GameObject.ActiveSelf: true }, 240), $"the transition of change {change} never ended");
            engine.Step(5);
            figures.Add((GameObject.FindObjectsByType<Transform>(includeInactive: true).Length, backends.Render.Draws.Count, GC.GetTotalMemory(forceFullCollection: true)));
            if (change < Changes)
            {
                data.LevelSystem.RestartLevel();
                Assert.True(engine.StepUntil(() => !data.LevelSystem.IsLoading, 30), $"level change {change + 1} never ended");
            }
        }

        string report = string.Join(" | ", figures.Where((_, i) => i % 50 == 0 || i == 1).Select((f, i) => string.Create(CultureInfo.InvariantCulture, $"{f.Objects} objects {f.Draws} draws {f.Managed} bytes")));
        // The baseline is the sample after the first change, so one-off costs of the first load
        // and first restart do not count as growth.
        var settled = figures[1];
        var last = figures[^1];
        Assert.True(last.Objects == settled.Objects, report);
        Assert.True(last.Draws == settled.Draws, report);
        // The allowance is 524,288 bytes over 199 further changes, so a steady leak of about 2.7
        // KB a change fails.
        Assert.True(last.Managed < settled.Managed + (512L << 10), "Managed memory grows with the levels: " + report);
        Assert.Equal(1, data.LevelSystem.CurrentLevelNumber);
        Assert.Empty(log.Errors);
        Console.WriteLine(report);
    }
}
