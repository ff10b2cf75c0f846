using System.Globalization;
using System.Text;
using Content.Scenes;
using Platform.Mathematics;
using Platform.Publisher;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// What a new player sees in the real window, measured on its pictures: the racers framed big enough and apart
/// (the opponent's lane higher), the pad wholly above the publisher's banner with a stroke at its foot in view, and a
/// stroke too short to count drawn pale where one that counts is drawn blue.
/// </summary>
public sealed class RaceFramingWindowTests : IDisposable
{
    private const int Width = DesktopHost.Width;

    private const int ShortStart = GameStart.RaceInView + 10;
    private const int ShortShot = ShortStart + 30;
    private const int CircleStart = 140;
    private const int CountsShot = CircleStart + 38;
    private const int RaceShot = 460;

    // Pixels of the window from the bottom: the banner, then the pad above its clearance.
    private static readonly float PadBottomY = PadScript.ToPixels(LocalPublisherSdk.BannerHeight + RaceHud.PadClearance);
    private static readonly float PadCentreY = PadScript.ToPixels(LocalPublisherSdk.BannerHeight + RaceHud.PadClearance + (RaceHud.PadSize.Y / 2f));
    private static readonly int BannerRows = (int)PadScript.ToPixels(LocalPublisherSdk.BannerHeight);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheRacersShowBigAndApartThePadClearsTheBannerAndAShortStrokeLooksUnlikeOneThatCounts()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string pattern = folder.File("framing-{0}.png");
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = RaceShot.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PointerVariable] = Script(),
            [DesktopRunOptions.PngFramesVariable] = string.Join(',', new[] { ShortShot, CountsShot, RaceShot }.Select(f => f.ToString(CultureInfo.InvariantCulture))),
            [DesktopRunOptions.PngPatternVariable] = pattern,
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stdout}{stderr}");
        string? keep = Environment.GetEnvironmentVariable("RACE_FRAMING_PNG_FOLDER");
        if (keep is not null)
        {
            foreach (string png in Directory.GetFiles(folder.Root))
            {
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
            }
        }

        string[] errors = Array.FindAll(
            stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => !line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));

        var shortStroke = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, ShortShot));
        var counting = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, CountsShot));
        var race = Screenshot.ReadPlayerSized(string.Format(CultureInfo.InvariantCulture, pattern, RaceShot));

        // The banner along the bottom, the scene in a strip over it, then the pad's light surface: the pad lies wholly
        // above the banner, and the short stroke drawn along its foot shows there.
        int padTopRow = DesktopHost.Height - (int)(PadBottomY + PadScript.ToPixels(RaceHud.PadSize.Y));
        int padBottomRow = DesktopHost.Height - (int)PadBottomY;
        Assert.True(shortStroke.Count(0, Width, DesktopHost.Height - BannerRows + 3, DesktopHost.Height - 3, IsBanner) > Width * (BannerRows - 6) * 8 / 10, "the banner is not along the bottom");
        Assert.True(shortStroke.Count(60, 660, padBottomRow + 4, DesktopHost.Height - BannerRows - 4, IsPadLight) < 100, "the pad reaches down to the banner");
        Assert.True(shortStroke.Count(60, 660, padTopRow + 40, padBottomRow - 40, IsPadLight) > 600 * (padBottomRow - padTopRow - 80) * 7 / 10, "the pad is not where it should be");

        // Refused: pale grey, left on the pad; counting: blue. Neither picture shows the other's colour.
        int paleInShort = shortStroke.Count(0, Width, padTopRow, padBottomRow, IsPaleStroke);
        int blueInShort = shortStroke.Count(0, Width, padTopRow, padBottomRow, IsStrokeBlue);
        int paleInCounting = counting.Count(0, Width, padTopRow, padBottomRow, IsPaleStroke);
        int blueInCounting = counting.Count(0, Width, padTopRow, padBottomRow, IsStrokeBlue);
        Assert.True(paleInShort > 1500 && blueInShort < 50, $"The refused stroke: {paleInShort} pale and {blueInShort} blue pixels.");
        Assert.True(blueInCounting > 2500 && paleInCounting < 50, $"The counting stroke: {blueInCounting} blue and {paleInCounting} pale pixels.");
        Assert.True(shortStroke.Count(0, Width, padBottomRow - 30, padBottomRow, IsPaleStroke) > 100, "the stroke along the pad's foot is hidden");

        // Mid-race, in the band between the top strip and the pad: each vehicle at least a tenth of the window's width,
        // the opponent's wholly above the player's.
        var player = Box(race, 200, padTopRow, RacerColours.IsPlayerBlue);
        var opponent = Box(race, 200, padTopRow, RacerColours.IsOpponentRed);
        Assert.True(player.Pixels > 800 && opponent.Pixels > 800, $"A racer is missing: {player.Pixels} blue and {opponent.Pixels} red pixels.");
        Assert.True(player.Right - player.Left >= Width / 10, $"The player's vehicle is {player.Right - player.Left} px wide.");
        Assert.True(opponent.Right - opponent.Left >= Width / 10, $"The opponent's vehicle is {opponent.Right - opponent.Left} px wide.");
        Assert.True(opponent.Bottom < player.Top, $"The opponent (rows {opponent.Top}..{opponent.Bottom}) overlaps the player (rows {player.Top}..{player.Bottom}).");
    }

    // A half circle low on the pad, released short; then a whole circle round the pad's middle, released after the picture.
    private static string Script()
    {
        const float r = 83f;
        var script = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"0 360 {PadCentreY} 0"));
        float low = PadBottomY + 12f + r;
        for (int i = 0; i <= 20; i++)
        {
            float a = MathF.PI + (MathF.PI * i / 20f);
            script.Append(CultureInfo.InvariantCulture, $"; {ShortStart + i} {360f + (r * MathF.Cos(a)):F1} {low + (r * MathF.Sin(a)):F1} 1");
        }

        script.Append(CultureInfo.InvariantCulture, $"; {ShortStart + 22} {360f + r:F1} {low:F1} 0");
        for (int i = 0; i <= 40; i++)
        {
            float a = MathF.Tau * i / 40f;
            script.Append(CultureInfo.InvariantCulture, $"; {CircleStart + i} {360f + (r * MathF.Cos(a)):F1} {PadCentreY + (r * MathF.Sin(a)):F1} 1");
        }

        script.Append(CultureInfo.InvariantCulture, $"; {CircleStart + 42} {360f + r:F1} {PadCentreY:F1} 0");
        return script.ToString();
    }

    private static bool IsBanner(Color32 c) => Math.Abs(c.R - 41) + Math.Abs(c.G - 43) + Math.Abs(c.B - 54) < 12;

    private static bool IsPadLight(Color32 c) => c.R > 225 && c.G > 225 && c.B > 215;

    private static bool IsPaleStroke(Color32 c) => c.R is > 145 and < 200 && Math.Abs(c.R - c.G) < 14 && c.B - c.R is > 4 and < 30;

    private static bool IsStrokeBlue(Color32 c) => c.B > 200 && c.R < 70 && c.G < 130;

    // The rows and columns (from the top left) that the matching pixels between two rows span.
    private static (int Left, int Right, int Top, int Bottom, int Pixels) Box(Screenshot shot, int fromRow, int toRow, Func<Color32, bool> match)
    {
        int left = Width, right = -1, top = toRow, bottom = -1, count = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (match(shot[x, y]))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                    count++;
                }
            }
        }

        return (left, right, top, bottom, count);
    }
}
