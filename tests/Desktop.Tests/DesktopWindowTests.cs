using System.Diagnostics;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// Runs the real program in a child process under the machine's display (a virtual one in CI): a window
/// opens, the first scene draws, and the last frame comes back as a PNG. Without a display this fails.
/// </summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheRaceAfterStartUpDrawsThePlayerLeftOfTheMiddleWithTheOpponentsLaneBehindInTheSideView()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string png = folder.File("race.png");
        var (exitCode, output) = RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = Frames(GameStart.RaceInView + 2),
            [DesktopRunOptions.PngVariable] = png,
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {output}");

        var shot = Screenshot.ReadPlayerSized(png);
        var pixels = shot.Pixels;
        var blue = shot.Centroid(shot.RaceTop, shot.RaceBottom, RacerColours.IsPlayerBlue, out int blueCount);
        var red = shot.Centroid(shot.RaceTop, shot.RaceBottom, RacerColours.IsOpponentRed, out int redCount);
        int distinct = pixels.Select(p => p).Distinct().Take(50).Count();
        Assert.True(distinct > 10, "The frame is blank.");
        Assert.True(blueCount > 150, $"Too little of the player's blue is visible ({blueCount} pixels).");
        Assert.True(redCount > 150, $"Too little of the opponent's red is visible ({redCount} pixels).");

        // The race camera stands at +x looking toward −x and frames more course ahead (+z) than behind: the race
        // runs left to right, so the player stands left of the middle; the opponent's lane is farther away,
        // nearer the middle.
        Assert.True(blue.X > shot.Width * 0.2f && blue.X < shot.Width / 2f, $"The player is at x = {blue.X}, not left of the middle: the picture is mirrored.");
        Assert.True(red.X > blue.X, "The opponent should appear nearer the middle than the player.");

        // The in-game capture is the same picture the same way up.
        var probe = pixels[(CaptureProbe.Y * shot.Width) + CaptureProbe.X];
        Assert.Contains($"Captured 720x1280 probe {probe.R} {probe.G} {probe.B}", output, StringComparison.Ordinal);
    }

    [Fact]
    public void OnAScreenShorterThanTheWindowItOpensShrunkToFitWithThePadAndTheBannerInView()
    {
        var (display, server) = WindowSlot.StartDisplay("1920x1080x24");
        Assert.NotNull(server);
        try
        {
            string png = folder.File("laptop.png");
            var (exitCode, output) = RunGame(new Dictionary<string, string>
            {
                ["DISPLAY"] = display,
                [DesktopRunOptions.FramesVariable] = Frames(GameStart.RaceInView + 2),
                [DesktopRunOptions.PngVariable] = png,
            });
            Assert.True(exitCode == 0, $"The game exited with {exitCode}: {output}");
            var shot = Screenshot.Read(png);
            Assert.InRange(shot.Height, 900, (int)(1080 * WindowFit.ScreenShare));
            Assert.Equal(720f / 1280f, (float)shot.Width / shot.Height, 0.01f);

            // The lowest rows hold the dark banner, and the light pad stands above it: nothing is cut off.
            var pixels = shot.Pixels;
            var banner = pixels[((shot.Height - 4) * shot.Width) + (shot.Width / 2)];
            var pad = pixels[((int)(shot.Height * 0.85f) * shot.Width) + (shot.Width / 2)];
            Assert.True(banner.R + banner.G + banner.B < 200, $"The bottom row is {banner}, not the banner.");
            Assert.True(pad.R + pad.G + pad.B > 650, $"The pad's middle is {pad}, not the pad.");
        }
        finally
        {
            server!.Kill();
            server.WaitForExit(5000);
            server.Dispose();
        }
    }

    [Fact]
    public void StartUpShowsTheLoadingPanelOverTheWholeWindow()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string png = folder.File("loading.png");

        // Early in the first level change, before its fade to black has darkened the panel.
        var (exitCode, output) = RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "4",
            [DesktopRunOptions.PngVariable] = png,
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {output}");

        var shot = Screenshot.Read(png);
        var pixels = shot.Pixels;
        var panel = Content.Scenes.BootScene.LoadingBackground.ToBytes();
        int covered = pixels.Count(p => Math.Abs(p.R - panel.R) + Math.Abs(p.G - panel.G) + Math.Abs(p.B - panel.B) < 12);
        Assert.True(covered > pixels.Length * 9 / 10, $"Only {covered} of {pixels.Length} pixels show the loading panel.");

        // The "Loading" label, white, in the middle of the window.
        int white = 0;
        for (int y = shot.Height / 2 - 60; y < shot.Height / 2 + 60; y++)
        {
            for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
            {
                var c = pixels[(y * shot.Width) + x];
                white += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
            }
        }

        Assert.True(white > 300, $"The loading label is missing ({white} white pixels).");
    }

    [Fact]
    public void ScriptedPointerHeldOnTheSettingsButtonShowsItPressed()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string released = folder.File("released.png");
        string held = folder.File("held.png");

        // The settings button's disc, left of its icon: canvas (85, 1835) is its centre, 0.667 px per unit.
        const int x = 30;
        const int yFromTop = 57;
        string button = $"{x} {1280 - yFromTop}";
        const int press = GameStart.RaceInView;
        var first = RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = Frames(press + 4),
            [DesktopRunOptions.PngVariable] = released,
            [DesktopRunOptions.PointerVariable] = $"0 {button} 0; {press} {button} 1; {press + 2} {button} 0",
        });
        var second = RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = Frames(press + 4),
            [DesktopRunOptions.PngVariable] = held,
            [DesktopRunOptions.PointerVariable] = $"0 {button} 0; {press} {button} 1",
        });
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Output + second.Output);
        var up = Screenshot.Read(released)[x, yFromTop];
        var down = Screenshot.Read(held)[x, yFromTop];
        Assert.True(down.R + down.G + down.B < up.R + up.G + up.B - 20, $"pressed {down} should be darker than released {up}");
    }

    [Fact]
    public void APressDragAndReleaseOnTheDrawingPadReachItInOrderOverTheDrawnScene()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string png = folder.File("drag.png");

        // The pad spans about x 27..693 and y 13..427 screen pixels (from the lower-left): press left of its
        // middle, drag right over several frames, release still inside it.
        const int press = GameStart.RaceInView + 10;
        var script = new System.Text.StringBuilder($"0 200 220 0; {press} 200 220 1");
        for (int i = 1; i <= 6; i++)
        {
            script.Append(System.Globalization.CultureInfo.InvariantCulture, $"; {press + (i * 4)} {200 + (i * 50)} {220 + (i % 2 * 6)} 1");
        }

        script.Append(System.Globalization.CultureInfo.InvariantCulture, $"; {press + 30} 500 220 0");
        var (exitCode, stdout, stderr) = RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "180",
            [DesktopRunOptions.PngVariable] = png,
            [DesktopRunOptions.PointerVariable] = script.ToString(),
            [DesktopRunOptions.PointerProbeVariable] = "DrawingPad",
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stdout}{stderr}");

        // Error lines go to standard error; the sound library's complaints about a missing card are its own.
        string[] errors = Array.FindAll(
            stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => !line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));

        string[] notes = Array.FindAll(
            stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => line.StartsWith("pointer ", StringComparison.Ordinal));
        Assert.True(notes.Length >= 5, "Too few notifications reached the pad: " + string.Join(" | ", notes));
        Assert.Equal("pointer down 200 220", notes[0]);
        Assert.Equal("pointer up 500 220", notes[^1]);
        for (int i = 1; i < notes.Length - 1; i++)
        {
            Assert.StartsWith("pointer drag ", notes[i], StringComparison.Ordinal);
        }

        Assert.Contains("pointer drag 500 220", notes);
        Assert.True(notes.Length - 2 >= 3, $"Only {notes.Length - 2} drags reached the pad.");

        var shot = Screenshot.Read(png);
        var pixels = shot.Pixels;
        int distinct = pixels.Distinct().Take(200).Count();
        Assert.True(distinct > 30, $"Only {distinct} distinct colours: the scene is not drawn.");
        var sky = Content.Scenes.RaceScene.MeadowSky.ToBytes();
        int skyPixels = pixels.Count(p => Math.Abs(p.R - sky.R) + Math.Abs(p.G - sky.G) + Math.Abs(p.B - sky.B) < 6);
        Assert.True(skyPixels < pixels.Length * 3 / 4, $"{skyPixels} of {pixels.Length} pixels are sky.");
    }

    private static string Frames(int count) => count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static (int ExitCode, string Output) RunGame(Dictionary<string, string> environment)
    {
        var (exitCode, stdout, stderr) = RunGameSeparately(environment);
        return (exitCode, stdout + stderr);
    }

    internal static (int ExitCode, string Stdout, string Stderr) RunGameSeparately(Dictionary<string, string> environment)
    {
        // Every run sees a player's configuration folder with progress in it, and must leave it as it was.
        using var start = new GameStart(environment);
        using var process = Process.Start(start.Info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();

        // A guard against a hung game only: side by side with other window tests a long run takes longer.
        if (!process.WaitForExit(TimeSpan.FromSeconds(300)))
        {
            process.Kill(true);
            return (-1, "timed out", string.Empty);
        }

        start.AssertProgressUntouched();
        Assert.Equal(["settings.ini"], start.PlayerFolderEntries());
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
