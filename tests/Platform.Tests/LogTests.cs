/*
 * Checks that log calls reach an in-memory sink, and that an exception thrown by a component's
 * update ends up in the log while the frame step still returns. Each test creates its sink before
 * anything logs, then reads the captured error and information lines.
 */
using Platform.Core;
using Platform.Logging;

namespace Platform.Tests;

public class LogTests
{
    [Fact]
    public void LinesReachAttachedSinkWithInvariantNumbers()
    {
        using var sink = new MemoryLogSink();
        double value = 1.5;
        Log.Info($"took {value} ms");
        Log.Error("Level index must be valid!");
        Assert.Contains("took 1.5 ms", sink.Infos);
        Assert.Equal(["Level index must be valid!"], sink.Errors);
    }

    [Fact]
    public void AnExceptionIsOneErrorLineWithItsTraceMarkedInTheInformationLog()
    {
        using var folder = new TempFolder();
        using var sink = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(folder.File("settings.ini")));
        new GameObject("Thrower").AddComponent<Thrower>();
        engine.Step();

        string error = Assert.Single(sink.Errors);
        // The line break inside the exception message comes out as a space, which keeps one
        // failure to one error line.
        Assert.Equal("InvalidOperationException in Thrower.Update: first line second line", error);
        string[] trace = sink.Infos.Where(l => l.StartsWith("  trace: ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(trace, l => l.Contains(nameof(Thrower), StringComparison.Ordinal));
        // Stack traces span several lines, so each must have been split before it was logged.
        Assert.All(sink.Infos, l => Assert.DoesNotContain('\n', l));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("first line\nsecond line");
    }
}
