/*
 * Plays a scripted pointer into a game run in its own process and checks the friction ratings it
 * logs for two drawn wheels. Circle and Zigzag give points around the origin in window pixels, and
 * Stroke turns them into timed entries around the centre. The finished script reaches the game
 * through its environment variables, together with the number of frames to run and the path of the
 * PNG. What the game did is then read from its exit code, its two output streams and the written
 * picture.
 */
using System.Globalization;
using System.Text;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>Every wheel drawn in the window is rated for grip, with one log line each.</summary>
public sealed class WheelGripWindowTests : IDisposable
{
    private const float CentreX = 360f;
    private const float CentreY = 220f;

    // 250 canvas units across, in window pixels.
    private static readonly float Size = PadScript.ToPixels(250f);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ACircleAndThenAZigzagDrawnInTheWindowAreEachRatedOnce()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string png = folder.File("grip.png");
        // Each entry reads frame, x, y, pressed. The pointer rests, released, on the circle's
        // first point (angle 0, the right edge), so the press at frame 100 comes without a jump.
        var script = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"0 {CentreX + (0.5f * Size)} {CentreY} 0"));
        int frame = Stroke(script, 100, Circle());
        // The circle's 41 points take frames 100 to 180 and its release 182, so Stroke returns
        // 183. The zigzag then runs from 203 to its release at 289, which leaves about 50 of the
        // 340 frames for the second rating to be logged.
        Stroke(script, frame + 20, Zigzag());
        var run = DesktopWindowTests.RunGameSeparately(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "340",
            [DesktopRunOptions.PngVariable] = png,
            [DesktopRunOptions.PointerVariable] = script.ToString(),
        });
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        string[] errors = Array.FindAll(
            run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => !line.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));

        string[] ratings = Array.FindAll(
            run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => line.StartsWith("Friction : ", StringComparison.Ordinal));
        // Ratings are in output order, so the first belongs to the circle only because it is drawn
        // first.
        Assert.True(ratings.Length == 2, "Expected one rating per drawn wheel: " + string.Join(" | ", ratings));
        float circle = Grip(ratings[0]), zigzag = Grip(ratings[1]);
        Assert.True(circle >= 0.45f, ratings[0]);
        Assert.True(zigzag < circle, ratings[1]);
        Assert.True(File.Exists(png), "No PNG was written.");
    }

    // "Friction : {grip}, FrictionClassifyPercent : {score}"
    private static float Grip(string line)
    {
        // Cuts from behind the prefix to the first comma: "Friction : 0.62, ..." gives "0.62".
        // This needs a decimal point in the log, as a decimal comma would end the number early.
        string grip = line["Friction : ".Length..line.IndexOf(',', StringComparison.Ordinal)];
        return float.Parse(grip, CultureInfo.InvariantCulture);
    }

    /// <summary>Presses at the first point on <paramref name="start"/>, moves two frames a point, releases at the last; the frame after.</summary>
    private static int Stroke(StringBuilder script, int start, Vector2[] points)
    {
        int frame = start;
        foreach (var p in points)
        {
            script.Append(CultureInfo.InvariantCulture, $"; {frame} {CentreX + p.X:0.0} {CentreY + p.Y:0.0} 1");
            frame += 2;
        }

        // The release repeats the last position, so it adds no movement to the drawing. An empty
        // array would throw here.
        var last = points[^1];
        script.Append(CultureInfo.InvariantCulture, $"; {frame} {CentreX + last.X:0.0} {CentreY + last.Y:0.0} 0");
        return frame + 1;
    }

    private static Vector2[] Circle()
    {
        // 40 steps of 9 degrees need 41 points: the last falls on the first again and closes the
        // wheel.
        var points = new Vector2[41];
        for (int i = 0; i <= 40; i++)
        {
            float a = MathF.Tau * i / 40;
            points[i] = 0.5f * Size * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return points;
    }

    // Up, down and up again across the same square as the circle.
    private static Vector2[] Zigzag()
    {
        Vector2[] corners = [new(-0.5f, -0.5f), new(-1f / 6f, 0.5f), new(1f / 6f, -0.5f), new(0.5f, 0.5f)];
        var points = new List<Vector2>();
        for (int c = 0; c < 3; c++)
        {
            for (int i = 0; i < 14; i++)
            {
                // i / 14f stops short of 1, so a corner shared by two sides is added once, as the
                // start of the next side. With the final corner added after the loop that makes 3
                // * 14 + 1 = 43 points.
                points.Add(Size * Vector2.Lerp(corners[c], corners[c + 1], i / 14f));
            }
        }

        points.Add(Size * corners[3]);
        return [.. points];
    }
}
