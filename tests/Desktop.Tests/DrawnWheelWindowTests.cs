using System.Globalization;
using Platform.Mathematics;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>A circle drawn on the pad with the test pointer becomes the player's blue tube wheel in the window.</summary>
public sealed class DrawnWheelWindowTests : IDisposable
{
    private const int Frames = 200;
    private const int Press = 100;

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

        var (width, height, plainPixels) = Screenshot.Read(plain);
        var (_, _, drawnPixels) = Screenshot.Read(drawn);

        // Without a drawing the blue is the player's body; the drawn wheel adds blue where the body is not, hanging below it.
        var body = Centroid(plainPixels, width, height, (i, c) => RacerColours.IsPlayerBlue(c), out _);
        var wheel = Centroid(drawnPixels, width, height, (i, c) => RacerColours.IsPlayerBlue(c) && !RacerColours.IsPlayerBlue(plainPixels[i]), out int added);
        Assert.True(added > 150, $"Only {added} pixels of the wheel's blue were added.");
        Assert.True(Math.Abs(wheel.X - body.X) < 80f, $"The wheel (x {wheel.X}) is not under the body (x {body.X}).");
        Assert.True(wheel.Y > body.Y, $"The wheel (y {wheel.Y}) does not hang below the body (y {body.Y}).");
        Assert.True(wheel.Y < height * 2 / 3, "The wheel is drawn over the pad, not on the vehicle.");
    }

    // Over the race band only: the top strip's markers and the pad share the racers' colours.
    private static Vector2 Centroid(Color32[] pixels, int width, int height, Func<int, Color32, bool> match, out int count)
    {
        var sum = Vector2.Zero;
        count = 0;
        for (int y = height / 5; y < height * 2 / 3; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width) + x;
                if (match(i, pixels[i]))
                {
                    sum += new Vector2(x, y);
                    count++;
                }
            }
        }

        return count == 0 ? new Vector2(-1f) : sum / count;
    }
}
