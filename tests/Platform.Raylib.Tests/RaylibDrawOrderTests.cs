using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Raylib.Tests;

/// <summary>
/// Opens a real window (a virtual display in CI; without one this fails) and reads the drawn frame back:
/// cameras draw by depth with the screen UI at its place among them.
/// </summary>
public sealed class RaylibDrawOrderTests
{
    private const int OverlayLayer = 31;

    [Fact]
    public void TheUICoversTheSceneCanvasesStackByOrderAndADeeperCameraCoversTheUI()
    {
        using var rig = TestWindow.Open("Draw order");
        var (engine, _, log) = rig;

        // Made first, so a draw order that followed creation instead of depth would put it under the rest.
        var overlayObject = new GameObject("Overlay") { Layer = OverlayLayer };
        overlayObject.Transform.Position = new Vector3(99999f, 99999f, 99999f);
        var overlay = overlayObject.AddComponent<Camera>();
        overlay.Orthographic = true;
        overlay.NearClipPlane = -1f;
        overlay.FarClipPlane = 1f;
        overlay.Depth = float.MaxValue;
        overlay.CullingMask = 1 << OverlayLayer;
        overlay.ClearFlags = CameraClearFlags.Nothing;
        var quad = new GameObject("Quad", overlayObject.Transform) { Layer = OverlayLayer };
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(new Vector2(2f, 2f));
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { Color = new Color(1f, 0f, 0f) };

        var main = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.BackgroundColor = new Color(0f, 0f, 1f);
        main.CullingMask = ~(1 << OverlayLayer);

        Panel("Upper", 1, new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Color(0f, 1f, 0f));
        Panel("Lower", 0, Vector2.Zero, Vector2.One, Color.White);

        engine.Step(3);
        using var frame = ScreenCapture.CaptureLastFrame();
        Assert.NotNull(frame);
        int middle = frame.Height / 2;
        var centre = frame.GetPixel(frame.Width / 2, middle).ToBytes();
        var left = frame.GetPixel(10, middle).ToBytes();
        var right = frame.GetPixel(frame.Width - 10, middle).ToBytes();
        Assert.True(centre.R > 200 && centre.G < 60 && centre.B < 60, $"the deepest camera's quad should cover the UI, centre is {centre}");
        Assert.True(left.G > 200 && left.R < 60 && left.B < 60, $"the canvas of the higher order should cover the lower one, left is {left}");
        Assert.True(right.R > 200 && right.G > 200 && right.B > 200, $"the UI should cover the main camera's picture, right is {right}");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AProfiledFrameCountsThePixelsEachPassFilledAndDrawsTheSamePicture()
    {
        using var rig = TestWindow.Open("Profiled frame");
        var (engine, window, log) = rig;

        // 64 pixels a unit: the camera's 2×2 quad fills 128×128 pixels, the canvas's image the left half.
        RedQuadBeforeABlueBackground(new Vector2(2f, 2f));
        Panel("Left", 0, Vector2.Zero, new Vector2(0.5f, 1f), new Color(0f, 1f, 0f));

        engine.Step(2);
        var plain = window.Render.LastFrameStats;
        using var plainFrame = ScreenCapture.CaptureLastFrame()!;
        window.Render.Profiling = true;
        engine.Step();
        var profiled = window.Render.LastFrameStats;
        using var profiledFrame = ScreenCapture.CaptureLastFrame()!;

        Assert.Equal(0, plain.CameraFragments + plain.OverlayFragments);
        // The opaque panel hides the quad's left half: the camera leaves it unfilled.
        Assert.InRange(profiled.CameraFragments, 128 * 63, 128 * 65);
        Assert.InRange(profiled.OverlayFragments, 180 * 640, 181 * 640);
        Assert.True(profiled.CameraMilliseconds > 0 && profiled.OverlayMilliseconds > 0 && profiled.PresentMilliseconds > 0, profiled.ToString());
        // The camera clears the whole window, which does for the frame's own clear.
        Assert.Equal(1, profiled.Clears);
        Assert.True(plainFrame.Pixels32.SequenceEqual(profiledFrame.Pixels32), "profiling changed the picture");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheFrameIsClearedOnceWhereTheFirstCameraClearsTheWholeWindowAndBlackBesideACameraThatDoesNot()
    {
        using var rig = TestWindow.Open("Frame clear");
        var (engine, window, log) = rig;
        var camera = new GameObject("Main").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0f, 0f, 1f);

        engine.Step(2);
        var whole = window.Render.LastFrameStats;
        using (var frame = ScreenCapture.CaptureLastFrame()!)
        {
            var right = frame.GetPixel(frame.Width - 10, frame.Height / 2).ToBytes();
            Assert.True(right.B > 200 && right.R < 60 && right.G < 60, $"the whole window should be the camera's colour, is {right}");
        }

        // After a whole blue frame, so a frame left uncleared beside the camera would show blue there.
        camera.Rect = new Rect(0f, 0f, 0.5f, 1f);
        engine.Step(2);
        var half = window.Render.LastFrameStats;
        using (var frame = ScreenCapture.CaptureLastFrame()!)
        {
            var left = frame.GetPixel(10, frame.Height / 2).ToBytes();
            var right = frame.GetPixel(frame.Width - 10, frame.Height / 2).ToBytes();
            Assert.True(left.B > 200 && left.R < 60 && left.G < 60, $"the camera's half should be its colour, is {left}");
            Assert.True(right.R < 10 && right.G < 10 && right.B < 10, $"beside the camera the frame should be cleared black, is {right}");
        }

        Assert.Equal(1, whole.Clears);
        Assert.Equal(2, half.Clears);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheCameraLeavesWhatOpaqueUIHidesUnfilledAndThePictureStaysTheSame()
    {
        using var rig = TestWindow.Open("Hidden by the UI");
        var (engine, window, log) = rig;

        // A red quad over the whole view; over it an opaque banner across the bottom, an opaque rounded panel (its
        // 2×2-texel corners of 10 transparent) and a translucent strip across the top.
        RedQuadBeforeABlueBackground(new Vector2(6f, 10f));
        Panel("Banner", 0, Vector2.Zero, new Vector2(1f, 0.1f), new Color(0.15f, 0.15f, 0.2f));
        Panel("Strip", 0, new Vector2(0f, 0.85f), Vector2.One, new Color(1f, 1f, 1f, 0.94f));
        var rounded = new Platform.Rendering.Texture2D(10, 10);
        var pixels = new Color32[100];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        foreach (int at in (ReadOnlySpan<int>)[0, 8, 80, 88])
        {
            pixels[at] = pixels[at + 1] = pixels[at + 10] = pixels[at + 11] = default;
        }

        rounded.SetPixels32(pixels);
        rounded.Apply();
        Panel("Rounded", 0, new Vector2(0f, 0.15f), new Vector2(1f, 0.85f), new Color(0f, 0.8f, 0.2f)).Texture = rounded;
        Panel("Small", 0, new Vector2(0.4f, 0.9f), new Vector2(0.6f, 0.95f), new Color(0f, 0f, 0f));

        window.Render.Profiling = true;
        window.Render.HidesCovered = false;
        engine.Step(2);
        var filled = window.Render.LastFrameStats;
        using var filledFrame = ScreenCapture.CaptureLastFrame()!;
        window.Render.HidesCovered = true;
        window.Render.CutsAroundCovered = false;
        engine.Step();
        var banner = window.Render.LastFrameStats;
        using var bannerFrame = ScreenCapture.CaptureLastFrame()!;
        window.Render.CutsAroundCovered = true;
        engine.Step();
        var cut = window.Render.LastFrameStats;
        using var cutFrame = ScreenCapture.CaptureLastFrame()!;

        // The banner (360×64) goes by the scissor alone. Then the panel's cross (360×179.2 and 144×448): its wide band
        // is cut out too, the quad drawn twice, below and above it; the tall band (six pieces more), the translucent
        // strip, the panel's corners and what is under the small image are drawn under as before.
        Assert.Equal((0, 0), (filled.Hidden, filled.Pieces));
        Assert.Equal((0, 0), (banner.Hidden, banner.Pieces));
        Assert.Equal((1, 2), (cut.Hidden, cut.Pieces));
        Assert.Equal(360 * 64, filled.CameraFragments - banner.CameraFragments);
        Assert.InRange(banner.CameraFragments - cut.CameraFragments, 360 * 179, 360 * 180);
        Assert.True(filledFrame.Pixels32.SequenceEqual(bannerFrame.Pixels32), "leaving the banner out changed the picture");
        Assert.True(filledFrame.Pixels32.SequenceEqual(cutFrame.Pixels32), "cutting what the UI covers out of the scissor changed the picture");
        var corner = cutFrame.GetPixel(1, 97).ToBytes();
        Assert.True(corner.R > 200 && corner.G < 60, $"the panel's transparent corner should show the quad, is {corner}");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnOverlayAtTheNearestDepthDrawsOverAllWithoutTheDepthTestAndWhatFollowsItIsStillTested()
    {
        using var rig = TestWindow.Open("Nearest depth");
        var (engine, _, log) = rig;
        var overlayShader = Shader.Register(
            "Draw order test: nearest depth",
            null,
            """
            #version 330
            #pragma nearest_depth
            in vec2 fragTexCoord;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = colDiffuse; gl_FragDepth = 0.0; }
            """);

        // 64 pixels a unit. Back to front: the overlay's wide strip (farthest, so first), then a red transparent quad
        // behind the blue opaque one, which must stay hidden there; the strip covers the blue quad's lower half.
        var main = new GameObject("Main").AddComponent<Camera>();
        main.Orthographic = true;
        main.BackgroundColor = Color.Black;
        var unlit = Shader.Find(Shader.UnlitName)!;
        Solid("Blue", new Vector3(0f, 0f, 4f), new Vector2(2f, 2f), new Material(unlit) { Color = new Color(0f, 0f, 1f) });
        Solid("Red", new Vector3(0f, 0.5f, 5f), new Vector2(3f, 1f), new Material(unlit) { Color = new Color(1f, 0f, 0f), RenderQueue = Material.TransparentQueue });
        Solid("Overlay", new Vector3(0f, -1f, 6f), new Vector2(5f, 1f), new Material(overlayShader) { Color = new Color(0f, 1f, 0f), RenderQueue = Material.TransparentQueue });

        engine.Step(2);
        using var frame = ScreenCapture.CaptureLastFrame()!;
        var overBlue = frame.GetPixel(180, 320 - 48).ToBytes();
        var redBehindBlue = frame.GetPixel(180, 320 + 48).ToBytes();
        var redBeside = frame.GetPixel(180 + 80, 320 + 48).ToBytes();
        Assert.True(overBlue.G > 200 && overBlue.B < 60, $"the overlay should draw over the nearer blue quad, is {overBlue}");
        Assert.True(redBehindBlue.B > 200 && redBehindBlue.R < 60, $"the red quad behind the blue one should stay hidden, is {redBehindBlue}");
        Assert.True(redBeside.R > 200, $"the red quad beside the blue one should show, is {redBeside}");
        Assert.Empty(log.Errors);
    }

    private static void Solid(string name, Vector3 position, Vector2 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static Image Panel(string name, int sortingOrder, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var image = new GameObject("Image", go.Transform).AddComponent<Image>();
        image.RectTransform.Stretch();
        image.RectTransform.AnchorMin = anchorMin;
        image.RectTransform.AnchorMax = anchorMax;
        image.Color = color;
        return image;
    }

    // An orthographic main camera clearing to blue, looking at a red unlit quad of the given size 5 units ahead.
    private static void RedQuadBeforeABlueBackground(Vector2 size)
    {
        var main = new GameObject("Main").AddComponent<Camera>();
        main.Orthographic = true;
        main.BackgroundColor = new Color(0f, 0f, 1f);
        var quad = new GameObject("Quad");
        quad.Transform.Position = new Vector3(0f, 0f, 5f);
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(size);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { Color = new Color(1f, 0f, 0f) };
    }
}
