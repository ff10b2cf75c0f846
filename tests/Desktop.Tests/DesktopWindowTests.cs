using System.Diagnostics;
using Platform.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Desktop.Tests;

/// <summary>
/// Runs the real program in a child process under the machine's display (a virtual one in CI): a window
/// opens, the first scene draws, and the last frame comes back as a PNG. Without a display this fails.
/// </summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void FirstSceneDrawsThePlayerRightOfTheOpponentInTheSideView()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string png = Path.Combine(folder, "race.png");
        var (exitCode, output) = RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "12",
            [DesktopRunOptions.PngVariable] = png,
        });
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {output}");
        Assert.True(File.Exists(png), "No PNG was written.");

        var image = Rl.LoadImage(png);
        try
        {
            Assert.Equal(720, image.Width);
            Assert.Equal(1280, image.Height);
            var pixels = ReadPixels(image);
            // The race is drawn between the top strip and the drawing pad; the strip's markers share the racers' colours.
            int raceTop = image.Height / 5;
            int raceBottom = image.Height * 2 / 3;
            var blue = Centroid(pixels, image.Width, raceTop, raceBottom, IsPlayerBlue, out int blueCount);
            var red = Centroid(pixels, image.Width, raceTop, raceBottom, IsOpponentRed, out int redCount);
            int distinct = pixels.Select(p => p).Distinct().Take(50).Count();
            Assert.True(distinct > 10, "The frame is blank.");
            Assert.True(blueCount > 500, $"Too little of the player's blue is visible ({blueCount} pixels).");
            Assert.True(redCount > 200, $"Too little of the opponent's red is visible ({redCount} pixels).");

            // The camera stands behind the player (smaller z) at +x looking toward −x: the race runs left to
            // right, so the player is right of centre; the opponent's lane is farther away, nearer the centre.
            Assert.True(blue.X > image.Width / 2f, $"The player is at x = {blue.X}, not on the right half: the picture is mirrored.");
            Assert.True(red.X < blue.X, "The opponent should appear nearer the centre than the player.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static bool IsPlayerBlue(Color32 c) => c.B > 150 && c.R < 90 && c.G < 150;

    private static bool IsOpponentRed(Color32 c) => c.R > 150 && c.G < 90 && c.B < 90;

    private static unsafe Color32[] ReadPixels(Raylib_cs.Image image)
    {
        Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        return new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).ToArray();
    }

    private static Vector2 Centroid(Color32[] pixels, int width, int fromRow, int toRow, Func<Color32, bool> match, out int count)
    {
        var sum = Vector2.Zero;
        count = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (match(pixels[(y * width) + x]))
                {
                    sum += new Vector2(x, y);
                    count++;
                }
            }
        }

        return count == 0 ? new Vector2(-1f) : sum / count;
    }

    internal static (int ExitCode, string Output) RunGame(Dictionary<string, string> environment)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ScribbleRacer.dll");
        Assert.True(File.Exists(dll), $"The game was not built next to the tests ({dll}).");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var pair in environment)
        {
            start.Environment[pair.Key] = pair.Value;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(true);
            return (-1, "timed out");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
