using System.Globalization;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>The player's drawn wheel rolls the vehicle along the course in the real window.</summary>
public sealed class VehicleWindowTests : IDisposable
{
    // The stroke starts a little after the race is in view.
    private const int Press = GameStart.RaceInView + 10;
    private const int Moves = 40;
    private const int Release = Press + Moves + 2;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AScriptedCircleRollsTheVehicleFurtherAlongTheCourseWithinASecond()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string early = Run(Release + 20, "early.png");
        string late = Run(Release + 80, "late.png");

        // The camera follows the player, so the course moves under it: the start pad's front edge slides left
        // while the player's blue stays put; the gap between them is how far the vehicle has come.
        float gapEarly = Gap(early, out var blueEarly);
        float gapLate = Gap(late, out var blueLate);
        Assert.True(gapLate > gapEarly + 60f, $"the vehicle should be well further along: gap {gapEarly} px, then {gapLate} px");
        Assert.InRange(blueLate.X, blueEarly.X - 60f, blueEarly.X + 60f);
        Assert.InRange(blueLate.X, 720f * 0.2f, 720f * 0.55f);
    }

    private string Run(int frames, string name)
    {
        string png = folder.File(name);
        var (exitCode, output) = DesktopWindowTests.RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = frames.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngVariable] = png,
            [DesktopRunOptions.PointerVariable] = PadScript.Circle(Press).ToString(),
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {output}");
        Assert.True(File.Exists(png), "No PNG was written.");
        string keep = Environment.GetEnvironmentVariable("VEHICLE_WINDOW_PNG_FOLDER") ?? string.Empty;
        if (keep.Length > 0)
        {
            File.Copy(png, Path.Combine(keep, name), true);
        }

        return png;
    }

    // Horizontal pixels from the start pad's rightmost sand-coloured column to the player's blue centroid, in the race band.
    private static float Gap(string png, out Vector2 blue)
    {
        var shot = Screenshot.Read(png);
        var pixels = shot.Pixels;
        var sand = Content.Scenes.RaceScene.MeadowStartPad.ToBytes();
        var sum = Vector2.Zero;
        int count = 0;
        int padRight = -1;
        for (int y = shot.RaceTop; y < shot.RaceBottom; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                var c = pixels[(y * shot.Width) + x];
                if (RacerColours.IsPlayerBlue(c))
                {
                    sum += new Vector2(x, y);
                    count++;
                }

                if (Math.Abs(c.R - sand.R) + Math.Abs(c.G - sand.G) + Math.Abs(c.B - sand.B) < 40)
                {
                    padRight = Math.Max(padRight, x);
                }
            }
        }

        Assert.True(count > 100, $"Too little of the player's blue is visible in {Path.GetFileName(png)} ({count} pixels).");
        Assert.True(padRight >= 0, $"The start pad is not in view in {Path.GetFileName(png)}.");
        blue = sum / count;
        return blue.X - padRight;
    }
}
