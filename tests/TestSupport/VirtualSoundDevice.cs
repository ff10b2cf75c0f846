using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A sound server of the test's own with one virtual output whose monitor can be recorded, so a window test
/// hears what a player would. The server, its socket, cookie and configuration live in a fresh temporary
/// folder (never the user's), and this process and the game processes it starts are pointed at it.
/// </summary>
public sealed partial class VirtualSoundDevice : IDisposable
{
    private const string Sink = "rec";

    private VirtualSoundDevice(string root)
    {
        Root = root;
        RuntimeFolder = Path.Combine(root, "runtime");
        Directory.CreateDirectory(RuntimeFolder);
        Directory.CreateDirectory(Path.Combine(root, "home"));
        Directory.CreateDirectory(Path.Combine(root, "config"));
    }

    public string Root { get; }

    public string RuntimeFolder { get; }

    /// <summary>The X display the games that play through this device open their windows on; null for this process's own.</summary>
    public string? Display { get; set; }

    /// <summary>What a game process needs in its environment to play through this device (and to show on its display).</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment
    {
        get
        {
            var environment = new Dictionary<string, string>
            {
                ["XDG_RUNTIME_DIR"] = RuntimeFolder,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeFolder, "pulse", "native"),
                ["PULSE_COOKIE"] = Path.Combine(Root, "cookie"),
            };
            if (Display is { Length: > 0 } display)
            {
                environment["DISPLAY"] = display;
            }

            return environment;
        }
    }

    /// <summary>The server's and its tools' environment: besides the client's, a home and configuration folder of their own.</summary>
    private Dictionary<string, string> Environment => new()
    {
        ["XDG_RUNTIME_DIR"] = RuntimeFolder,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeFolder, "pulse", "native"),
        ["PULSE_COOKIE"] = Path.Combine(Root, "cookie"),
        ["HOME"] = Path.Combine(Root, "home"),
        ["XDG_CONFIG_HOME"] = Path.Combine(Root, "config"),
    };

    /// <summary>Starts the server; the test fails with one sentence when it cannot (its packages are missing).</summary>
    public static VirtualSoundDevice Start()
    {
        var device = new VirtualSoundDevice(Path.Combine(Path.GetTempPath(), "sound-" + Guid.NewGuid().ToString("N")[..12]));
        int code = device.Run(
            "pulseaudio",
            ["-D", "--exit-idle-time=-1", "-n", $"--load=module-null-sink sink_name={Sink}", "--load=module-native-protocol-unix auth-anonymous=1"],
            out string output);
        Assert.True(code == 0, $"The virtual sound server did not start (pulseaudio, pulseaudio-utils and sox are needed): {output}");
        var waited = Stopwatch.StartNew();
        while (device.Run("pactl", ["info"], out _) != 0)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "The virtual sound server never answered.");
            Thread.Sleep(50);
        }

        return device;
    }

    /// <summary>Points this process's native code (the sound library opens the device there) at the device until disposed.</summary>
    public IDisposable UseInThisProcess() => new NativeEnvironment(new Dictionary<string, string>(ClientEnvironment));

    /// <summary>Points this process's native code at no sound device at all until disposed, as on a machine without one.</summary>
    public static IDisposable UseNoDeviceInThisProcess(string emptyFolder) => new NativeEnvironment(new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = emptyFolder,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(emptyFolder, "none"),
        ["PULSE_COOKIE"] = Path.Combine(emptyFolder, "cookie"),

        // An empty configuration leaves the sound library without any card, even on a machine that has one.
        ["ALSA_CONFIG_PATH"] = Path.Combine(emptyFolder, "alsa.conf"),
    });

    /// <summary>Records everything played on the device until the recording is disposed.</summary>
    public Recording Record() => new(this);

    public void Dispose()
    {
        Run("pulseaudio", ["--kill"], out _);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var pair in Environment)
        {
            start.Environment[pair.Key] = pair.Value;
        }

        return start;
    }

    private int Run(string program, IEnumerable<string> arguments, out string output)
    {
        using var process = Process.Start(StartInfo(program, arguments))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(true);
            output = "timed out";
            return -1;
        }

        output = stdout.Result + stderr.Result;
        return process.ExitCode;
    }

    /// <summary>A recording of the device's output, written to a WAV file in the device's folder.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly VirtualSoundDevice device;
        private readonly Process recorder;
        private readonly string file;
        private bool stopped;

        public Recording(VirtualSoundDevice device)
        {
            this.device = device;
            file = Path.Combine(device.Root, "recording-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
            recorder = Process.Start(device.StartInfo("parec", ["-d", Sink + ".monitor", "--file-format=wav", file]))!;

            // The recorder needs a moment to connect; what plays before that would be missed.
            Thread.Sleep(400);
        }

        /// <summary>The WAV file the recording is written to; whole once the recording has stopped.</summary>
        public string FilePath => file;

        /// <summary>Stops the recording and gives the largest sample in it, 0 for exact silence and up to 1.</summary>
        public double StopAndMeasure()
        {
            Stop();
            using var sox = Process.Start(device.StartInfo("sox", [file, "-n", "stat"]))!;
            string text = sox.StandardError.ReadToEnd() + sox.StandardOutput.ReadToEnd();
            sox.WaitForExit();
            foreach (string line in text.Split('\n'))
            {
                if (line.StartsWith("Maximum amplitude:", StringComparison.Ordinal))
                {
                    return double.Parse(line["Maximum amplitude:".Length..].Trim(), CultureInfo.InvariantCulture);
                }
            }

            Assert.Fail("The recording could not be measured: " + text);
            return 0;
        }

        public void Dispose() => Stop();

        private void Stop()
        {
            if (stopped)
            {
                return;
            }

            stopped = true;
            if (!recorder.HasExited)
            {
                // An interrupt lets the recorder finish the file's header.
                using var kill = Process.Start("kill", ["-s", "INT", recorder.Id.ToString(CultureInfo.InvariantCulture)]);
                kill.WaitForExit();
                if (!recorder.WaitForExit(TimeSpan.FromSeconds(5)))
                {
                    recorder.Kill();
                }
            }

            recorder.Dispose();
        }
    }

    // The runtime keeps its own copy of the environment on Unix; native code reads the process's, so both are set.
    private sealed partial class NativeEnvironment : IDisposable
    {
        private readonly Dictionary<string, string?> previous = new(StringComparer.Ordinal);

        public NativeEnvironment(Dictionary<string, string> values)
        {
            foreach (var pair in values)
            {
                previous[pair.Key] = System.Environment.GetEnvironmentVariable(pair.Key);
                Set(pair.Key, pair.Value);
            }
        }

        public void Dispose()
        {
            foreach (var pair in previous)
            {
                Set(pair.Key, pair.Value);
            }
        }

        private static void Set(string name, string? value)
        {
            System.Environment.SetEnvironmentVariable(name, value);
            int result = value is null ? NativeUnset(name) : NativeSet(name, value, 1);
            Assert.Equal(0, result);
        }

        [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int NativeSet(string name, string value, int overwrite);

        [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int NativeUnset(string name);
    }
}
