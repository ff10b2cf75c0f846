/*
 * Runs the game once with a working sound device and once with none reachable, and judges it by
 * its exit code, its output and, in the first case, a recording of the device. Both runs go
 * through the window tests' launcher, which supplies the slot's sound settings unless a test
 * overrides them.
 */
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>The game opens the sound device a player has, and runs on silently where there is none.</summary>
public sealed class DesktopSoundTests : IDisposable
{
    private const string SilentLine = "No sound device could be opened; the game runs without sound.";

    private readonly TempFolder emptyFolder = new();

    public void Dispose() => emptyFolder.Dispose();

    [Fact]
    public void TheGameOpensTheSoundDeviceAndNothingIsHeardWhileNothingPlays()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        // Started before the game and measured after it has exited, so the recording spans the
        // whole run, including the opening and closing of the device.
        using var recording = SoundForWindowTests.Device.Record();
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "60",
        });
        double loudest = recording.StopAndMeasure();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stdout}{stderr}");
        Assert.DoesNotContain(SilentLine, stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", stderr, StringComparison.Ordinal);
        Assert.True(loudest == 0.0, $"Something was heard while nothing played (maximum amplitude {loudest}).");
    }

    [Fact]
    public void WithoutASoundDeviceTheGameRunsSilentlyAfterOneInformationLine()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        // These entries are applied after the launcher's own sound settings and so win over them;
        // they point the sound libraries at an empty folder.
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "30",
            ["XDG_RUNTIME_DIR"] = emptyFolder.Root,
            ["PULSE_SERVER"] = "unix:" + emptyFolder.File("none"),
            ["ALSA_CONFIG_PATH"] = emptyFolder.File("alsa.conf"),
        });

        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stdout}{stderr}");
        // Exactly one line may match, so a notice repeated on every attempt fails as surely as a
        // missing one.
        Assert.Single(stdout.Split('\n'), l => l.Trim() == SilentLine);
    }
}
