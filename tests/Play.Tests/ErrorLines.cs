using Platform.Logging;

namespace Play.Tests;

/// <summary>Keeps only the error lines of the log, so a long run's information lines do not pile up in memory.</summary>
internal sealed class ErrorLines : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly List<string> lines = [];

    public ErrorLines() => Log.AddSink(this);

    public int Count
    {
        get
        {
            lock (gate)
            {
                return lines.Count;
            }
        }
    }

    /// <summary>The error lines from number <paramref name="from"/> on.</summary>
    public List<string> Since(int from)
    {
        lock (gate)
        {
            return lines.GetRange(from, lines.Count - from);
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            lock (gate)
            {
                lines.Add(message);
            }
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
