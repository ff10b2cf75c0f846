using System.Globalization;
using Content.Course;
using Platform.Mathematics;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>The surface effects drawn in the real window while the player's vehicle is in the water and on the lava.</summary>
public sealed class HazardWindowTests : IDisposable
{
    private const int Press = GameStart.RaceInView + 10;
    private const int Moves = 40;
    private const int Release = Press + Moves + 2;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(CoursePieces.WaterPool, "water")]
    [InlineData(CoursePieces.LavaPit, "lava")]
    public void TheVehicleInTheHazardShowsItsParticleEffect(string piece, string name)
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);

        // The first frame stands before the race, with nothing splashing or burning yet.
        int[] frames = [Press, Release + 60, Release + 80, Release + 100, Release + 120, Release + 140];
        var (exitCode, output) = DesktopWindowTests.RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = (frames[^1] + 1).ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PointerVariable] = PadScript.Circle(Press).ToString(),
            [DesktopRunOptions.CourseVariable] = piece,
            [DesktopRunOptions.PngFramesVariable] = string.Join(',', frames),
            [DesktopRunOptions.PngPatternVariable] = folder.File(name + "-{0}.png"),
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {output}");
        string keep = Environment.GetEnvironmentVariable("HAZARD_WINDOW_PNG_FOLDER") ?? string.Empty;
        Func<Color32, bool> effect = name == "water" ? IsSpray : IsSpark;
        var counts = new List<int>();
        foreach (int frame in frames)
        {
            string png = folder.File(string.Create(CultureInfo.InvariantCulture, $"{name}-{frame}.png"));
            Assert.True(File.Exists(png), $"No PNG was written for frame {frame}.");
            if (keep.Length > 0)
            {
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
            }

            counts.Add(CountInRace(png, effect));
        }

        // The spray or the sparks show beside the vehicle in most frames while it is in the hazard.
        int before = counts[0];
        int showing = counts.Skip(1).Count(c => c > before + 40);
        Assert.True(showing >= 3, $"The {name} effect shows in only {showing} frames: {string.Join(", ", counts)} effect pixels.");
    }

    // Near-white spray, brighter than the sky, the water and the grass.
    private static bool IsSpray(Color32 c) => c.R > 190 && c.G > 215 && c.B > 230;

    // Pale yellow sparks, paler than the crown and the lava.
    private static bool IsSpark(Color32 c) => c.R > 225 && c.G > 190 && c.B is > 80 and < 200;

    // Pixels of the race band, between the top strip and the drawing pad, that match.
    private static int CountInRace(string png, Func<Color32, bool> match)
    {
        var shot = Screenshot.Read(png);
        return shot.Count(0, shot.Width, shot.RaceTop, shot.RaceBottom, match);
    }
}
