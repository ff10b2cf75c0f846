using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// A display and a sound device of their own for the games one test thread starts, so window tests run side by
/// side without seeing each other's windows or hearing each other's sounds. Each test thread makes its slot on
/// first use (a virtual X server and a sound server) and keeps it for the run; a test runs on one thread, so
/// everything it starts, records or closes is on its own slot. Without the virtual X server program the slot
/// shares this process's display.
/// </summary>
internal sealed class WindowSlot
{
    private const int FirstDisplay = 400;

    [ThreadStatic]
    private static WindowSlot? current;

    private static readonly Lock Gate = new();
    private static int nextDisplay = FirstDisplay + (Environment.ProcessId % 200 * 8);

    private readonly Process? server;

    private WindowSlot(string display, Process? server, VirtualSoundDevice sound)
    {
        Display = display;
        this.server = server;
        Sound = sound;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }

    /// <summary>The calling test thread's slot, made on first use.</summary>
    public static WindowSlot Current => current ??= Open();

    /// <summary>The X display name the slot's games open their windows on.</summary>
    public string Display { get; }

    public VirtualSoundDevice Sound { get; }

    private static WindowSlot Open()
    {
        var (display, server) = StartDisplay();
        var sound = VirtualSoundDevice.Start();
        sound.Display = display;
        Watch(server, sound);
        return new WindowSlot(display, server, sound);
    }

    // The test host is often ended without its exit handlers running; a small watcher then ends the slot's servers
    // and removes their folder a second after it.
    private static void Watch(Process? server, VirtualSoundDevice sound)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("while kill -0 \"$1\" 2>/dev/null; do sleep 1; done; [ -n \"$2\" ] && kill \"$2\" 2>/dev/null; pulseaudio --kill >/dev/null 2>&1; rm -rf \"$3\"");
        start.ArgumentList.Add("window-slot-watch");
        start.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(server?.Id.ToString(CultureInfo.InvariantCulture) ?? string.Empty);
        start.ArgumentList.Add(sound.Root);
        foreach (var pair in sound.ClientEnvironment)
        {
            start.Environment[pair.Key] = pair.Value;
        }

        start.Environment["HOME"] = Path.Combine(sound.Root, "home");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(sound.Root, "config");
        Process.Start(start)!.Dispose();
    }

    /// <summary>
    /// Starts a virtual X server of the given screen ("WIDTHxHEIGHTxDEPTH") on a free display number; without the
    /// program, this process's display and no server.
    /// </summary>
    internal static (string Display, Process? Server) StartDisplay(string screen = "720x1280x24")
    {
        string shared = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            return (shared, null);
        }

        for (int attempt = 0; attempt < 20; attempt++)
        {
            int number;
            lock (Gate)
            {
                number = nextDisplay++;
            }

            // A number another program's server holds is passed over; a server that loses the race for one exits.
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var start = new ProcessStartInfo("/usr/bin/Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string argument in new[] { ":" + number.ToString(CultureInfo.InvariantCulture), "-screen", "0", screen, "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(argument);
            }

            var server = Process.Start(start)!;
            server.StandardOutput.ReadToEndAsync();
            server.StandardError.ReadToEndAsync();
            var waited = Stopwatch.StartNew();
            while (!server.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return (":" + number.ToString(CultureInfo.InvariantCulture), server);
                }

                Thread.Sleep(20);
            }

            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit();
            }

            server.Dispose();
        }

        Assert.Fail("No virtual display of the test's own could be started (Xvfb).");
        return (shared, null);
    }

    private void Close()
    {
        Sound.Dispose();
        if (server is not null && !server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
    }
}
