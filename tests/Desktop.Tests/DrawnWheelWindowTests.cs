/*
 * Draws circles on the pad through a pointer script and finds the resulting wheel by counting blue
 * pixels in saved frames. The player's body is blue as well, so each test needs a picture without
 * a drawing to tell the two apart: one takes it from a separate run, the other from a frame before
 * the first press. The first test checks where the wheel appears, the second that wheels replacing
 * it show about as much blue.
 */
using System.Globalization;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>A circle drawn on the pad with the test pointer becomes the player's blue tube wheel in the window.</summary>
public sealed class DrawnWheelWindowTests : IDisposable
{
    private const int Frames = 200;
    /// <summary>
    /// Frame 100, ten frames after the race comes into view, which leaves 100 frames of the first
    /// test for drawing the circle and showing the wheel.
    /// </summary>
    private const int Press = GameStart.RaceInView + 10;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AScriptedCircleOnThePadShowsTheBlueWheelUnderThePlayersBody()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string plain = folder.File("plain.png");
        string drawn = folder.File("drawn.png");
        // Same frame count as the run with the drawing, so that both pictures show the same moment
        // and can be compared pixel by pixel.
        var before = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = Frames.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngVariable] = plain,
        });
        var after = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = Frames.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngVariable] = drawn,
            [DesktopRunOptions.PointerVariable] = PadScript.Circle(Press, framesApart: 2, radius: PadScript.ToPixels(125f)).ToString(),
        });
        Assert.True(before.ExitCode == 0 && after.ExitCode == 0, before.Stdout + before.Stderr + after.Stdout + after.Stderr);
        string[] errors = Array.FindAll(
            after.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => !line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));

        var plainShot = Screenshot.Read(plain);
        var drawnShot = Screenshot.Read(drawn);

        // Without a drawing the blue is the player's body; the drawn wheel adds blue where the body is not, hanging below it.
        var body = plainShot.Centroid(plainShot.RaceTop, plainShot.RaceBottom, RacerColours.IsPlayerBlue, out _);
        // Counts a pixel only if it is blue now and was not blue at the same index in the plain
        // picture. Where the wheel overlaps the body it is left out, so the centre found is that
        // of the visible addition.
        var wheel = drawnShot.Centroid(drawnShot.RaceTop, drawnShot.RaceBottom, (i, c) => RacerColours.IsPlayerBlue(c) && !RacerColours.IsPlayerBlue(plainShot.Pixels[i]), out int added);
        Assert.True(added > 150, $"Only {added} pixels of the wheel's blue were added.");
        Assert.True(Math.Abs(wheel.X - body.X) < 80f, $"The wheel (x {wheel.X}) is not under the body (x {body.X}).");
        // Y grows downward in the picture, so the larger value is the lower one.
        Assert.True(wheel.Y > body.Y, $"The wheel (y {wheel.Y}) does not hang below the body (y {body.Y}).");
        Assert.True(wheel.Y < drawnShot.RaceBottom, "The wheel is drawn over the pad, not on the vehicle.");
    }

    [Fact]
    public void AWheelDrawnOverAnotherTwiceShowsAsTheFirstDid()
    {
        // The later wheels are written into what the wheels they replace leave behind; each must reach the screen whole.
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        // The presses fall on frames 100, 260 and 420.
        int[] presses = [Press, Press + 160, Press + 320];
        // Frames 90, 230, 390 and 550: one before any drawing, then one 130 frames after each
        // press, which is still 30 frames before the next press replaces that wheel.
        int[] shots = [Press - 10, Press + 130, Press + 290, Press + 450];
        string pattern = folder.File("shot-{0}.png");
        // One run takes all four pictures, since the later wheels must replace earlier ones in the
        // same process. It lasts 551 frames, one more than the last picture's number.
        var run = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = (shots[^1] + 1).ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngFramesVariable] = string.Join(',', shots),
            [DesktopRunOptions.PngPatternVariable] = pattern,
            [DesktopRunOptions.PointerVariable] = PadScript.Circles(2, PadScript.ToPixels(125f), presses),
        });
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        string[] errors = Array.FindAll(
            run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => !line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));

        var plainShot = Screenshot.Read(string.Format(CultureInfo.InvariantCulture, pattern, shots[0]));
        // Only the count is wanted: the blue of the body alone, subtracted from each later
        // picture.
        plainShot.Centroid(plainShot.RaceTop, plainShot.RaceBottom, RacerColours.IsPlayerBlue, out int body);
        var wheels = new int[presses.Length];
        for (int k = 0; k < presses.Length; k++)
        {
            // Offset by one because the first picture is the one without a wheel.
            var shot = Screenshot.Read(string.Format(CultureInfo.InvariantCulture, pattern, shots[k + 1]));
            shot.Centroid(shot.RaceTop, shot.RaceBottom, RacerColours.IsPlayerBlue, out int blue);
            wheels[k] = blue - body;
        }

        // Checked first, since the comparison below is relative to this wheel and would mean
        // nothing if it were missing.
        Assert.True(wheels[0] > 150, $"Only {wheels[0]} pixels of the first wheel's blue were added.");
        for (int k = 1; k < wheels.Length; k++)
        {
            // The allowance is 35 percent either way: with 400 pixels for the first wheel, a later
            // one must differ by less than 140. A wheel that shows only in part, or with remains
            // of the old one, falls outside once the difference reaches that.
            Assert.True(Math.Abs(wheels[k] - wheels[0]) < wheels[0] * 0.35f, $"Wheel {k + 1} added {wheels[k]} blue pixels against the first's {wheels[0]}.");
        }
    }
}
