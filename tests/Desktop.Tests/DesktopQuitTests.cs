/*
 * Runs the game in child processes, steered by environment variables, and judges it by exit code,
 * output and settings file. Where a test has to act on a running game it uses GameProcess: start
 * it, wait for a sign of life, send a signal or close the window, wait for the exit, then read the
 * file. Runs that end by themselves go through DesktopWindowTests. QuitProbe saves a frame count
 * while running and another at quit, so equal values show that the quit came with the last saved
 * frame.
 */
using System.Diagnostics;
using System.Globalization;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// However the game is ended, it ends through the engine's quit: the application-quit notifications run and
/// the settings written in the last frame and at quit reach the file. Malformed test options end a run with
/// one sentence and exit code 2; a player's run never reads them.
/// </summary>
public sealed class DesktopQuitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so every run gets a folder, and thus a settings
    /// file, of its own.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData("close")]
    public void ASignalOrTheWindowsCloseEndsTheRunThroughTheEnginesQuitAndTheLastSettingsAreWritten(string signal)
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string settings = folder.File("settings.ini");
        using var game = GameProcess.Start(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "1000000",
            [DesktopRunOptions.SettingsVariable] = settings,
            [DesktopRunOptions.QuitProbeVariable] = "1",
        });
        Assert.True(game.WaitForLine(QuitProbe.RunningLine, TimeSpan.FromSeconds(60)), "The probe never ran: " + game.Output);

        // Frames on, so the end comes mid-run: side by side with other window tests half a second may not be enough.
        Assert.True(WaitForSavedFrames(settings, 2, TimeSpan.FromSeconds(60)), "The probe's frames never reached the settings: " + game.Output);

        // The window's close is requested by its title; the other cases are signal names handed on
        // to kill.
        if (signal == "close")
        {
            Assert.True(WindowCloser.RequestClose("Scribble Racer"), "The game's window was not found.");
        }
        else
        {
            game.Signal(signal);
        }

        // The exit has to be awaited first: the exit code cannot be read from a running process,
        // and the output is complete only afterwards.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"{signal} did not end the game.");
        Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}: {game.Output}");
        Assert.Contains(QuitProbe.QuitLine, game.Output, StringComparison.Ordinal);
        var saved = ReadSettings(settings);
        Assert.True(saved.TryGetValue(QuitProbe.FrameKey, out int lastFrame) && lastFrame > 1, "The frame count was not saved: " + game.Output);
        Assert.True(saved.TryGetValue(QuitProbe.QuitKey, out int quitFrame), "The setting changed at quit was not written.");
        // Had the quit come after a frame whose count was not saved, the two numbers would differ.
        Assert.Equal(lastFrame, quitFrame);
    }

    [Fact]
    public void TheEndOfATestRunAlsoEndsThroughTheEnginesQuit()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string settings = folder.File("settings.ini");
        // Nothing interferes here; the run reaches its own limit of 20 frames, which both saved
        // values must show.
        var (exitCode, output) = DesktopWindowTests.RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "20",
            [DesktopRunOptions.SettingsVariable] = settings,
            [DesktopRunOptions.QuitProbeVariable] = "1",
        });

        Assert.True(exitCode == 0, output);
        var saved = ReadSettings(settings);
        Assert.Equal(20, saved[QuitProbe.FrameKey]);
        Assert.Equal(20, saved[QuitProbe.QuitKey]);
    }

    [Fact]
    public void ASecondCopyOnTheSameSettingsFileSaysSoAndNeverOverwritesTheFirstCopysProgress()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string settings = folder.File("settings.ini");
        // Starts from level 6, so that progress saved by the second copy would be visible as a
        // different level.
        File.WriteAllText(settings, "LevelNumber=6\nLevelIndex=5\nHighestLevelNumber=6\nCoin_Data=40\n");
        // This copy keeps running, and keeps the settings file in use, for the whole life of the
        // second one.
        using var first = GameProcess.Start(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "1000000",
            [DesktopRunOptions.SettingsVariable] = settings,
            [DesktopRunOptions.QuitProbeVariable] = "1",
        });
        Assert.True(first.WaitForLine(QuitProbe.RunningLine, TimeSpan.FromSeconds(60)), "The first copy never ran: " + first.Output);

        // Standard error is needed apart from standard output, because the message is looked for
        // there alone.
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "150",
            [DesktopRunOptions.SettingsVariable] = settings,
            [DesktopRunOptions.QuitProbeVariable] = "1",
            [DesktopRunOptions.NextLevelVariable] = "100",
        });
        Assert.True(exitCode == 0, $"The second copy exited with {exitCode}: {stdout}{stderr}");
        // The sound library writes its own "ALSA lib" lines to standard error. They are dropped so
        // that exactly one line, the game's message, has to remain.
        string[] errors = Array.FindAll(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.Contains("in use by another copy", Assert.Single(errors), StringComparison.Ordinal);

        first.Signal("TERM");
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not end the first copy.");
        Assert.True(first.ExitCode == 0, $"The first copy exited with {first.ExitCode}: {first.Output}");
        var saved = ReadSettings(settings);

        // The second copy's Next at its frame 100 would have saved level 7.
        Assert.Equal(saved[QuitProbe.FrameKey], saved[QuitProbe.QuitKey]);
        Assert.Equal((6, 6, 40), (saved["LevelNumber"], saved["HighestLevelNumber"], saved["Coin_Data"]));
        // Once both copies have ended, no helper file may be left beside the settings.
        Assert.Equal(["settings.ini"], folder.Entries());
    }

    /// <summary>
    /// The rows cover wrong types, missing fields, unknown words and names, and values out of
    /// range. In the second pointer row the first entry is complete, so one good entry must not
    /// excuse a bad one after it.
    /// </summary>
    [Theory]
    [InlineData(DesktopRunOptions.FramesVariable, "ten")]
    [InlineData(DesktopRunOptions.PointerVariable, "0 100 100")]
    [InlineData(DesktopRunOptions.PointerVariable, "0 100 100 1; later 5 5 0")]
    [InlineData(DesktopRunOptions.SizeVariable, "big")]
    [InlineData(DesktopRunOptions.QuitProbeVariable, "yes")]
    [InlineData(DesktopRunOptions.PublisherVariable, "5 explode")]
    [InlineData(DesktopRunOptions.PublisherVariable, "-3 win")]
    [InlineData(DesktopRunOptions.PngPatternVariable, "/tmp/frame-{1}.png")]
    [InlineData(DesktopRunOptions.PngPatternVariable, "/tmp/frame-{.png")]
    [InlineData(DesktopRunOptions.PngPatternVariable, "/tmp/frame.png")]
    [InlineData(DesktopRunOptions.SizeVariable, "100000x100000")]
    [InlineData(DesktopRunOptions.SceneVariable, "Nowhere")]
    [InlineData(DesktopRunOptions.CourseVariable, "Course/SlopeUp,NoSuchPiece")]
    public void AMalformedTestOptionExitsWithTwoAndOneSentence(string variable, string value)
    {
        // The indexer replaces an existing key, so in the first row "ten" takes the place of "5";
        // adding the key twice would throw.
        var environment = new Dictionary<string, string> { [DesktopRunOptions.FramesVariable] = "5", [variable] = value };

        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(environment);

        Assert.Equal(2, exitCode);
        // Blank lines are ignored, but a second line of text fails the test.
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(variable, line, StringComparison.Ordinal);
        Assert.EndsWith(".", line.TrimEnd(), StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with "   at ", so this rules out an unhandled
        // exception in either stream.
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void APlayersRunIgnoresTestOptionsAndSavesToThePlayersFolderWhenTerminated()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string config = folder.File("config");
        string png = folder.File("never.png");
        // Unlike the other runs, this one sets no frame count. The remaining options carry values
        // that would end the game or leave a trace if they were read, and the configuration folder
        // points into the test's own.
        using var game = GameProcess.Start(new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = config,
            [DesktopRunOptions.PointerVariable] = "not a script",
            [DesktopRunOptions.PngVariable] = png,
            [DesktopRunOptions.QuitProbeVariable] = "yes",
        });
        string playerFile = Path.Combine(config, DesktopHost.SettingsFolderName, "settings.ini");

        // The first level's change writes the progress; then the player closes the game from outside.
        var waited = Stopwatch.StartNew();
        // Ends when the file appears, the game exits or a minute has passed; the assertion after
        // the loop singles out an early exit.
        while (!File.Exists(playerFile) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(100);
        }

        Assert.False(game.HasExited, "The player's run ended by itself: " + game.Output);
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not end the game.");

        Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}: {game.Output}");
        Assert.Equal(1, ReadSettings(playerFile)["LevelNumber"]);
        // The missing picture and the missing probe line show that the options had no effect.
        Assert.False(File.Exists(png), "A player's run wrote the test PNG.");
        Assert.DoesNotContain(QuitProbe.RunningLine, game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls every 50 ms until the saved count reaches the given number. A timeout returns false
    /// instead of throwing, so the caller can report the game's output.
    /// </summary>
    private static bool WaitForSavedFrames(string path, int frames, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < timeout)
        {
            // The game may be writing the file at this very moment; a failed read counts as not
            // yet there and the next round tries again.
            try
            {
                if (File.Exists(path) && ReadSettings(path).TryGetValue(QuitProbe.FrameKey, out int saved) && saved >= frames)
                {
                    return true;
                }
            }
            catch (IOException)
            {
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>
    /// Reads key=value lines, so "Coin_Data=40" gives 40 under "Coin_Data". Keys are case-sensitive
    /// and a repeated key keeps its last value. Each value must be a whole number, otherwise
    /// parsing throws.
    /// </summary>
    internal static Dictionary<string, int> ReadSettings(string path)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(path))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            // Skips comments, lines without an equals sign and lines with an empty key. The first
            // condition also guards line[0], as an empty line gives -1.
            if (eq > 0 && line[0] != '#')
            {
                values[line[..eq]] = int.Parse(line[(eq + 1)..], CultureInfo.InvariantCulture);
            }
        }

        return values;
    }

    /// <summary>The game in a child process whose output is read line by line while it runs.</summary>
    internal sealed class GameProcess : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = [];
        /// <summary>
        /// Guards lines, which the output callbacks fill on other threads while the test reads it.
        /// </summary>
        private readonly object gate = new();

        private GameProcess(Process process) => this.process = process;

        public bool HasExited => process.HasExited;

        public int ExitCode => process.ExitCode;

        /// <summary>
        /// Joins what has arrived so far, with standard output and standard error mixed in order of
        /// arrival.
        /// </summary>
        public string Output
        {
            get
            {
                lock (gate)
                {
                    return string.Join('\n', lines);
                }
            }
        }

        public static GameProcess Start(Dictionary<string, string> environment)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "ScribbleRacer.dll");

            // A test run launched in the background inherits an ignored SIGINT (and, under nohup, SIGHUP), and the
            // child would too: the child starts with the system's default handling of the quit signals, as from a terminal.
            var start = new ProcessStartInfo("env")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--default-signal=INT,TERM,HUP");
            // env runs the command in its own process, so process.Id is that of the game's dotnet
            // process and Signal reaches it directly.
            start.ArgumentList.Add("dotnet");
            start.ArgumentList.Add(dll);
            foreach (var pair in SoundForWindowTests.Device.ClientEnvironment)
            {
                start.Environment[pair.Key] = pair.Value;
            }

            // Set after the sound variables, so the caller's value wins where both name the same
            // key.
            foreach (var pair in environment)
            {
                start.Environment[pair.Key] = pair.Value;
            }

            var game = new GameProcess(new Process { StartInfo = start });
            // The handlers are attached before the start and reading begins after it, since it
            // needs a running process; no line is lost in between.
            game.process.OutputDataReceived += (_, e) => game.Add(e.Data);
            game.process.ErrorDataReceived += (_, e) => game.Add(e.Data);
            game.process.Start();
            game.process.BeginOutputReadLine();
            game.process.BeginErrorReadLine();
            return game;
        }

        /// <summary>
        /// Looks for a whole line, or for the beginning of one with prefix set. Returns false on a
        /// timeout, and also as soon as the game has exited without the line, so a crash does not
        /// cost the full wait.
        /// </summary>
        public bool WaitForLine(string line, TimeSpan timeout, bool prefix = false)
        {
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < timeout)
            {
                // The lock is released before the pause, so the callbacks can add lines meanwhile.
                lock (gate)
                {
                    if (prefix ? lines.Exists(l => l.StartsWith(line, StringComparison.Ordinal)) : lines.Contains(line))
                    {
                        return true;
                    }
                }

                if (process.HasExited)
                {
                    return false;
                }

                Thread.Sleep(20);
            }

            return false;
        }

        /// <summary>
        /// Uses the kill command because Process.Kill ends a process outright and would give the
        /// game no chance to quit in order. The wait is for the command, not for the game.
        /// </summary>
        public void Signal(string signal)
        {
            using var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        /// <summary>
        /// The wait with a timeout can return before the last lines are delivered. The second wait
        /// closes that gap, so Output is complete when this returns true.
        /// </summary>
        public bool WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout))
            {
                return false;
            }

            // Drains the output readers.
            process.WaitForExit();
            return true;
        }

        /// <summary>
        /// A test that failed midway leaves the game running, so it is killed with its child
        /// processes. Waiting for its end matters because the test's folder is deleted next.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(true);
                process.WaitForExit();
            }

            process.Dispose();
        }

        private void Add(string? line)
        {
            // Each of the two streams reports its end with a null line, which is not output.
            if (line is null)
            {
                return;
            }

            lock (gate)
            {
                lines.Add(line);
            }
        }
    }
}
