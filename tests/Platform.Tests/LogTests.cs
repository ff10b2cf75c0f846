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
}
