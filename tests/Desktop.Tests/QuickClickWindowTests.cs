using System.Globalization;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// A click as quick as a player's tap, made with the real mouse on the display while the game runs: the button
/// goes down and up a few milliseconds apart, well inside one frame, and still presses "Next" on the win panel.
/// </summary>
public sealed class QuickClickWindowTests : IDisposable
{
    // The circle is drawn by the script from this frame on; from the device frame on the pointer is the mouse's.
    private const int StrokeStart = GameStart.RaceInView + 20;
    private const int DeviceFrame = 1200;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AClickOfAFewMillisecondsOnNextChangesTheLevel()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string png = folder.File("after-click.png");
        using var game = new LiveGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "100000",
            [DesktopRunOptions.PointerVariable] = CircleOnThePad(),
            [DesktopRunOptions.DeviceClickVariable] = $"{DeviceFrame} NextButton DrawingPad",
            [DesktopRunOptions.PngVariable] = png,
        });

        var ready = game.WaitFor(DeviceClickTarget.LinePrefix, TimeSpan.FromSeconds(150));
        Assert.True(ready is not null, "The win panel's Next button never stood ready: " + game.Output);
        Assert.Contains("Publisher: LevelFinished(true, 0, \"1\"", game.Output, StringComparison.Ordinal);
        Assert.EndsWith("each click read: True", ready.Value.Line, StringComparison.Ordinal);
        var (x, y) = Where(ready.Value.Line);

        // The mouse goes there first and rests while the game takes a few frames to see it; then the tap.
        using var mouse = new FakePointer();
        mouse.MoveTo(x, y);
        Thread.Sleep(600);
        var clicked = game.Clock.Elapsed;
        mouse.Click(TimeSpan.FromMilliseconds(3));

        // The next level's scene asks for the publisher's banner as it loads; its drawing pad comes in view once
        // the level change is uncovered.
        var next = game.WaitFor("Publisher: ShowBanner", clicked, TimeSpan.FromSeconds(60));
        Assert.True(next is not null, "The quick click did not press Next: " + game.Output);
        Assert.True(game.WaitFor(DeviceClickTarget.LinePrefix + "DrawingPad", TimeSpan.FromSeconds(90)) is not null, "The next level never came in view: " + game.Output);
        Assert.True(WindowCloser.RequestClose("Scribble Racer"), "The game's window was not found.");
        var (exitCode, errors) = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {string.Join(" | ", errors)}");
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));

        // The next level in view, not the loading panel, with the player's vehicle on it and no result panel over it.
        var pixels = Screenshot.Read(png).Pixels;
        var loading = Content.Scenes.BootScene.LoadingBackground.ToBytes();
        int lit = 0;
        int blue = 0;
        for (int row = 260; row < 853; row++)
        {
            for (int col = 0; col < 720; col++)
            {
                var c = pixels[(row * 720) + col];
                bool isLoading = Math.Abs(c.R - loading.R) + Math.Abs(c.G - loading.G) + Math.Abs(c.B - loading.B) < 12;
                lit += row >= 300 && row < 700 && c.R + c.G + c.B > 150 && !isLoading ? 1 : 0;
                blue += RacerColours.IsPlayerBlue(c) ? 1 : 0;
            }
        }

        Assert.True(lit > 720 * 400 * 9 / 10, $"The next level is not in view ({lit} lit pixels of the race band).");
        Assert.True(blue > 40, $"The player's vehicle is not in view on the next level ({blue} blue pixels).");
        var win = Content.Scenes.RaceOutcome.WinPanelColor.ToBytes();
        int green = 0;
        for (int row = 770; row < 870; row++)
        {
            for (int col = 85; col < 185; col++)
            {
                var c = pixels[(row * 720) + col];
                green += Math.Abs(c.R - win.R) + Math.Abs(c.G - win.G) + Math.Abs(c.B - win.B) < 24 ? 1 : 0;
            }
        }

        Assert.True(green < 2000, $"The win panel still shows after the click ({green} pixels of its green).");
    }

    // "device click target NextButton at 360 973; window at 0 0; each click read: True" → the point on the screen.
    private static (int X, int Y) Where(string line)
    {
        string[] parts = line.Replace(";", string.Empty, StringComparison.Ordinal).Split(' ');
        int At(int i) => (int)float.Parse(parts[i], CultureInfo.InvariantCulture);
        int at = Array.IndexOf(parts, "at");
        int window = Array.LastIndexOf(parts, "at");
        return (At(at + 1) + At(window + 1), At(at + 2) + At(window + 2));
    }

    /// <summary>A circle of 83 pixels round the pad's middle, one move a frame, then the release.</summary>
    private static string CircleOnThePad()
    {
        var script = PadScript.Circle(StrokeStart);
        return script.ToString();
    }
}
