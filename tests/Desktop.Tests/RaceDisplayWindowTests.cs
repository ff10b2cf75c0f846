using System.Globalization;
using Platform.Mathematics;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// The race display in the real window: the top strip mid-race with both racers' markers on the bar, a coin flying
/// to the counter, the reward speedometer on the win panel, and the settings panel opened, switched and closed by
/// scripted clicks.
/// </summary>
public sealed class RaceDisplayWindowTests : IDisposable
{
    private const int Press = GameStart.RaceInView + 10;
    private const int CoinFrame = 470;
    private const int CoinInFlight = CoinFrame + 6;
    private const int MidRace = 680;
    private const int WinFrame = 700;

    // The win panel opens 2.5 s after the win and springs open over 0.7 s.
    private const int RewardShown = WinFrame + 150 + 60;

    // Screen pixels from the lower-left: the settings button's centre (canvas 85, 1835) and the sound switch's (150, 1665).
    private const string SettingsButton = "57 1223";
    private const string SoundSwitch = "100 1110";

    private static readonly Color32 CoinColor = new(255, 204, 38);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheStripShowsBothMarkersACoinFliesToTheCounterAndTheWinPanelOffersTheReward()
    {
        var frames = Run(
            RewardShown + 2,
            PadScript.Circle(Press, framesApart: 2, radius: PadScript.ToPixels(125f)).ToString(),
            new Dictionary<string, string>
            {
                [DesktopRunOptions.CoinVariable] = CoinFrame.ToString(CultureInfo.InvariantCulture),
                [DesktopRunOptions.PublisherVariable] = $"{WinFrame} win",
            },
            CoinFrame,
            CoinInFlight,
            MidRace,
            RewardShown);

        // Mid-race both markers stand on the bar's row, apart, and the strip's first cell is the current level's gold.
        var race = frames[MidRace];
        int blue = race.Count(140, 600, 150, 187, c => c.B > 200 && c.R < 80 && c.G < 130);
        int red = race.Count(140, 600, 150, 187, c => c.R > 200 && c.G < 80 && c.B < 80);
        Assert.True(blue > 300 && red > 100, $"The bar shows {blue} pixels of the player's marker and {red} of the opponent's.");
        Assert.True(Near(race[163, 100], CoinColor, 8), $"The current level's cell is {race[163, 100]}.");

        // The flying coin crosses the sky between the vehicle and the counter, where nothing of that gold is otherwise.
        int before = frames[CoinFrame].Count(0, 580, 190, 420, c => Near(c, CoinColor, 8));
        int flying = frames[CoinInFlight].Count(0, 580, 190, 420, c => Near(c, CoinColor, 8));
        Assert.True(before < 50 && flying > 400, $"{before} coin-gold pixels before the coin was taken, {flying} while it flies.");

        // The speedometer's segments x5 (orange) and x4 (purple) and the claim button stand on the win panel.
        var reward = frames[RewardShown];
        int orange = reward.Count(0, 720, 300, 700, c => Near(c, new Color32(242, 115, 38), 12));
        int purple = reward.Count(0, 720, 300, 700, c => Near(c, new Color32(158, 92, 224), 12));
        int claim = reward.Count(200, 520, 760, 880, c => Near(c, new Color32(255, 214, 51), 12));
        Assert.True(orange > 2000 && purple > 4000 && claim > 15000, $"orange {orange}, purple {purple}, claim button {claim} pixels.");
    }

    [Fact]
    public void ScriptedClicksOpenTheSettingsSwitchTheSoundOffAndCloseThePanel()
    {
        const int open = 150;
        const int sound = 200;
        const int close = 240;
        string script = $"0 {SettingsButton} 0; {open} {SettingsButton} 1; {open + 2} {SettingsButton} 0; "
            + $"{sound - 2} {SoundSwitch} 0; {sound} {SoundSwitch} 1; {sound + 2} {SoundSwitch} 0; "
            + $"{close - 2} {SettingsButton} 0; {close} {SettingsButton} 1; {close + 2} {SettingsButton} 0";
        var frames = Run(close + 40, script, [], open - 2, sound - 4, sound + 10, close + 38);

        // The sound switch's pill (x 33..167, y 137..203 from the top) is white only while the panel is open; its left
        // part is clear of the race bar's level number and markers.
        static int Pill(Screenshot p) => p.Count(40, 85, 140, 200, c => c.R > 235 && c.G > 235 && c.B > 235);
        static int Mark(Screenshot p) => p.Count(33, 167, 137, 203, c => c.R > 180 && c.G < 80 && c.B < 80);
        Assert.True(Pill(frames[open - 2]) < 100, $"the panel was open before the click ({Pill(frames[open - 2])} pixels)");
        Assert.True(Pill(frames[sound - 4]) > 1500, $"the opened panel shows {Pill(frames[sound - 4])} pixels of the sound switch");
        Assert.True(Mark(frames[sound - 4]) < 20, "the sound was marked off before it was switched off");
        Assert.True(Mark(frames[sound + 10]) > 150, $"the switched-off sound shows {Mark(frames[sound + 10])} pixels of its red mark");
        Assert.True(Pill(frames[close + 38]) < 100, "the panel stayed open after the second click");
    }

    private static bool Near(Color32 c, Color32 target, int tolerance) =>
        Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance;

    // Runs the game with the pointer script and extra options, and reads back the frames asked for (y from the top).
    private Dictionary<int, Screenshot> Run(int frames, string pointer, Dictionary<string, string> extra, params int[] shots)
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        var environment = new Dictionary<string, string>(extra)
        {
            [DesktopRunOptions.FramesVariable] = frames.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PointerVariable] = pointer,
            [DesktopRunOptions.PngFramesVariable] = string.Join(',', shots),
            [DesktopRunOptions.PngPatternVariable] = folder.File("frame{0}.png"),
        };
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(environment);
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stdout}{stderr}");
        string[] errors = Array.FindAll(
            stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => !line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));

        var pictures = new Dictionary<int, Screenshot>();
        foreach (int shot in shots)
        {
            string png = folder.File($"frame{shot}.png");
            Assert.True(File.Exists(png), $"Frame {shot} was not written.");
            pictures[shot] = Screenshot.Read(png);
        }

        return pictures;
    }
}
