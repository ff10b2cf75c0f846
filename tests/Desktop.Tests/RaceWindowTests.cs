using System.Globalization;
using Platform.Mathematics;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// A whole level in the real window: the scripted pointer draws a circle on the pad, the race runs to its end
/// and the result panel opens, with pictures at the start, in the middle of the race and at the panel; then its
/// "Next" button changes level under the screen transition.
/// </summary>
public sealed class RaceWindowTests : IDisposable
{
    // The stroke starts a little after the race is in view and takes 40 frames. Level 1 is
    // decided about 17 s after the stroke and the win panel follows 2.5 s later; the publisher's stand-in shows
    // no interstitial over it, as level 1 is one of the levels it keeps free of them.
    private const int StrokeStart = GameStart.RaceInView + 20;
    private const int StartFrame = GameStart.RaceInView + 10;
    private const int MidFrame = 450;
    private const int PanelFrame = 1400;

    // "Next" is clicked on the panel; the level change is covered from the frame after, faded through black, and
    // the next level is in view when the transition has uncovered it.
    private const int NextClick = 1450;
    private const int CoveredFrame = NextClick + 3;
    private const int DarkFrame = NextClick + 40;
    private const int NextLevelFrame = NextClick + 200;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ACircleDrawnWithThePointerRacesToTheWinPanelAndNextCoversTheLevelChangeWithNoErrorLogged()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string pattern = folder.File("race-{0}.png");
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = NextLevelFrame.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PointerVariable] = CircleOnThePad(),
            [DesktopRunOptions.PngFramesVariable] = string.Join(',', new[] { StartFrame, MidFrame, PanelFrame, CoveredFrame, DarkFrame, NextLevelFrame }.Select(f => f.ToString(CultureInfo.InvariantCulture))),
            [DesktopRunOptions.PngPatternVariable] = pattern,
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stdout}{stderr}");
        string[] errors = Array.FindAll(
            stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => !line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));
        Assert.Contains("Publisher: LevelFinished(true, 0, \"1\"", stdout, StringComparison.Ordinal);

        var win = Content.Scenes.RaceOutcome.WinPanelColor.ToBytes();
        var fail = Content.Scenes.RaceOutcome.FailPanelColor.ToBytes();
        var button = Content.Scenes.RaceOutcome.ButtonColor.ToBytes();

        // The start: the racers wait at the pad, no panel.
        var start = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, StartFrame));
        Assert.True(start.Count(0, 720, 260, 853, RacerColours.IsPlayerBlue) > 40, "The player's vehicle is not in view at the start.");
        Assert.True(PanelGreen(start, win) < 5000, "A panel shows before the race.");

        // Mid-race: both vehicles with their wheels are in the band between the top strip and the pad.
        var mid = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, MidFrame));
        Assert.True(mid.Count(0, 720, 260, 853, RacerColours.IsPlayerBlue) > 150, "Too little of the player's blue wheel and body in the middle of the race.");
        Assert.True(mid.Count(0, 720, 260, 853, RacerColours.IsOpponentRed) > 100, "Too little of the opponent in the middle of the race.");
        Assert.True(PanelGreen(mid, win) < 5000, "The win panel shows in the middle of the race.");

        // The panel: centred, green beside the reward's claim button, its yellow "Next" button at the bottom with the
        // label's dark letters on it.
        var panel = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, PanelFrame));
        int green = PanelGreen(panel, win);
        Assert.True(green > 100 * 100 * 3 / 4, $"Only {green} pixels of the panel's green stand beside the claim button.");
        int yellow = panel.Count(240, 480, 935, 1010, c => Near(c, button, 24));
        Assert.True(yellow > 240 * 75 / 2, $"Only {yellow} pixels of the button's yellow.");
        int letters = panel.Count(290, 430, 945, 1000, c => c.R + c.G + c.B < 200);
        Assert.True(letters > 300, $"The button's label is missing ({letters} dark pixels).");
        Assert.True(panel.Count(80, 640, 770, 870, c => Near(c, fail, 24)) < 100, "The fail panel shows after a win.");

        // "Next": the change is covered at once (the loading panel over the captured frame), then the fade's black
        // covers the whole window but the publisher's banner and tile, then level 2 is in view without a panel.
        var loading = Content.Scenes.BootScene.LoadingBackground.ToBytes();
        var covered = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, CoveredFrame));
        Assert.True(covered.Count(0, 720, 300, 1180, c => Near(c, loading, 12)) > 720 * 880 * 9 / 10, "The level change is not covered.");
        var dark = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, DarkFrame));
        Assert.True(dark.Count(0, 720, 300, 1180, c => c.R + c.G + c.B < 40) > 720 * 880 * 9 / 10, "The fade's black does not cover the window.");
        var next = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, NextLevelFrame));
        Assert.True(next.Count(0, 720, 300, 700, c => c.R + c.G + c.B > 150 && !Near(c, loading, 12)) > 720 * 400 * 9 / 10, "The next level is not in view.");
        Assert.True(next.Count(0, 720, 260, 853, RacerColours.IsPlayerBlue) > 40, "The player's vehicle is not in view on the next level.");
        Assert.True(PanelGreen(next, win) < 5000, "The win panel still shows on the next level.");
    }

    /// <summary>A circle of 83 pixels (125 canvas units) round the pad's middle, one move a frame, then the release; later a click on "Next".</summary>
    private static string CircleOnThePad()
    {
        var script = PadScript.Circle(StrokeStart);

        // The "Next" button's middle, 972 rows from the top.
        script.Append(CultureInfo.InvariantCulture, $"; {NextClick} 360 308 1; {NextClick + 2} 360 308 0");
        return script.ToString();
    }

    // The panel's own colour left of the reward's claim button.
    private static int PanelGreen(Screenshot shot, Color32 win) => shot.Count(85, 185, 770, 870, c => Near(c, win, 24));

    private static bool Near(Color32 c, Color32 target, int tolerance) =>
        Math.Abs(c.R - target.R) + Math.Abs(c.G - target.G) + Math.Abs(c.B - target.B) < tolerance;
}
