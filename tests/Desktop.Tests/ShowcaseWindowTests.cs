using System.Globalization;
using System.Text;
using Content;
using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;

namespace Desktop.Tests;

/// <summary>
/// Opens the showcase in the real program under the display and looks at its ropes: once left alone, once after
/// a scripted drag of the sign.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class ShowcaseWindowTests : IDisposable
{
    private const int Settled = 300;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheRopesHangAtRestAndTheSignFollowsAScriptedDrag()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        string restPng = folder.File("ropes-at-rest.png");
        string dragPng = folder.File("ropes-sign-dragged.png");
        var press = SignOnScreen();

        // Pressed on the sign, pulled 200 pixels to the right over half a second, and held there.
        const int pressFrame = Settled - 120;
        var script = new StringBuilder(Step(0, press, false)).Append(Step(pressFrame, press, true));
        for (int i = 1; i <= 10; i++)
        {
            script.Append(Step(pressFrame + (i * 3), press + new Vector2(i * 20f, 0f), true));
        }

        var rest = DesktopWindowTests.RunGame(Run(restPng, null));
        var drag = DesktopWindowTests.RunGame(Run(dragPng, script.ToString()));
        Assert.True(rest.ExitCode == 0, $"The game exited with {rest.ExitCode}: {rest.Output}");
        Assert.True(drag.ExitCode == 0, $"The game exited with {drag.ExitCode}: {drag.Output}");

        var (restSign, restRope) = Look(restPng);
        var (dragSign, dragRope) = Look(dragPng);

        // At rest the sign hangs where the scene puts it (screen rows run from the top in the picture).
        Assert.True(Vector2.Distance(restSign, new Vector2(press.X, 1280f - press.Y)) < 25f, $"the sign is at {restSign}, not under its hook at {press}");
        Assert.True(restRope > 1500, $"only {restRope} rope-coloured pixels at rest");
        Assert.True(dragSign.X > restSign.X + 100f, $"the dragged sign is at {dragSign}, the resting one at {restSign}");
        Assert.True(dragRope > 1500, $"only {dragRope} rope-coloured pixels after the drag");
    }

    private static Dictionary<string, string> Run(string png, string? pointer)
    {
        var environment = new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = Settled.ToString(CultureInfo.InvariantCulture),
            [DesktopRunOptions.PngVariable] = png,
            [DesktopRunOptions.SceneVariable] = ContentScenes.Showcase,
        };
        if (pointer is not null)
        {
            environment[DesktopRunOptions.PointerVariable] = pointer;
        }

        return environment;
    }

    private static string Step(int frame, Vector2 at, bool down) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {at.X:F0} {at.Y:F0} {(down ? 1 : 0)}; ");

    // Where the middle of the sign's panel shows on a 720×1280 screen (pixels from the lower-left), from the scene itself.
    private static Vector2 SignOnScreen()
    {
        using var run = new HeadlessRun();
        var engine = run.Engine;
        ContentScenes.Register(engine);
        run.LoadScene(ContentScenes.Showcase);
        var p = Camera.Main!.WorldToScreenPoint(GameObject.Find("SignPanel")!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    // The centre of the sign's yellow (rows from the top), and the number of pixels in the ropes' tan.
    private static (Vector2 Sign, int Rope) Look(string png)
    {
        var shot = Screenshot.ReadPlayerSized(png);
        var pixels = shot.Pixels;
        var sum = Vector2.Zero;
        int count = 0;
        int rope = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                var c = pixels[(y * shot.Width) + x];
                // The lit sign is a bright yellow; the lit rope a darker tan, and no other object comes near either.
                if (c.R > 240 && c.G > 225 && c.B < 170)
                {
                    sum += new Vector2(x, y);
                    count++;
                }
                else if (c.R > 190 && c.G is > 140 and < 215 && c.B is > 80 and < 135)
                {
                    rope++;
                }
            }
        }

        Assert.True(count > 2000, $"only {count} pixels of the sign are visible in {png}");
        return (sum / count, rope);
    }
}
