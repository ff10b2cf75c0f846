namespace Platform.Logging;

/// <summary>Receives every log line; the console sink and the tests' memory sink implement it.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
