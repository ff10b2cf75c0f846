namespace Platform.Logging;

/// <summary>Keeps log lines in memory so a test can read what the game reported.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    // Room for the lines of a whole test run, so a frame that logs one does not grow the list under a measure of
    // its allocations.
    private readonly List<(LogLevel Level, string Message)> lines = new(1024);

    public MemoryLogSink(bool attach = true)
    {
        if (attach)
        {
            Log.AddSink(this);
        }
    }

    public IReadOnlyList<string> Errors => Select(LogLevel.Error);

    public IReadOnlyList<string> Infos => Select(LogLevel.Info);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            lines.Add((level, message));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }

    public void Dispose() => Log.RemoveSink(this);

    private List<string> Select(LogLevel level)
    {
        lock (gate)
        {
            var result = new List<string>();
            foreach (var (l, m) in lines)
            {
                if (l == level)
                {
                    result.Add(m);
                }
            }

            return result;
        }
    }
}
