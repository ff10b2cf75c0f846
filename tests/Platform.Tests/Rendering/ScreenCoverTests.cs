/*
 * Checks when opaque UI lets the renderer skip work beneath it, in two strengths. An image over
 * the whole screen removes the scene camera and earlier UI altogether, while a smaller one only
 * reports the rectangles it hides. Both theories build a scene camera, a canvas and an overlay
 * camera above the UI, alter one panel according to the case name, step once and read the counters
 * of the headless backend. Case names must match between the data and the switch; the unaltered
 * panel is the case without a branch.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.Rendering;

/// <summary>An opaque UI image over the whole screen (a loading panel) hides the cameras and the UI drawn before it.</summary>
public sealed class ScreenCoverTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly HeadlessBackends backends;

    public ScreenCoverTests() => backends = Presentation.InstallHeadless(engine, 720, 1280);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The flag is true only for the untouched panel; each other name spoils a single condition.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque over the screen", true },
        { "translucent", false },
        { "textured", false },
        { "short of the top", false },
        { "turned", false },
        { "switched off", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void OnlyAnOpaquePlainImageOverTheWholeScreenHidesWhatIsBeneath(string cover, bool hides)
    {
        var scene = new GameObject("Scene camera").AddComponent<Camera>();
        var overlay = new GameObject("Overlay camera").AddComponent<Camera>();
        // The highest depth puts this camera after the UI, so the panel can never hide it. Its
        // empty culling mask keeps the box out of it, which leaves the draw count to the scene
        // camera alone.
        overlay.Depth = float.MaxValue;
        overlay.ClearFlags = CameraClearFlags.Nothing;
        overlay.CullingMask = 0;
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0f, 0f, 5f);
        box.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(Vector3.One);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Creation order is drawing order here: Below, then Panel, then Above. Only Below can be
        // hidden by the panel.
        var below = Image(canvas.Transform, "Below");
        below.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        var panel = Image(canvas.Transform, "Panel");
        panel.Color = new Color(0.1f, 0.1f, 0.15f);
        var above = Image(canvas.Transform, "Above");
        above.RectTransform.AnchorMin = new Vector2(0.4f, 0.4f);
        above.RectTransform.AnchorMax = new Vector2(0.6f, 0.6f);
        switch (cover)
        {
            case "translucent":
                panel.Color = new Color(0.1f, 0.1f, 0.15f, 0.98f);
                break;
            case "textured":
                panel.Texture = new Texture2D(2, 2);
                break;
            case "short of the top":
                // One percent short leaves a strip of 12.8 pixels open at the top of the
                // 1280-pixel screen.
                panel.RectTransform.AnchorMax = new Vector2(1f, 0.99f);
                break;
            case "turned":
                panel.Transform.LocalRotation = Rotations.Euler(0f, 0f, 1f);
                break;
            case "switched off":
                panel.Enabled = false;
                break;
        }

        engine.Step();
        var render = backends.Render;

        // The overlay camera draws over the UI whatever it covers; the scene camera only where nothing hides it.
        Assert.Equal(hides ? 1 : 2, render.CamerasDrawn);
        // The box is the only mesh, so one draw means that the scene camera ran.
        Assert.Equal(hides ? 0 : 1, render.Draws.Count);
        // An image is two triangles. A hiding panel leaves itself and Above, so 4; a panel that
        // hides nothing leaves all three, so 6; a switched-off one leaves Below and Above, so 4.
        int drawnImages = (cover == "switched off" ? 2 : 3) - (hides ? 1 : 0);
        Assert.Equal(drawnImages * 2, render.UITriangleCount);
    }

    // 72..648 × 256..640 on the 720×1280 screen; a rounded texture's opaque cross is columns 2..7 and rows 2..7 of 10.
    public static TheoryData<string, float[]> Hides => new()
    {
        { "plain", [72f, 256f, 648f, 640f] },
        { "rounded", [244.8f, 256f, 475.2f, 640f, 72f, 371.2f, 648f, 524.8f] },
        { "translucent", [] },
        { "turned", [] },
        { "part filled", [] },
        { "with a material", [] },
        { "small", [] },
    };

    /// <summary>
    /// The corners come in groups of four, XMin, YMin, XMax and YMax, so their length divided by
    /// four is the number of rectangles expected; an empty array means none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hides))]
    public void OpaqueUITellsTheCamerasBeneathWhatItHidesOfThemAndNothingToACameraAboveIt(string image, float[] corners)
    {
        new GameObject("Scene camera").AddComponent<Camera>();
        var overlay = new GameObject("Overlay camera").AddComponent<Camera>();
        overlay.Depth = float.MaxValue;
        overlay.ClearFlags = CameraClearFlags.Nothing;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = Image(canvas.Transform, "Panel");
        panel.RectTransform.AnchorMin = new Vector2(0.1f, 0.2f);
        panel.RectTransform.AnchorMax = new Vector2(0.9f, 0.5f);
        panel.Color = new Color(0.2f, 0.6f, 0.3f);
        switch (image)
        {
            case "rounded":
                var texture = new Texture2D(10, 10);
                var pixels = new Color32[100];
                Array.Fill(pixels, new Color32(255, 255, 255, 255));
                // Each number is the lowest index of a 2 by 2 block in a corner of the 10 by 10
                // texture; index 88 is column 8, row 8.
                foreach (int corner in (ReadOnlySpan<int>)[0, 8, 80, 88])
                {
                    // Alpha 250 is enough to make a texel count as not opaque. The expected
                    // rectangles stop one texel inside the remaining cross: 72 + 576 * 0.3 = 244.8
                    // and 72 + 576 * 0.7 = 475.2, not 0.2 and 0.8.
                    pixels[corner] = pixels[corner + 1] = pixels[corner + 10] = pixels[corner + 11] = new Color32(255, 255, 255, 250);
                }

                texture.SetPixels32(pixels);
                texture.Apply();
                panel.Texture = texture;
                break;
            case "translucent":
                panel.Color = new Color(0.2f, 0.6f, 0.3f, 0.94f);
                break;
            case "turned":
                panel.Transform.LocalRotation = Rotations.Euler(0f, 0f, 1f);
                break;
            case "part filled":
                panel.Type = ImageType.Filled;
                panel.FillAmount = 0.99f;
                break;
            case "with a material":
                panel.Material = new Material(Shader.Find(Shader.UnlitName)!);
                break;
            case "small":
                // Makes the panel 63 by 63 pixels, opaque but too small to be reported.
                panel.RectTransform.AnchorMax = new Vector2(0.1f + (63f / 720f), 0.2f + (63f / 1280f));
                break;
        }

        engine.Step();
        var hidden = backends.Render.Hidden;

        // No panel here covers the whole screen, so both cameras still draw in every case.
        Assert.Equal(2, backends.Render.CamerasDrawn);
        Assert.Equal(corners.Length / 4, hidden.Count);
        for (int i = 0; i < hidden.Count; i++)
        {
            var (camera, r) = hidden[i];
            // Index 0 is the scene camera, which draws first; the overlay camera above the UI must
            // get no rectangle.
            Assert.Equal(0, camera);
            Assert.Equal(corners[i * 4], r.XMin, 0.01f);
            Assert.Equal(corners[(i * 4) + 1], r.YMin, 0.01f);
            Assert.Equal(corners[(i * 4) + 2], r.XMax, 0.01f);
            Assert.Equal(corners[(i * 4) + 3], r.YMax, 0.01f);
        }
    }

    private static Image Image(Transform parent, string name)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        // Fills the parent by default; the tests then narrow the anchors, so this has to come
        // first.
        image.RectTransform.Stretch();
        return image;
    }
}
