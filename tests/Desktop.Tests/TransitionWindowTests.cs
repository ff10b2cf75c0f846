using System.Globalization;
using Platform.Mathematics;
using Platform.Raylib;
using Platform.Rendering;

namespace Desktop.Tests;

/// <summary>
/// Screen transitions in the real window: the frame the player last saw is what the overlay shows first,
/// the way up it was, then the fade colour covers the whole window, then the new scene comes back.
/// </summary>
public sealed class TransitionWindowTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheSwitchersButtonCoversTheRaceWithItsOwnPictureUprightThenBlackThenTheRaceAgain()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);

        // The button's centre, in pixels from the lower-left corner; released at frame 62, so the click
        // starts the transition while frame 63 is drawn.
        var button = Veilshift.SceneSwitcher.ButtonRect;
        string at = FormattableString.Invariant($"{(int)button.Center.X} {(int)button.Center.Y}");
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "172",
            [DesktopRunOptions.SceneVariable] = Content.ContentScenes.TransitionTest,
            [DesktopRunOptions.PointerVariable] = $"0 {at} 0; 60 {at} 1; 62 {at} 0",
            [DesktopRunOptions.PngFramesVariable] = "62,63,64,65,110,170",
            [DesktopRunOptions.PngPatternVariable] = folder.File("switch-{0}.png"),
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stdout}{stderr}");
        AssertNoErrorLines(stderr);

        var press = Load("switch-63.png");
        var firstCovered = Load("switch-64.png");
        AssertRaceInView(press, "the frame of the press");

        // The overlay's first frames are the capture of the press frame, hardly faded yet: had it been drawn
        // mirrored or upside down, the racers, the pad and the top strip would have moved, and had the live
        // scene shown through, the tutorial hand on the pad would have moved on.
        Assert.True(MaxDifference(press, firstCovered) <= 3, $"the first covered frame differs from the press by {MaxDifference(press, firstCovered)}");
        Assert.True(MaxDifference(press, Load("switch-65.png")) <= 3, "the second covered frame is not the frozen press frame");

        AssertAll(Load("switch-110.png"), Color32Black, "the covered moment is the fade colour over the whole window");
        var after = Load("switch-170.png");
        AssertRaceInView(after, "after the uncover");

        // Above the pad (where the tutorial hand keeps drawing) the race is back as it was before the press.
        var abovePad = new Rect(0f, 1280f - 840f, 720f, 840f);
        Assert.True(MaxDifference(Load("switch-62.png"), after, skip: button, only: abovePad) <= 3, "the race is not back as it was");
    }

    [Fact]
    public void ALevelChangeIsCoveredByTheFrameOfItsStartThenBlackThenShowsTheNextLevel()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);

        // Start-up has long settled by frame 150; the change begins before frame 151 is drawn. The fade
        // covers in half a second, and loading is over by then, so the window is black for a frame or two
        // a little after frame 180.
        var frames = new List<int> { 150, 151, 152, 260 };
        frames.AddRange(Enumerable.Range(176, 12));
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "262",
            [DesktopRunOptions.NextLevelVariable] = "150",
            [DesktopRunOptions.PngFramesVariable] = string.Join(',', frames.Select(f => f.ToString(CultureInfo.InvariantCulture))),
            [DesktopRunOptions.PngPatternVariable] = folder.File("level-{0}.png"),
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stdout}{stderr}");
        AssertNoErrorLines(stderr);

        // The loading panel opens over the whole window in the frame the change starts (its own binding), so
        // that is the picture the overlay holds: the first covered frame equals it.
        var before = Load("level-150.png");
        var press = Load("level-151.png");
        Assert.True(MaxDifference(press, Load("level-152.png")) <= 3, "the first covered frame is not the frame of the press");

        int black = Enumerable.Range(176, 12).Count(f => IsAll(Load($"level-{f}.png"), Color32Black));
        Assert.True(black >= 1, "the window was never wholly the fade colour");

        var after = Load("level-260.png");
        AssertRaceInView(before, "before the change");
        AssertRaceInView(after, "after the change");

        // The level label at the top ("Level 1", then "Level 2") is the part that changed.
        var label = new Rect(280f, 1280f - 75f, 160f, 60f);
        Assert.True(MaxDifference(before, after, only: label) > 100, "the next level's label is not shown");
    }

    private static readonly Color32 Color32Black = new(0, 0, 0, 255);

    private static void AssertNoErrorLines(string stderr)
    {
        string[] errors = Array.FindAll(
            stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => !line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));
    }

    private static void AssertRaceInView(Screenshot p, string when)
    {
        // The player's blue left of the middle (the race camera shows more course ahead) and the opponent's red
        // between the top strip and the pad, the pad's light panel over the bottom third and the sky above the race.
        var blue = p.Centroid(p.RaceTop, p.RaceBottom, RacerColours.IsPlayerBlue, out int blueCount);
        var red = p.Centroid(p.RaceTop, p.RaceBottom, RacerColours.IsOpponentRed, out int redCount);
        Assert.True(blueCount > 150 && redCount > 150, $"{when}: the racers are not in view ({blueCount} blue, {redCount} red)");
        Assert.True(blue.X > p.Width * 0.2f && blue.X < p.Width / 2f, $"{when}: the picture is mirrored (player at {blue.X})");
        _ = p.Centroid(p.Height * 3 / 4, p.Height, c => c.R > 220 && c.G > 220 && c.B > 210, out int padCount);
        Assert.True(padCount > p.Width * p.Height / 8, $"{when}: the drawing pad is not at the bottom ({padCount} pixels)");
        // The race camera looks down on the course from the player's side, so the opponent's farther lane shows higher.
        Assert.True(red.Y < blue.Y, $"{when}: the picture is upside down (the opponent's red at row {red.Y}, the player's blue at row {blue.Y})");
    }

    private static void AssertAll(Screenshot p, Color32 colour, string message) => Assert.True(IsAll(p, colour), message);

    private static bool IsAll(Screenshot p, Color32 colour) =>
        Array.TrueForAll(p.Pixels, c => Math.Abs(c.R - colour.R) <= 2 && Math.Abs(c.G - colour.G) <= 2 && Math.Abs(c.B - colour.B) <= 2);

    /// <summary>The largest channel difference; rectangles are in pixels from the lower-left corner.</summary>
    private static int MaxDifference(Screenshot a, Screenshot b, Rect? skip = null, Rect? only = null)
    {
        int max = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var point = new Vector2(x, a.Height - 1 - y);
                if ((skip is { } s && s.Contains(point)) || (only is { } o && !o.Contains(point)))
                {
                    continue;
                }

                var p = a.Pixels[(y * a.Width) + x];
                var q = b.Pixels[(y * a.Width) + x];
                max = Math.Max(max, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
            }
        }

        return max;
    }

    private Screenshot Load(string name)
    {
        string path = folder.File(name);
        Assert.True(File.Exists(path), $"{name} was not written.");
        return Screenshot.Read(path);
    }
}
