using System.Globalization;
using System.Text;
using Content;
using Content.Scenes;
using Platform.Core;
using Platform.Mathematics;
using Platform.Raylib;
using Platform.Rendering;
using Platform.UI;

namespace Desktop.Tests;

/// <summary>
/// The showcase's other stops in the real program: the arrow button moves the camera on, the soft bodies break
/// under a press and the "Break all" button, and a stroke on the rails pad hangs two rails on their pivots.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class ShowcaseStopsWindowTests : IDisposable
{
    // The arrow at the top right, in pixels from the lower-left of a 720×1280 window.
    private static readonly Vector2 NextStop = new(653f, 1220f);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheSoftBodiesStandWholeThenBreakUnderAPressAndBreakAll()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        var (starPiece, breakAll) = SoftBodyTargets();
        string whole = folder.File("soft-whole.png");
        string broken = folder.File("soft-broken.png");
        var arrive = new StringBuilder(Click(20, NextStop));
        var run1 = DesktopWindowTests.RunGame(Run(whole, 90, arrive.ToString()));
        var run2 = DesktopWindowTests.RunGame(Run(broken, 220, arrive.Append(Click(60, starPiece)).Append(Click(100, breakAll)).ToString()));
        Assert.True(run1.ExitCode == 0, $"The game exited with {run1.ExitCode}: {run1.Output}");
        Assert.True(run2.ExitCode == 0, $"The game exited with {run2.ExitCode}: {run2.Output}");
        AssertNoErrors(run1.Output);
        AssertNoErrors(run2.Output);

        var (starWhole, starWholeY) = Count(whole, IsStar);
        var (jellyWhole, _) = Count(whole, IsJelly);
        var (starBroken, starBrokenY) = Count(broken, IsStar);
        Assert.True(starWhole > 8000, $"only {starWhole} star pixels while whole");
        Assert.True(jellyWhole > 1500, $"only {jellyWhole} jelly pixels while whole");

        // Broken off, the star's pieces have fallen: what is left of its colour lies far lower (rows from the top).
        Assert.True(starBrokenY > starWholeY + 300f, $"the star's pieces stay up (mean row {starBrokenY} against {starWholeY})");
        Assert.True(starBroken > 1000, "the broken pieces are not drawn");
    }

    [Fact]
    public void AStrokeOnTheRailsPadHangsTwoRailsOnTheirPivots()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string before = folder.File("rails-before.png");
        string after = folder.File("rails-after.png");
        var script = new StringBuilder(Click(20, NextStop)).Append(Click(30, NextStop));
        var emptyRun = DesktopWindowTests.RunGame(Run(before, 160, script.ToString()));

        // A circle of 125 canvas units round the pad's middle (canvas 540, 330), one point a frame.
        float scale = PadScript.PixelsPerUnit;
        var centre = new Vector2(540f, 330f) * scale;
        for (int i = 0; i <= 48; i++)
        {
            float a = MathF.Tau * i / 48f;
            script.Append(Step(60 + i, centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 125f * scale), true));
        }

        script.Append(Step(110, centre + (new Vector2(125f, 0f) * scale), false));
        var drawnRun = DesktopWindowTests.RunGame(Run(after, 160, script.ToString()));
        Assert.True(emptyRun.ExitCode == 0, $"The game exited with {emptyRun.ExitCode}: {emptyRun.Output}");
        Assert.True(drawnRun.ExitCode == 0, $"The game exited with {drawnRun.ExitCode}: {drawnRun.Output}");
        AssertNoErrors(drawnRun.Output);

        var (railsBefore, _) = Count(before, IsRail);
        var (railsAfter, railRow) = Count(after, IsRail);
        Assert.True(railsBefore < 50, $"{railsBefore} rail pixels before any stroke");
        Assert.True(railsAfter > 1500, $"only {railsAfter} rail pixels after the stroke");

        // The rails hang above the pad (which covers the lower third of the window).
        Assert.True(railRow < 1280f * 2f / 3f, $"the rails show at mean row {railRow}, on the pad");
    }

    private static Dictionary<string, string> Run(string png, int frames, string pointer) => new()
    {
        [DesktopRunOptions.FramesVariable] = frames.ToString(CultureInfo.InvariantCulture),
        [DesktopRunOptions.PngVariable] = png,
        [DesktopRunOptions.SceneVariable] = ContentScenes.Showcase,
        [DesktopRunOptions.PointerVariable] = pointer,
    };

    private static string Click(int frame, Vector2 at) => Step(frame, at, true) + Step(frame + 2, at, false);

    private static string Step(int frame, Vector2 at, bool down) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {at.X:F0} {at.Y:F0} {(down ? 1 : 0)}; ");

    private static void AssertNoErrors(string output)
    {
        foreach (string line in output.Split('\n'))
        {
            Assert.False(line.Contains("error", StringComparison.OrdinalIgnoreCase) && !line.Contains("ALSA", StringComparison.Ordinal), $"an error line: {line}");
        }
    }

    // Where a piece of the star and the "Break all" button show on a 720×1280 screen, from the scene itself.
    private static (Vector2 Piece, Vector2 Button) SoftBodyTargets()
    {
        using var run = new HeadlessRun();
        var engine = run.Engine;
        ContentAssets.Load();
        ContentScenes.Register(engine);
        run.LoadScene(ContentScenes.Showcase);
        GameObject.FindFirstObjectByType<ShowcaseStations>()!.Show(ShowcaseScene.SoftBodiesStop);
        engine.Step();
        var star = GameObject.Find("Soft Star")!.GetComponent<Quendral.Softy.SoftyShape>()!;
        var p = Camera.Main!.WorldToScreenPoint(star.Fragments[star.Fragments.Count / 2].Transform.Position);
        var button = GameObject.Find("Break All")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        return (new Vector2(p.X, p.Y), button);
    }

    private static bool IsStar(Color32 c) => c.R > 220 && c.G > 100 && c.B < 120 && c.R - c.B > 120;

    private static bool IsJelly(Color32 c) => c.G > 120 && c.B > 70 && c.R < 150 && c.G > c.R + 40;

    private static bool IsRail(Color32 c) => c.R > 110 && c.B > 130 && c.G < 90;

    // How many pixels pass the test, and their mean row (from the top).
    private static (int Count, float MeanRow) Count(string png, Func<Color32, bool> test)
    {
        var shot = Screenshot.Read(png);
        var pixels = shot.Pixels;
        int count = 0;
        double rows = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (test(pixels[i]))
            {
                count++;
                rows += i / shot.Width;
            }
        }

        return (count, count == 0 ? 0f : (float)(rows / count));
    }
}
