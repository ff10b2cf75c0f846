using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Raylib.Tests;

/// <summary>
/// The window draws straight to the screen. Where the back buffer keeps a shown frame a capture reads it from there,
/// whatever is paused; elsewhere a finished frame is copied only while frames are kept, and a capture is the frame
/// as shown or nothing (with one error line) after a frame drawn while keeping was paused.
/// </summary>
public sealed class RaylibFrameKeepingTests
{
    [Fact]
    public void WhereShownFramesAreLostACaptureIsTheFrameAsShownWhileFramesAreKeptAndNothingAfterAFrameDrawnWhilePaused()
    {
        using var rig = TestWindow.Open("Frame keeping");
        var (engine, window, log) = rig;
        window.Render.SwapKeepsFrame = false;
        var camera = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0f, 0f, 1f);

        // A white bar across the top: a capture the wrong way up would show it at the bottom.
        var strip = new GameObject("Strip");
        strip.AddComponent<Canvas>();
        var image = new GameObject("Image", strip.Transform).AddComponent<Image>();
        image.RectTransform.Stretch();
        image.RectTransform.AnchorMin = new Vector2(0f, 0.9f);
        image.Color = Color.White;

        engine.Step(2);
        Assert.True(ScreenCapture.KeepsFrames);
        Assert.True(window.Render.LastFrameStats.Kept);
        using (var shown = ScreenCapture.CaptureLastFrame())
        {
            Assert.NotNull(shown);
            Assert.Equal((360, 640), (shown.Width, shown.Height));
            var top = shown.GetPixel(180, shown.Height - 10).ToBytes();
            var middle = shown.GetPixel(180, shown.Height / 2).ToBytes();
            Assert.True(top.R > 200 && top.G > 200 && top.B > 200, $"the top should be the white bar, is {top}");
            Assert.True(middle.B > 200 && middle.R < 60 && middle.G < 60, $"the middle should be the camera's blue, is {middle}");
        }

        ScreenCapture.PauseKeepingFrames();
        camera.BackgroundColor = new Color(1f, 0f, 0f);
        engine.Step();
        Assert.False(ScreenCapture.KeepsFrames);
        Assert.False(window.Render.LastFrameStats.Kept);
        Assert.Null(ScreenCapture.CaptureLastFrame());
        Assert.False(window.Render.SaveLastFrame(Path.Combine(Path.GetTempPath(), "never-" + Guid.NewGuid().ToString("N") + ".png")));
        Assert.Single(log.Errors);

        // The host's override keeps a frame while the scene has keeping paused.
        window.Render.AlwaysKeepFrames = true;
        engine.Step();
        using (var forced = ScreenCapture.CaptureLastFrame())
        {
            Assert.NotNull(forced);
            var middle = forced.GetPixel(180, forced.Height / 2).ToBytes();
            Assert.True(middle.R > 200 && middle.B < 60, $"the kept frame should be the red one shown, is {middle}");
        }

        window.Render.AlwaysKeepFrames = false;
        ScreenCapture.ResumeKeepingFrames();
        camera.BackgroundColor = new Color(0f, 1f, 0f);
        engine.Step();
        using var resumed = ScreenCapture.CaptureLastFrame();
        Assert.NotNull(resumed);
        var green = resumed.GetPixel(180, resumed.Height / 2).ToBytes();
        Assert.True(green.G > 200 && green.R < 60 && green.B < 60, $"once resumed the capture should be the green frame shown, is {green}");

        // Into a capture of the frame's size: that very texture comes back, holding the frame shown last.
        camera.BackgroundColor = new Color(1f, 0f, 0f);
        engine.Step();
        Assert.Same(resumed, ScreenCapture.CaptureLastFrame(resumed));
        var again = resumed.GetPixel(180, resumed.Height / 2).ToBytes();
        var againTop = resumed.GetPixel(180, resumed.Height - 10).ToBytes();
        Assert.True(again.R > 200 && again.G < 60 && again.B < 60, $"the reused capture should be the red frame shown, is {again}");
        Assert.True(againTop.R > 200 && againTop.G > 200 && againTop.B > 200, $"the reused capture's top should be the white bar, is {againTop}");
        Assert.Single(log.Errors);
    }

    [Fact]
    public void WhereTheBackBufferKeepsTheShownFrameACaptureWhilePausedIsThatFrame()
    {
        using var rig = TestWindow.Open("Frame keeping");
        var (engine, window, log) = rig;
        var camera = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0f, 0f, 1f);
        engine.Step();

        // Software GL copies the back buffer to the window and leaves it as it was; that is what the test display has.
        Assert.True(window.Render.SwapKeepsFrame, "the back buffer did not keep the shown frame on this display");
        ScreenCapture.PauseKeepingFrames();
        foreach (var (background, check) in new (Color, Func<Color32, bool>)[]
        {
            (new Color(1f, 0f, 0f), c => c.R > 200 && c.G < 60 && c.B < 60),
            (new Color(0f, 1f, 0f), c => c.G > 200 && c.R < 60 && c.B < 60),
        })
        {
            camera.BackgroundColor = background;
            engine.Step();
            using var frame = ScreenCapture.CaptureLastFrame();
            Assert.NotNull(frame);
            var middle = frame.GetPixel(180, 320).ToBytes();
            Assert.True(check(middle), $"the capture should be the frame just shown, is {middle}");
        }

        string png = Path.Combine(Path.GetTempPath(), "kept-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(window.Render.SaveLastFrame(png));
            var image = Raylib_cs.Raylib.LoadImage(png);
            var pixel = Raylib_cs.Raylib.GetImageColor(image, 180, 320);
            Raylib_cs.Raylib.UnloadImage(image);
            Assert.True(pixel.G > 200 && pixel.R < 60, $"the PNG should be the green frame, is {pixel.R} {pixel.G} {pixel.B}");
        }
        finally
        {
            File.Delete(png);
        }

        ScreenCapture.ResumeKeepingFrames();
        Assert.Empty(log.Errors);
    }
}
