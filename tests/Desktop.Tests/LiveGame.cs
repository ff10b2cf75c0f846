using System.Collections.Concurrent;
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The real program in a child process, as <see cref="DesktopWindowTests.RunGameSeparately"/> starts it, but
/// read while it runs: each line of its output comes with the moment it arrived, so a test can act on the
/// window from outside when the game says it is ready, and place what it heard against what the game did.
/// </summary>
internal sealed class LiveGame : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<(TimeSpan At, string Line)> incoming = [];
    private readonly List<(TimeSpan At, string Line)> lines = [];
    private readonly List<string> errors = [];
    private readonly GameStart start;

    public LiveGame(Dictionary<string, string> environment)
    {
        // As every window test: a player's configuration folder with progress in it, which must stay as it was.
        start = new GameStart(environment);
        Clock = Stopwatch.StartNew();
        process = Process.Start(start.Info)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                incoming.CompleteAdding();
            }
            else
            {
                incoming.Add((Clock.Elapsed, e.Data));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && !line.StartsWith("ALSA lib ", StringComparison.Ordinal) && line.Trim().Length > 0)
            {
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Since the game was started.</summary>
    public Stopwatch Clock { get; }

    /// <summary>The output so far, each line with the moment it arrived.</summary>
    public IReadOnlyList<(TimeSpan At, string Line)> Lines => lines;

    public string Output => string.Join('\n', lines.Select(l => l.Line));

    /// <summary>The first line that starts with <paramref name="prefix"/>, waiting for it; null if the game ends or the time runs out first.</summary>
    public (TimeSpan At, string Line)? WaitFor(string prefix, TimeSpan timeout) => WaitFor(prefix, TimeSpan.Zero, timeout);

    /// <summary>The first line that starts with <paramref name="prefix"/> and arrived at <paramref name="after"/> or later, waiting for it.</summary>
    public (TimeSpan At, string Line)? WaitFor(string prefix, TimeSpan after, TimeSpan timeout)
    {
        var deadline = Clock.Elapsed + timeout;
        while (true)
        {
            foreach (var l in lines)
            {
                if (l.At >= after && l.Line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return l;
                }
            }

            var left = deadline - Clock.Elapsed;
            if (left <= TimeSpan.Zero || !incoming.TryTake(out var next, left))
            {
                return null;
            }

            lines.Add(next);
        }
    }

    /// <summary>Waits for the game to end by itself and gives its exit code and the error lines it wrote.</summary>
    public (int ExitCode, string[] Errors) WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(true);
            return (-1, ["the game did not end in time"]);
        }

        process.WaitForExit();
        foreach (var l in incoming.GetConsumingEnumerable())
        {
            lines.Add(l);
        }

        start.AssertProgressUntouched();
        lock (errors)
        {
            return (process.ExitCode, [.. errors]);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(true);
            process.WaitForExit();
        }

        process.Dispose();
        incoming.Dispose();
        start.Dispose();
    }
}
