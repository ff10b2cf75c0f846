using System.Globalization;

namespace Platform.Logging;

/// <summary>
/// Information and error lines. Every line goes to standard output and to the extra sinks that tests
/// attach. Formatting always uses the invariant culture, so a number reads the same on every machine.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    /// <summary>Lines also go to standard output unless switched off (benchmarks switch it off).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(FormattableString message) => Write(LogLevel.Info, message.ToString(CultureInfo.InvariantCulture));

    public static void Error(FormattableString message) => Write(LogLevel.Error, message.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// An exception as one error line ("Type context: message", the message's own line breaks turned into
    /// spaces); its stack trace follows in the information log, each line of it marked "  at ...", so an
    /// error never spans lines and the trace is still there to read.
    /// </summary>
    public static void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Error($"{exception.GetType().Name} {context}: {OneLine(exception.Message)}");
        if (exception.StackTrace is not { } trace)
        {
            return;
        }

        foreach (string line in trace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            Info($"  trace: {line}");
        }
    }

    /// <summary>The text with every line break turned into a space.</summary>
    public static string OneLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.ReplaceLineEndings(" ");
    }

    public static void Write(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            if (level == LogLevel.Error)
            {
                Console.Error.WriteLine(message);
            }
            else
            {
                Console.Out.WriteLine(message);
            }
        }

        var current = sinks;
        for (int i = 0; i < current.Length; i++)
        {
            current[i].Write(level, message);
        }
    }
}
