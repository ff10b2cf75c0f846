using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Benchmarks;

/// <summary>
/// Listens to the runtime's compiler: every method it starts compiling, with the thread it compiles on. The
/// methods one thread compiled between the first calls of two <see cref="JitMarks"/> methods are those that
/// stretch waited for; the background compiler's promotions run on threads of their own and are left out.
/// </summary>
internal sealed class JitWatch : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    private readonly ConcurrentQueue<(ulong Thread, string Name)> started = new();

    /// <summary>
    /// The methods compiled on the thread that compiled <paramref name="from"/>, after it and before
    /// <paramref name="to"/> (both names of <see cref="JitMarks"/> methods).
    /// </summary>
    public List<string> Between(string from, string to)
    {
        // The runtime hands its events over a moment after they happen.
        Thread.Sleep(1500);
        var found = new List<string>();
        ulong? thread = null;
        foreach (var (id, name) in started)
        {
            if (thread is null)
            {
                thread = name.EndsWith("JitMarks." + from, StringComparison.Ordinal) ? id : null;
                continue;
            }

            if (id != thread)
            {
                continue;
            }

            if (name.EndsWith("JitMarks." + to, StringComparison.Ordinal))
            {
                break;
            }

            found.Add(name);
        }

        return found;
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName is not { } name || !name.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || eventData.PayloadNames is null)
        {
            return;
        }

        string space = Payload(eventData, "MethodNamespace");
        string method = Payload(eventData, "MethodName");
        started.Enqueue(((ulong)eventData.OSThreadId, $"{space}.{method}"));
    }

    private static string Payload(EventWrittenEventArgs e, string field)
    {
        int i = e.PayloadNames!.IndexOf(field);
        return i >= 0 && e.Payload![i] is string s ? s : string.Empty;
    }
}
