using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// How a window test starts the real program in a child process: "dotnet ScribbleRacer.dll" with its output
/// read, on the slot's display and sound device, with the test's own variables, and with a player's
/// configuration folder that has progress in it, which the run must leave as it was.
/// </summary>
internal sealed class GameStart : IDisposable
{
    /// <summary>
    /// The frame of a test run from which the race is in view: the first scene hands over to the race, and the
    /// loading panel stays a real second (60 test frames) after the change, with margin to spare.
    /// </summary>
    public const int RaceInView = 90;

    private readonly byte[] progress = "LevelNumber=7\nLevelIndex=6\nHighestLevelNumber=7\n"u8.ToArray();
    private readonly string config = Path.Combine(Path.GetTempPath(), "game-start-config-" + Guid.NewGuid().ToString("N"));
    private readonly string playerFile;

    public GameStart(Dictionary<string, string> environment)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ScribbleRacer.dll");
        Assert.True(File.Exists(dll), $"The game was not built next to the tests ({dll}).");
        Info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Info.ArgumentList.Add(dll);

        playerFile = Path.Combine(config, DesktopHost.SettingsFolderName, "settings.ini");
        Directory.CreateDirectory(Path.GetDirectoryName(playerFile)!);
        File.WriteAllBytes(playerFile, progress);
        Info.Environment["XDG_CONFIG_HOME"] = config;
        foreach (var pair in SoundForWindowTests.Device.ClientEnvironment)
        {
            Info.Environment[pair.Key] = pair.Value;
        }

        foreach (var pair in environment)
        {
            Info.Environment[pair.Key] = pair.Value;
        }
    }

    public ProcessStartInfo Info { get; }

    /// <summary>The player's settings file holds what it held before the run.</summary>
    public void AssertProgressUntouched() => Assert.Equal(progress, File.ReadAllBytes(playerFile));

    /// <summary>The names in the player's settings folder.</summary>
    public IEnumerable<string?> PlayerFolderEntries() => Directory.GetFileSystemEntries(Path.GetDirectoryName(playerFile)!).Select(Path.GetFileName);

    public void Dispose() => Directory.Delete(config, recursive: true);
}
