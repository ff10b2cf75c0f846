using System.Globalization;
using System.Text;
using Content;
using Content.Scenes;
using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;

namespace Desktop.Tests;

/// <summary>
/// Opens the showcase in the real program under the display and draws on its path tools with a scripted pointer:
/// a house of two strokes and two loose strokes on the multi-stroke pad, a circle on the one-stroke pad and a line
/// on the draw field. The house must hang on its pivot and the loose strokes lie on the ground.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class ShowcasePathsWindowTests : IDisposable
{
    private const int Frames = 620;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AMultiStrokeDrawingHangsOnItsPivotAndTheLooseStrokesLieOnTheGround()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        var (pivot, fieldLine) = FromScene();
        string png = folder.File("paths-drawn.png");
        string? keep = Environment.GetEnvironmentVariable("SHOWCASE_PATHS_PNG");

        // The path tools stand at the showcase's last stop: the arrow at the top left wraps round to it.
        var script = new StringBuilder("10 67 1220 1; 12 67 1220 0; ");
        int frame = 20;
        foreach (var stroke in StrokeShapes.HouseStrokes())
        {
            frame = Stroke(script, frame, stroke.Select(p => p * PadScript.PixelsPerUnit));
        }

        var circle = StrokeShapes.Circle(ShowcasePaths.SinglePadOffset + (ShowcasePaths.SinglePadSize / 2f), 150f, 60).Select(p => p * PadScript.PixelsPerUnit);
        frame = Stroke(script, frame, circle);
        frame = Stroke(script, frame, fieldLine);
        Assert.True(frame < Frames - 200, $"the script runs to frame {frame}, too late for the strokes to settle");

        var run = DesktopWindowTests.RunGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = Frames.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngVariable] = png,
            [DesktopRunOptions.SceneVariable] = ContentScenes.Showcase,
            [DesktopRunOptions.PointerVariable] = script.ToString(),
        });
        Assert.True(run.ExitCode == 0, $"The game exited with {run.ExitCode}: {run.Output}");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(png, keep, true);
        }

        // The house reaches about 100 pixels right of and below its pivot (rows from the top in the picture).
        var top = new Vector2(pivot.X, 1280f - pivot.Y);
        int house = CountBlue(png, (int)top.X - 10, (int)top.Y - 35, (int)top.X + 120, (int)top.Y + 120);
        Assert.True(house > 1500, $"only {house} stroke-blue pixels around the pivot at {top}");

        // The loose strokes lie on the ground, between the horizon and the pads, left of the middle.
        int loose = CountBlue(png, 100, 850, 400, 1005);
        Assert.True(loose > 400, $"only {loose} stroke-blue pixels on the ground");
        Assert.True(CountBlue(png, 0, 0, 720, 1280) < house + loose + 6000, "stroke blue shows up where no stroke is");
    }

    // A press at the first point, a point every second frame, and a release where the stroke ends.
    private static int Stroke(StringBuilder script, int frame, IEnumerable<Vector2> screenPoints)
    {
        var last = Vector2.Zero;
        foreach (var p in screenPoints)
        {
            script.Append(CultureInfo.InvariantCulture, $"{frame} {p.X:F1} {p.Y:F1} 1; ");
            last = p;
            frame += 2;
        }

        script.Append(CultureInfo.InvariantCulture, $"{frame} {last.X:F1} {last.Y:F1} 0; ");
        return frame + 4;
    }

    // Where the multi-stroke pivot shows (pixels from the lower-left), and a line along the draw field, from the scene itself.
    private static (Vector2 Pivot, List<Vector2> FieldLine) FromScene()
    {
        using var run = new HeadlessRun();
        var engine = run.Engine;
        ContentScenes.Register(engine);
        run.LoadScene(ContentScenes.Showcase);
        GameObject.FindFirstObjectByType<ShowcaseStations>()!.Show(ShowcaseScene.PathsStop);
        engine.Step();
        var camera = Camera.Main!;
        var p = camera.WorldToScreenPoint(GameObject.Find("Stroke Pivot")!.Transform.Position);
        var field = GameObject.Find("Draw Field")!.Transform.Position;
        var line = new List<Vector2>();
        for (int i = 0; i <= 20; i++)
        {
            var s = camera.WorldToScreenPoint(field + new Vector3(-2f + (i * 0.2f), 0f, -1.5f + (i * 0.15f)));
            line.Add(new Vector2(s.X, s.Y));
        }

        return (new Vector2(p.X, p.Y), line);
    }

    // Pixels of the lit stroke tops and sides in the box (columns x0..x1, rows y0..y1 from the top).
    private static int CountBlue(string png, int x0, int y0, int x1, int y1)
    {
        var shot = Screenshot.ReadPlayerSized(png);
        var pixels = shot.Pixels;
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                var c = pixels[(y * shot.Width) + x];
                if (c.B > 60 && c.B > c.R + 50 && c.B > c.G + 25)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
