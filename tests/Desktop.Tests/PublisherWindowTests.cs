/*
 * Runs the game in its window with a chosen frame count, scripted publisher events and pointer
 * steps, then judges the run by its printed log and one screenshot. Each test goes through Run,
 * which turns its arguments into environment options, requires a clean exit and returns the
 * picture with the output. The log shows which publisher calls and pointer events happened, while
 * pixel counts by colour show which panel is on screen. Script positions count up from the bottom
 * of the window, but screenshot rows count down from the top.
 */
using System.Globalization;
using Platform.Mathematics;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>The local publisher service's panels in the real window: over the race, at a level's end, and during a rewarded video.</summary>
public sealed class PublisherWindowTests : IDisposable
{
    // The close button of a full-screen panel: top right, 240×110 canvas units 40 in from the corner, at 2/3 px a unit.
    private const string CloseButton = "613 1216";

    /// <summary>
    /// 160 pixels left of the pad's middle (360, 220). The last test expects these same numbers in
    /// the pad's "pointer down" line, so change both together.
    /// </summary>
    private const string BesideTheButtonOnThePad = "200 220";

    /// <summary>
    /// The three panel colours must stay further apart than Near's tolerance can bridge: the
    /// closest pair, interstitial and rewarded, differ by 8 + 2 + 15 = 25, so with a tolerance of
    /// 10 no pixel counts as both.
    /// </summary>
    private static readonly Color32 BannerColor = new(41, 43, 54, 255);
    private static readonly Color32 InterstitialColor = new(18, 20, 28, 255);
    private static readonly Color32 RewardedColor = new(26, 18, 43, 255);
    private static readonly Color32 CountdownColor = new(255, 209, 64, 255);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test writes its picture
    /// into its own folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheBannerRunsAlongTheBottomOfTheRaceBelowThePad()
    {
        var (shot, output) = Run("banner.png", GameStart.RaceInView + 2, null, null);
        Assert.Contains("Publisher: ShowBanner(null)", output, StringComparison.Ordinal);

        // The bottom 55 rows (the strip is 60 px high) are the banner's, apart from its label.
        int banner = shot.Count(0, shot.Width, shot.Height - 55, shot.Height, c => Near(c, BannerColor, 10));
        // Four fifths of the area is enough, which leaves room for the label: at 720 pixels wide,
        // more than 31680 of 39600.
        Assert.True(banner > shot.Width * 55 * 8 / 10, $"Only {banner} pixels of the bottom rows show the banner.");

        // A little above it the pad's light surface is in view.
        int pad = shot.Count(0, shot.Width, shot.Height - 140, shot.Height - 100, c => c.R > 220 && c.G > 220 && c.B > 210);
        Assert.True(pad > shot.Width * 40 * 7 / 10, $"The pad above the banner is hidden ({pad} light pixels).");
    }

    [Fact]
    public void AWonLevelIsReportedAndTheInterstitialCoversTheWindow()
    {
        // Level 1 is one of the levels the service keeps free of interstitials: this run asks it to show every one.
        var (shot, output) = Run("interstitial.png", GameStart.RaceInView + 20, $"{GameStart.RaceInView} win", null, everyInterstitial: true);
        Assert.Contains("Publisher: LevelFinished(true, 0, \"1\", null, null)", output, StringComparison.Ordinal);
        Assert.Contains("Publisher: ShowInterstitial(callback, false, null)", output, StringComparison.Ordinal);
        int covered = shot.Count(0, shot.Width, 0, shot.Height, c => Near(c, InterstitialColor, 10));
        Assert.True(covered > shot.Pixels.Length * 85 / 100, $"Only {covered} of {shot.Pixels.Length} pixels show the interstitial.");
    }

    [Fact]
    public void TheRewardedCountdownShowsAndAPressBesideItsButtonReachesNothingBeneath()
    {
        // The video is requested on this frame; the press comes 30 frames later and the release 4
        // after that, both before the run ends.
        const int request = GameStart.RaceInView;
        var (shot, output) = Run(
            "rewarded.png",
            request + 92,
            $"{request} rewarded",
            $"0 {BesideTheButtonOnThePad} 0; {request + 30} {BesideTheButtonOnThePad} 1; {request + 34} {BesideTheButtonOnThePad} 0");
        Assert.Contains("Publisher: ShowRewarded(callback, null)", output, StringComparison.Ordinal);
        // Run has the pad's pointer events printed, and the next test gets such a line from a
        // press at this same point, so silence here means the panel kept the press.
        Assert.DoesNotContain("pointer ", output, StringComparison.Ordinal);
        // This is the start of the line that reports how the video ended, so its absence shows the
        // video was still open.
        Assert.DoesNotContain("the rewarded video was", output, StringComparison.Ordinal);

        int panel = shot.Count(0, shot.Width, 0, shot.Height, c => Near(c, RewardedColor, 10));
        Assert.True(panel > shot.Pixels.Length * 8 / 10, $"Only {panel} of {shot.Pixels.Length} pixels show the rewarded panel.");

        // The countdown's gold digit stands in the middle of the window.
        int digit = shot.Count(0, shot.Width, (shot.Height / 2) - 150, (shot.Height / 2) + 150, c => Near(c, CountdownColor, 40));
        Assert.True(digit > 1500, $"The countdown is missing ({digit} gold pixels).");
    }

    [Fact]
    public void TheCloseButtonEndsTheVideoUnwatchedAndThePadHearsThePointerAgain()
    {
        const int request = GameStart.RaceInView;
        // The close button is pressed and released first; the pointer then moves to the pad with
        // the button up, and presses only 10 frames later, as a separate press.
        var (_, output) = Run(
            "closed.png",
            request + 70,
            $"{request} rewarded",
            $"0 {CloseButton} 0; {request + 20} {CloseButton} 1; {request + 24} {CloseButton} 0; " +
            $"{request + 40} {BesideTheButtonOnThePad} 0; {request + 50} {BesideTheButtonOnThePad} 1; {request + 54} {BesideTheButtonOnThePad} 0");
        Assert.Contains("Publisher: the rewarded video was closed before its end", output, StringComparison.Ordinal);
        Assert.Contains("pointer down 200 220", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds up the three channel differences, ignores alpha, and needs the sum strictly below the
    /// tolerance: against the banner's (41, 43, 54) with 10, (44, 46, 57) gives 9 and matches, (45,
    /// 46, 57) gives 10 and does not.
    /// </summary>
    private static bool Near(Color32 c, Color32 expected, int tolerance) =>
        Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B) < tolerance;

    /// <summary>
    /// A null publisher or pointer script leaves its option out of the environment altogether.
    /// </summary>
    private (Screenshot Shot, string Output) Run(string name, int frames, string? publisher, string? pointer, bool everyInterstitial = false)
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string png = folder.File(name);
        var environment = new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = frames.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngVariable] = png,
            [DesktopRunOptions.PointerProbeVariable] = "DrawingPad",
        };
        if (publisher is not null)
        {
            environment[DesktopRunOptions.PublisherVariable] = publisher;
        }

        if (pointer is not null)
        {
            environment[DesktopRunOptions.PointerVariable] = pointer;
        }

        if (everyInterstitial)
        {
            environment[DesktopRunOptions.InterstitialsVariable] = "every";
        }

        var (exitCode, output) = DesktopWindowTests.RunGame(environment);
        // Checked before the picture is read, so a failed run reports the game's own output rather
        // than a missing file.
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {output}");
        return (Screenshot.Read(png), output);
    }
}
