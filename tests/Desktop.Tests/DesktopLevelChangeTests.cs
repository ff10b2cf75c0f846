using System.Globalization;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>Fifty level changes in the window: what the run holds stays flat instead of growing with every level.</summary>
public sealed class DesktopLevelChangeTests
{
    private const int Changes = 50;

    // Compared with the race after its first change, so that one-off work of the first level change is
    // not counted as growth.
    private const int Settled = 1;

    [Fact]
    public void FiftyLevelChangesLeaveObjectsBackendResourcesAndManagedMemoryFlat()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string png = Path.Combine(Path.GetTempPath(), "desktop-level-changes-" + Guid.NewGuid().ToString("N") + ".png");
        var (exitCode, stdout, stderr) = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "20000",
            [DesktopRunOptions.LevelChangesVariable] = Changes.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngVariable] = png,
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {stderr}");

        var reports = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith(LevelChangeProbe.LinePrefix, StringComparison.Ordinal))
            .Select(Parse)
            .ToArray();
        Assert.True(reports.Length == Changes + 1, $"{reports.Length} reports: {stdout}");
        var settled = reports[Settled];
        var last = reports[^1];
        string figures = string.Join(" | ", reports.Where((_, i) => i % 10 == 0 || i == Changes).Select(r => r.ToString()));

        Assert.True(last.Objects == settled.Objects, figures);
        Assert.True(last.Textures <= settled.Textures, "The backend's textures grow with the levels: " + figures);
        Assert.True(last.Meshes <= settled.Meshes, "The backend's meshes grow with the levels: " + figures);
        Assert.True(last.Managed < settled.Managed + (512L << 10), "Managed memory grows with the levels: " + figures);
        Console.WriteLine(figures);

        // What was given back along the way is uploaded again: the last level draws its pictures as the first did.
        try
        {
            var first = Screenshot.Read(png)[30, 57];
            Assert.True(first.R > 150 && first.G > 150 && first.B > 150, $"The settings button's disc is not drawn ({first}).");
        }
        finally
        {
            File.Delete(png);
        }
    }

    private static Report Parse(string line)
    {
        string[] parts = line.Split(' ');
        long Value(string name) => long.Parse(parts[Array.IndexOf(parts, name) + 1], CultureInfo.InvariantCulture);
        return new Report((int)Value("change"), (int)Value("objects"), (int)Value("meshes"), (int)Value("textures"), Value("managed"));
    }

    private readonly record struct Report(int Change, int Objects, int Meshes, int Textures, long Managed);
}
