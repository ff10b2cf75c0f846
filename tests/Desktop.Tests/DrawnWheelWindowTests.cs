using System.Globalization;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>A circle drawn on the pad with the test pointer becomes the player's blue tube wheel in the window.</summary>
public sealed class DrawnWheelWindowTests : IDisposable
{
    private const int Frames = 200;
    private const int Press = GameStart.RaceInView + 10;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AScriptedCircleOnThePadShowsTheBlueWheelUnderThePlayersBody()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string plain = folder.File("plain.png");
        string drawn = folder.File("drawn.png");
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
        var wheel = drawnShot.Centroid(drawnShot.RaceTop, drawnShot.RaceBottom, (i, c) => RacerColours.IsPlayerBlue(c) && !RacerColours.IsPlayerBlue(plainShot.Pixels[i]), out int added);
        Assert.True(added > 150, $"Only {added} pixels of the wheel's blue were added.");
        Assert.True(Math.Abs(wheel.X - body.X) < 80f, $"The wheel (x {wheel.X}) is not under the body (x {body.X}).");
        Assert.True(wheel.Y > body.Y, $"The wheel (y {wheel.Y}) does not hang below the body (y {body.Y}).");
        Assert.True(wheel.Y < drawnShot.RaceBottom, "The wheel is drawn over the pad, not on the vehicle.");
    }
}
