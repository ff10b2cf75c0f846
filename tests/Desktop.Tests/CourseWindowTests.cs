using Content.Course;
using Platform.Mathematics;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// The real program started at a given level with the camera stood back over the front of the course: the
/// pieces, their features and the environment's sky and surfaces are drawn in the window.
/// </summary>
public sealed class CourseWindowTests : IDisposable
{
    // The course is laid within a few dozen frames of the race coming into view.
    private const int CourseBuilt = GameStart.RaceInView + 70;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(1, "Meadow")]
    [InlineData(7, "Desert")]
    public void TheCourseOfALevelIsDrawnInItsEnvironmentsColours(int level, string name)
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        var environment = CourseEnvironment.Named(name);
        string png = folder.File($"course-{level}.png");
        var (exitCode, output) = DesktopWindowTests.RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = CourseBuilt.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngVariable] = png,
            [DesktopRunOptions.LevelVariable] = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [DesktopRunOptions.OverviewVariable] = "1",
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {output}");

        var shot = Screenshot.Read(png);
        var pixels = shot.Pixels;
        int width = shot.Width;
        var sky = environment.Sky.ToBytes();

        // Above the horizon, below the top strip: the environment's sky.
        int skyCount = shot.Count(0, width, 250, 450, c => Near(c, sky, 6));
        Assert.True(skyCount > width * 200 * 9 / 10, $"Only {skyCount} pixels show the {name} sky.");

        // The band of the course: lit surfaces of this environment, none of another's.
        int own = shot.Count(0, width, 560, 760, c => !Near(c, sky, 6) && SameTint(c, environment.Surface));
        foreach (var other in CourseEnvironment.All.Where(e => e != environment))
        {
            int foreign = shot.Count(0, width, 560, 760, c => !Near(c, sky, 6) && SameTint(c, other.Surface) && !SameTint(c, environment.Surface));
            Assert.True(foreign < own / 5, $"{foreign} pixels look like {other.Name} surfaces against {own} of {name}.");
        }

        Assert.True(own > 1500, $"Only {own} pixels show {name} course surfaces.");

        // The course's features stand out in colours of their own (coins, boosters, pools, scenery, vehicles).
        int distinct = pixels.Skip(560 * width).Take(200 * width).Select(c => (c.R / 32, c.G / 32, c.B / 32)).Distinct().Count();
        Assert.True(distinct > 12, $"The course band holds only {distinct} colours.");
    }

    private static bool Near(Color32 c, Color32 target, int tolerance) =>
        Math.Abs(c.R - target.R) + Math.Abs(c.G - target.G) + Math.Abs(c.B - target.B) <= tolerance;

    // Lit or shaded, a surface keeps its proportions of red, green and blue.
    private static bool SameTint(Color32 c, Color surface)
    {
        float sum = c.R + c.G + c.B;
        if (sum < 150f)
        {
            return false;
        }

        float target = surface.R + surface.G + surface.B;
        return MathF.Abs((c.R / sum) - (surface.R / target)) < 0.015f
            && MathF.Abs((c.G / sum) - (surface.G / target)) < 0.015f
            && MathF.Abs((c.B / sum) - (surface.B / target)) < 0.015f;
    }
}
