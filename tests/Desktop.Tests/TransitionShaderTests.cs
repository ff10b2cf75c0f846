using Content;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Raylib;
using Platform.Rendering;
using Veilshift;

namespace Desktop.Tests;

/// <summary>
/// The transition shaders drawn for real (a window on the machine's display): the overlay's quad over a
/// scene camera, with a known picture on it and the shader values set by hand, then read back.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class TransitionShaderTests : IDisposable
{
    private static readonly Color SceneBlue = new(0f, 0f, 1f);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Fact]
    public void EachShaderShowsThePictureAtTheStartAndDoesWhatItsEffectNeedsAtTheEnd()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        using var engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settings.File });
        using var window = RaylibWindow.Open(engine, 360, 640, "Transition shaders");
        using var log = new MemoryLogSink();
        ContentAssets.Load();
        var transitions = ContentTransitions.For(engine);

        SceneCamera();
        var (camera, renderer) = Overlay(transitions);

        // The picture: red lower left, green lower right, white above; colour white as the overlay sets it.
        using var picture = Quadrants(90, 160);
        Material Draw(string shader, params (string Name, float Value)[] floats)
        {
            var m = new Material(Shader.Find(shader)!) { RenderQueue = Material.TransparentQueue, MainTexture = picture, Color = Color.White };
            foreach (var (name, value) in floats)
            {
                m.SetFloat(name, value);
            }

            renderer.SharedMaterial = m;
            return m;
        }

        // At a progress of 0 (and a blur of 0) every effect shows the picture as it is, the right way up.
        Draw(ContentTransitions.FadeShader, ("_Progress", 0f));
        AssertPicture(engine, "fade at 0");
        Draw(ContentTransitions.RippleShader, ("_Progress", 0f), ("_Speed", 50f), ("_Amplitude", 100f));
        AssertPicture(engine, "ripple at 0");
        Draw(ContentTransitions.WindShader, ("_Progress", 0f), ("_Size", 0.3f), ("_WindVerticalSegments", 100f));
        AssertPicture(engine, "wind at 0");
        Draw(ContentTransitions.BlurShader, ("_BlurSize", 0f));
        AssertPicture(engine, "blur of 0");

        // Ripple and wind end transparent: the scene shows through.
        Draw(ContentTransitions.RippleShader, ("_Progress", 1f), ("_Speed", 50f), ("_Amplitude", 100f));
        AssertEverywhere(engine, Blue, "ripple at 1");
        Draw(ContentTransitions.WindShader, ("_Progress", 1f), ("_Size", 0.3f), ("_WindVerticalSegments", 100f));
        AssertEverywhere(engine, Blue, "wind at 1");

        // The fade mixes the picture into the colour by the progress.
        Draw(ContentTransitions.FadeShader, ("_Progress", 1f)).Color = Color.Black;
        AssertEverywhere(engine, Black, "fade at 1");
        Draw(ContentTransitions.FadeShader, ("_Progress", 0.5f)).Color = Color.Black;
        AssertNear(Sample(engine, 0.25f, 0.25f), new Color32(128, 0, 0, 255), "fade at 0.5");

        // The mask covers where its value is at most the progress: 0.25 on the left, 0.75 on the right.
        using var mask = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        mask.SetPixel(0, 0, new Color(0.25f, 0.25f, 0.25f));
        mask.SetPixel(1, 0, new Color(0.75f, 0.75f, 0.75f));
        mask.Apply();
        var masked = Draw(ContentTransitions.ImageMaskShader, ("_Progress", 0.5f));
        masked.Color = Color.Black;
        masked.SetTexture("_MaskTex", mask);
        AssertNear(Sample(engine, 0.25f, 0.25f), Black, "mask 0.25 at progress 0.5");
        AssertNear(Sample(engine, 0.75f, 0.25f), Green, "mask 0.75 at progress 0.5");

        // The blur spreads the colours across the border between red and green, and leaves the middle of
        // each quadrant alone.
        Draw(ContentTransitions.BlurShader, ("_BlurSize", 0.1f));
        var border = Sample(engine, 0.5f, 0.1f);
        Assert.True(border.R is > 60 and < 200 && border.G is > 60 and < 200, $"the blur left the border sharp: {border}");
        AssertNear(Sample(engine, 0.25f, 0.1f), Red, "blur far from the border");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void UnderAnOpaqueFadeTheSceneIsLeftOutAndTheFrameIsTheSameToTheByte()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        using var engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settings.File });
        using var window = RaylibWindow.Open(engine, 360, 640, "Transition cover");
        using var log = new MemoryLogSink();
        ContentAssets.Load();
        var transitions = ContentTransitions.For(engine);

        // A scene that fills the screen under the cover: a clearing camera and a lit box right in front of it.
        SceneCamera();
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0f, 0f, 3f);
        box.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vector3(2f, 2f, 2f));
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Color = new Color(0.9f, 0.6f, 0.1f) };

        var (camera, renderer) = Overlay(transitions);

        // The captured frame has no alpha; after the cover the fade's picture is one transparent texel.
        using var captured = new Texture2D(90, 160, TextureFormat.RGB24) { Name = "Captured" };
        for (int y = 0; y < captured.Height; y++)
        {
            for (int x = 0; x < captured.Width; x++)
            {
                captured.SetPixel(x, y, new Color(x / 89f, y / 159f, ((x + y) % 7) / 6f));
            }
        }

        captured.Apply();
        using var clear = new Texture2D(1, 1) { Name = "Transparent" };
        clear.SetPixel(0, 0, new Color(0f, 0f, 0f, 0f));
        clear.Apply();

        // Progresses where rounding in the mix could leave the quad's alpha a hair under one.
        foreach (var (picture, progress, hides) in new[] { (captured, 0f, true), (captured, 0.37f, true), (captured, 0.9f, true), (clear, 1f, true), (clear, 0.5f, false) })
        {
            var material = new Material(transitions.DefaultShader) { RenderQueue = Material.TransparentQueue, MainTexture = picture, Color = Color.Black };
            material.SetFloat(TransitionScreen.Progress, progress);
            renderer.SharedMaterial = material;
            string what = $"{picture.Name} at {progress}";
            Assert.Equal(hides, transitions.Fade.HidesScreen(material));

            camera.CoversScreen = false;
            engine.Step();
            Assert.Equal(2, window.Render.LastFrameStats.Cameras);
            using var full = ScreenCapture.CaptureLastFrame()!;
            camera.CoversScreen = hides;
            engine.Step();
            Assert.Equal(hides ? 1 : 2, window.Render.LastFrameStats.Cameras);
            using var skipped = ScreenCapture.CaptureLastFrame()!;
            Assert.True(full.Pixels32.SequenceEqual(skipped.Pixels32), what + ": leaving the scene out changed the frame");
        }

        Assert.Empty(log.Errors);
    }

    // The scene's camera, clearing to blue and drawing everything but the overlay's layer.
    private static void SceneCamera()
    {
        var scene = new GameObject("Scene camera").AddComponent<Camera>();
        scene.BackgroundColor = SceneBlue;
        scene.CullingMask = ~(1 << TransitionScreen.veilshiftLayer);
    }

    // The overlay's camera over everything, on the overlay's layer, with the fade's quad to draw the shaders on.
    private static (Camera Camera, MeshRenderer Renderer) Overlay(ContentTransitions transitions)
    {
        var overlay = new GameObject("Overlay") { Layer = TransitionScreen.veilshiftLayer };
        overlay.Transform.Position = new Vector3(99999f);
        var camera = overlay.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.NearClipPlane = -1f;
        camera.FarClipPlane = 1f;
        camera.Depth = float.MaxValue;
        camera.CullingMask = 1 << TransitionScreen.veilshiftLayer;
        camera.ClearFlags = CameraClearFlags.Nothing;
        overlay.AddComponent<MeshFilter>().SharedMesh = transitions.Fade.CustomMesh;
        return (camera, overlay.AddComponent<MeshRenderer>());
    }

    private static Texture2D Quadrants(int width, int height)
    {
        var texture = new Texture2D(width, height) { Name = "Quadrants" };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, y >= height / 2 ? Color.White : x < width / 2 ? new Color(1f, 0f, 0f) : new Color(0f, 1f, 0f));
            }
        }

        texture.Apply();
        return texture;
    }

    private static void AssertPicture(Engine engine, string what)
    {
        AssertNear(Sample(engine, 0.25f, 0.25f), Red, what + ", lower left");
        AssertNear(Sample(engine, 0.75f, 0.25f), Green, what + ", lower right");
        AssertNear(Sample(engine, 0.25f, 0.75f), White, what + ", upper left");
        AssertNear(Sample(engine, 0.75f, 0.75f), White, what + ", upper right");
    }

    private static void AssertEverywhere(Engine engine, Color32 expected, string what)
    {
        foreach (var (u, v) in new[] { (0.1f, 0.1f), (0.5f, 0.5f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) })
        {
            AssertNear(Sample(engine, u, v), expected, $"{what} at ({u}, {v})");
        }
    }

    /// <summary>Draws a frame and reads the pixel at normalised screen coordinates from the lower left.</summary>
    private static Color32 Sample(Engine engine, float u, float v)
    {
        engine.Step();
        using var frame = ScreenCapture.CaptureLastFrame()!;
        return frame.GetPixel((int)(u * (frame.Width - 1)), (int)(v * (frame.Height - 1))).ToBytes();
    }

    private static void AssertNear(Color32 actual, Color32 expected, string what) =>
        Assert.True(
            Math.Abs(actual.R - expected.R) <= 3 && Math.Abs(actual.G - expected.G) <= 3 && Math.Abs(actual.B - expected.B) <= 3,
            $"{what}: {actual}, expected {expected}");
}
