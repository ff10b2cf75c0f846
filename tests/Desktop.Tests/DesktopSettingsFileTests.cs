/*
 * Writes a settings file that is damaged, odd or contended, runs the game on it until SIGTERM,
 * then checks the output and what is left on disk. Cases supplies the case names, and the single
 * test method uses each name twice: a first switch prepares the file, a second one judges the
 * result. In between, the game must reach its banner line before it is signalled, since the signal
 * has to meet a running race. Both kinds of run share the same expectations; only the path and the
 * variables that lead the game to it differ.
 */
using System.Diagnostics;
using System.Text;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// Hostile settings files under the real desktop host, in a test run (the file it names) and in a player's
/// run (a private configuration folder), each ended by SIGTERM: the game starts, says what was wrong in one
/// line at most, and the file's keys afterwards are the ones a player would want.
/// </summary>
public sealed class DesktopSettingsFileTests : IDisposable
{
    /// <summary>
    /// Planted beside the settings file by one case, which then expects the folder to hold
    /// settings.ini alone, so the run has to clear this name away.
    /// </summary>
    private const string StaleTemporary = "settings.ini.4242-0123456789abcdef0123456789abcdef.tmp";

    private readonly TempFolder folder = new();

    public static TheoryData<string, bool> Cases()
    {
        // Eight names, each with false and true, give sixteen cases. A name must match a label in
        // both switches of the test: without one in the first, no file is written and reading it
        // back before the start throws.
        var cases = new TheoryData<string, bool>();
        foreach (string name in new[] { "CR line ends", "UTF-16", "one long garbage line", "highest level 0", "coins at the limit", "symbolic link", "stale temporary file", "held by another copy" })
        {
            cases.Add(name, false);
            cases.Add(name, true);
        }

        return cases;
    }

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Cases))]
    public void AHostileSettingsFileStartsTheGameAndLeavesTheRightKeysAfterSigterm(string what, bool playerRun)
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string config = Path.Combine(folder.Root, "config");
        // The player's path has to be the one the game works out from XDG_CONFIG_HOME, hence the
        // host's own folder name; the test path is handed over whole in a variable.
        string settings = playerRun ? Path.Combine(config, DesktopHost.SettingsFolderName, "settings.ini") : Path.Combine(folder.Root, "test", "settings.ini");
        string settingsFolder = Path.GetDirectoryName(settings)!;
        Directory.CreateDirectory(settingsFolder);
        // The file that really holds the bytes. It differs from the settings path only in the
        // symbolic link case, where the checks must read the link's target.
        string written = settings;
        Process? holder = null;
        switch (what)
        {
            case "CR line ends":
                // With no line feed at all, a reader that splits on line feeds alone would take
                // everything for one comment and lose the progress.
                File.WriteAllText(settings, "# settings: one key=value per line\rCoin_Data=12\rHighestLevelNumber=5\rLevelIndex=4\rLevelNumber=5\r");
                break;
            case "UTF-16":
                // GetBytes adds no byte order mark, so the file is plain little-endian pairs with
                // a zero after each ASCII character.
                File.WriteAllBytes(settings, Encoding.Unicode.GetBytes("LevelNumber=5\nHighestLevelNumber=5\n"));
                break;
            case "one long garbage line":
                // The bytes run from 0x80 to 0xD9 and repeat, so 20,000 of them contain neither a
                // line end nor an equals sign.
                File.WriteAllBytes(settings, [.. Enumerable.Range(0, 20_000).Select(i => (byte)(0x80 + (i % 90)))]);
                break;
            case "highest level 0":
                File.WriteAllText(settings, "Coin_Data=12\nHighestLevelNumber=0\nLevelNumber=0\n");
                break;
            case "coins at the limit":
                File.WriteAllText(settings, $"Coin_Data={int.MaxValue}\nHighestLevelNumber=5\nLevelIndex=4\nLevelNumber=5\n");
                break;
            case "symbolic link":
                written = Path.Combine(folder.Root, "elsewhere", "racer.ini");
                Directory.CreateDirectory(Path.GetDirectoryName(written)!);
                // The level number below the highest is raised to it at start, so the start writes the file.
                File.WriteAllText(written, "Coin_Data=12\nHighestLevelNumber=5\nLevelIndex=4\nLevelNumber=4\n");
                File.CreateSymbolicLink(settings, written);
                break;
            case "stale temporary file":
                File.WriteAllText(settings, "Coin_Data=12\nHighestLevelNumber=5\nLevelIndex=4\nLevelNumber=5\n");
                File.WriteAllText(Path.Combine(settingsFolder, StaleTemporary), "LevelNumber=1\n");
                break;
            case "held by another copy":
                File.WriteAllText(settings, "Coin_Data=12\nHighestLevelNumber=5\nLevelIndex=4\nLevelNumber=5\n");
                // With --no-fork the started process itself becomes the sleep that holds the lock,
                // so killing it releases the lock. Otherwise a child could keep the lock after its
                // parent was killed.
                holder = Process.Start("flock", ["--no-fork", settings + ".lock", "sleep", "120"]);
                // Gives flock time to take the lock before the game starts and looks for it.
                Thread.Sleep(300);
                break;
        }

        // Taken before the start, as the reference for the cases that demand the bytes be kept.
        byte[] before = File.ReadAllBytes(written);
        string output;
        try
        {
            // The huge frame count keeps a test run from ending by itself before the signal
            // arrives.
            var environment = playerRun
                ? new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config }
                : new Dictionary<string, string> { [DesktopRunOptions.FramesVariable] = "1000000", [DesktopRunOptions.SettingsVariable] = settings };
            using var game = DesktopQuitTests.GameProcess.Start(environment);
            Assert.True(game.WaitForLine("Publisher: ShowBanner", TimeSpan.FromSeconds(60), prefix: true), "The race never came up: " + game.Output);
            Thread.Sleep(500);
            game.Signal("TERM");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not end the game.");
            output = game.Output;
            Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}: {output}");
        }
        finally
        {
            // Runs after a failed assertion too, so the lock holder does not outlive the test.
            if (holder is not null)
            {
                holder.Kill();
                holder.WaitForExit();
                holder.Dispose();
            }
        }

        // Lines of a .NET stack trace begin this way, so an exception printed in full fails the
        // case even when the exit code is 0.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        var saved = DesktopQuitTests.ReadSettings(written);
        string[] entries = [.. Directory.GetFileSystemEntries(settingsFolder).Select(e => Path.GetFileName(e)).Order(StringComparer.Ordinal)];
        switch (what)
        {
            case "CR line ends":
            case "coins at the limit":
            case "stale temporary file":
                Assert.Equal((5, 5, 4), (saved["LevelNumber"], saved["HighestLevelNumber"], saved["LevelIndex"]));
                Assert.Equal(what == "coins at the limit" ? int.MaxValue : 12, saved["Coin_Data"]);
                Assert.Equal(["settings.ini"], entries);
                break;
            case "UTF-16":
            case "one long garbage line":
                Assert.Contains("defaults are used", output, StringComparison.Ordinal);
                Assert.Equal(1, saved["LevelNumber"]);
                Assert.False(saved.ContainsKey("Coin_Data"));
                // Exactly one set-aside copy must exist, and it must hold the unreadable bytes
                // unchanged.
                Assert.Equal(before, File.ReadAllBytes(Path.Combine(settingsFolder, Assert.Single(entries, e => e.Contains(".damaged-", StringComparison.Ordinal)))));
                break;
            case "highest level 0":
                Assert.Contains("is below 1", output, StringComparison.Ordinal);
                Assert.Equal(1, saved["LevelNumber"]);
                // A missing key counts as 1 here, so the game may either write the corrected value
                // or leave the key out.
                Assert.Equal(1, saved.GetValueOrDefault("HighestLevelNumber", 1));
                Assert.Equal(12, saved["Coin_Data"]);
                break;
            case "symbolic link":
                // LinkTarget is null for an ordinary file, so this fails if saving replaced the
                // link. The level number going from 4 to 5 in the target shows that a write went
                // through it.
                Assert.NotNull(new FileInfo(settings).LinkTarget);
                Assert.Equal((5, 5, 12), (saved["LevelNumber"], saved["HighestLevelNumber"], saved["Coin_Data"]));
                break;
            case "held by another copy":
                Assert.Contains("in use by another copy", output, StringComparison.Ordinal);
                Assert.Equal(before, File.ReadAllBytes(written));
                break;
        }
    }
}
