using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Raylib.Tests;

/// <summary>
/// Opens a real window (a virtual display in CI; without one this fails) and reads the drawn frame back: what shares
/// a draw call still looks as it would drawn alone.
/// </summary>
public sealed class RaylibBatchingTests
{
    private const string VariantShaderName = "Batching test: marks its untextured variant";

    [Fact]
    public void UIImagesOfDifferentTexturesGoOutTogetherAndTheirEdgesReadNoNeighbour()
    {
        using var rig = TestWindow.Open("UI atlas");
        var (engine, window, log) = rig;

        // Red and blue first drawn one after the other, so they lie side by side in the shared texture; the tiling
        // green one cannot go there and draws apart. 8 texels stretched over ~126 pixels: an edge pixel samples
        // half a texel beyond the image.
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Image(canvas, Solid(new Color32(255, 0, 0, 255), TextureWrapMode.Clamp), new Vector2(0.1f, 0.4f), new Vector2(0.45f, 0.6f));
        Image(canvas, Solid(new Color32(0, 0, 255, 255), TextureWrapMode.Clamp), new Vector2(0.55f, 0.4f), new Vector2(0.9f, 0.6f));
        Image(canvas, Solid(new Color32(0, 255, 0, 255), TextureWrapMode.Repeat), new Vector2(0.1f, 0.1f), new Vector2(0.45f, 0.2f));
        Image(canvas, Platform.Rendering.Texture2D.White, new Vector2(0.55f, 0.1f), new Vector2(0.9f, 0.2f));

        engine.Step(3);
        var stats = window.Render.LastFrameStats;
        using var frame = ScreenCapture.CaptureLastFrame()!;

        // Red, blue from the atlas; green alone; white from the atlas again.
        Assert.Equal(4, stats.UiBatches);
        Assert.Equal(3, stats.ScreenDraws);
        int middle = frame.Height / 2;
        var redEdge = frame.GetPixel(161, middle).ToBytes();
        var redInside = frame.GetPixel(100, middle).ToBytes();
        var blueEdge = frame.GetPixel(198, middle).ToBytes();
        var redTop = frame.GetPixel(100, (int)(0.6f * frame.Height) - 1).ToBytes();
        Assert.True(redInside.R == 255 && redInside.B == 0, $"red image inside {redInside}");
        Assert.True(redEdge.R == 255 && redEdge.B == 0, $"the red image's edge beside blue in the atlas should stay red, is {redEdge}");
        Assert.True(blueEdge.B == 255 && blueEdge.R == 0, $"the blue image's edge beside red in the atlas should stay blue, is {blueEdge}");
        Assert.True(redTop.R == 255 && redTop.A == 255, $"the red image's top edge should stay red, is {redTop}");
        var green = frame.GetPixel(100, (int)(0.15f * frame.Height)).ToBytes();
        var white = frame.GetPixel(260, (int)(0.15f * frame.Height)).ToBytes();
        Assert.True(green.G == 255 && green.R == 0, $"tiling image {green}");
        Assert.True(white.R == 255 && white.G == 255 && white.B == 255, $"white image {white}");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ARadialFillOfPairedAndUnpairedTrianglesCoversExactlyItsSweep()
    {
        using var rig = TestWindow.Open("UI fan");
        var engine = rig.Engine;

        // 0.6 of a turn clockwise from the top passes two corners: three triangles, two sharing a diagonal and one
        // alone. The rectangle spans x 90..270, y 160..480 around (180, 320).
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var image = new GameObject("dial", canvas.Transform).AddComponent<Image>();
        image.RectTransform.Stretch();
        image.RectTransform.AnchorMin = new Vector2(0.25f, 0.25f);
        image.RectTransform.AnchorMax = new Vector2(0.75f, 0.75f);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Top;
        image.FillAmount = 0.6f;

        engine.Step(3);
        using var frame = ScreenCapture.CaptureLastFrame()!;
        (int X, int Y, bool Filled)[] points =
        [
            (240, 420, true), (240, 220, true), (181, 470, true), (185, 170, true), (160, 180, true),
            (120, 320, false), (120, 420, false), (100, 230, false), (175, 470, false),
        ];
        foreach (var (x, y, filled) in points)
        {
            var p = frame.GetPixel(x, y).ToBytes();
            Assert.True(filled ? p.R == 255 && p.G == 255 : p.R == 0 && p.G == 0, $"({x}, {y}) should be {(filled ? "filled" : "empty")}, is {p}");
        }
    }

    [Fact]
    public void PlainColouredMeshesShareOneDrawAndKeepTheirColoursWhileTexturedOnesDrawApart()
    {
        using var rig = TestWindow.Open("Plain colours");
        var (engine, window, log) = rig;
        var variant = Shader.Register(
            VariantShaderName,
            """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec4 vertexColor;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            out vec4 fragColor;
            void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """,
            """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
            #ifdef NO_MAIN_TEXTURE
                finalColor = vec4(1.0, 0.0, 1.0, 1.0);
            #else
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            #endif
            }
            """);

        // 64 pixels a unit; the quads' centres at x = 180 + 64 × their x.
        var main = new GameObject("Main").AddComponent<Camera>();
        main.Orthographic = true;
        main.BackgroundColor = Color.Black;
        var unlit = Shader.Find(Shader.UnlitName)!;
        Quad(-2.2f, 1.5f, new Material(unlit) { Name = "Red", Color = new Color(1f, 0f, 0f) });
        Quad(-0.8f, 1.5f, new Material(unlit) { Name = "Green", Color = new Color(0f, 1f, 0f) });
        Quad(0.8f, 1.5f, new Material(unlit) { Name = "Textured", MainTexture = Solid(new Color32(0, 0, 255, 255), TextureWrapMode.Clamp) });
        Quad(2.2f, 1.5f, new Material(unlit) { Name = "Half red", Color = new Color(0.5f, 0f, 0f) });
        Quad(-0.8f, -1.5f, new Material(variant) { Name = "Variant untextured" });
        Quad(0.8f, -1.5f, new Material(variant) { Name = "Variant textured", MainTexture = Solid(new Color32(0, 255, 0, 255), TextureWrapMode.Clamp) });

        engine.Step(3);
        var stats = window.Render.LastFrameStats;
        using var frame = ScreenCapture.CaptureLastFrame()!;

        // Red, green and half red together (plain colours of one shader sort as one group, wherever the textured one
        // was made among them); the textured one alone; then each variant one.
        Assert.Equal(6, stats.Batched);
        Assert.Equal(4, stats.MeshDraws);
        int upper = (frame.Height / 2) + 96;
        int lower = (frame.Height / 2) - 96;
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(frame, 180 - 141, upper));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(frame, 180 - 51, upper));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(frame, 180 + 51, upper));
        var half = Pixel(frame, 180 + 141, upper);
        Assert.True(half.R is >= 126 and <= 129 && half.G == 0 && half.B == 0, $"half red is {half}");
        Assert.Equal(new Color32(255, 0, 255, 255), Pixel(frame, 180 - 51, lower));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(frame, 180 + 51, lower));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AGatheredRunStandingStillIsNotSentAgainAndOneThatChangesDrawsAsChanged()
    {
        using var rig = TestWindow.Open("Runs kept");
        var (engine, window, log) = rig;

        // 64 pixels a unit; three plain quads in one run, centres at x = 180 + 64 × their x.
        var main = new GameObject("Main").AddComponent<Camera>();
        main.Orthographic = true;
        main.BackgroundColor = Color.Black;
        var unlit = Shader.Find(Shader.UnlitName)!;
        Quad(-1.5f, 0f, new Material(unlit) { Name = "Red", Color = new Color(1f, 0f, 0f) });
        var green = new Material(unlit) { Name = "Green", Color = new Color(0f, 1f, 0f) };
        Quad(0f, 0f, green);
        Quad(1.5f, 0f, new Material(unlit) { Name = "Blue", Color = new Color(0f, 0f, 1f) });
        int middle = 320;

        engine.Step();
        Assert.Equal(1, window.Render.LastFrameStats.RunsSent);
        engine.Step(2);
        Assert.Equal(1, window.Render.LastFrameStats.MeshDraws);
        Assert.Equal(0, window.Render.LastFrameStats.RunsSent);

        // The middle quad moves up, then turns yellow: each time the run is sent again and draws as it now is.
        GameObject.Find("Green")!.Transform.Position = new Vector3(0f, 2f, 5f);
        engine.Step();
        Assert.Equal(1, window.Render.LastFrameStats.RunsSent);
        using (var moved = ScreenCapture.CaptureLastFrame()!)
        {
            Assert.Equal(new Color32(0, 0, 0, 255), Pixel(moved, 180, middle));
            Assert.Equal(new Color32(0, 255, 0, 255), Pixel(moved, 180, middle + 128));
            Assert.Equal(new Color32(0, 0, 255, 255), Pixel(moved, 180 + 96, middle));
        }

        green.Color = new Color(1f, 1f, 0f);
        engine.Step();
        Assert.Equal(1, window.Render.LastFrameStats.RunsSent);
        using (var recoloured = ScreenCapture.CaptureLastFrame()!)
        {
            Assert.Equal(new Color32(255, 255, 0, 255), Pixel(recoloured, 180, middle + 128));
            Assert.Equal(new Color32(255, 0, 0, 255), Pixel(recoloured, 180 - 96, middle));
        }

        // The middle one's mesh grows (a box of 24 vertices for the quad's 4): the one after it moves along the run
        // and is gathered again where it now lies.
        GameObject.Find("Green")!.GetComponent<MeshFilter>()!.SharedMesh = PrimitiveMeshes.Box(new Vector3(1f, 1f, 0.1f));
        engine.Step();
        using (var grown = ScreenCapture.CaptureLastFrame()!)
        {
            Assert.Equal(new Color32(255, 255, 0, 255), Pixel(grown, 180, middle + 128));
            Assert.Equal(new Color32(0, 0, 255, 255), Pixel(grown, 180 + 96, middle));
            Assert.Equal(new Color32(255, 0, 0, 255), Pixel(grown, 180 - 96, middle));
        }

        engine.Step();
        Assert.Equal(0, window.Render.LastFrameStats.RunsSent);
        Assert.Empty(log.Errors);
    }

    private static Color32 Pixel(Platform.Rendering.Texture2D frame, int x, int y)
    {
        var c = frame.GetPixel(x, y).ToBytes();
        return new Color32(c.R, c.G, c.B, 255);
    }

    private static void Quad(float x, float y, Material material)
    {
        var quad = new GameObject(material.Name);
        quad.Transform.Position = new Vector3(x, y, 5f);
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(new Vector2(1f, 1f));
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static Platform.Rendering.Texture2D Solid(Color32 color, TextureWrapMode wrap)
    {
        var texture = new Platform.Rendering.Texture2D(8, 8) { Name = $"Solid {color}", WrapMode = wrap };
        var pixels = new Color32[64];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static void Image(GameObject canvas, Platform.Rendering.Texture2D texture, Vector2 anchorMin, Vector2 anchorMax)
    {
        var image = new GameObject(texture.Name, canvas.Transform).AddComponent<Image>();
        image.RectTransform.Stretch();
        image.RectTransform.AnchorMin = anchorMin;
        image.RectTransform.AnchorMax = anchorMax;
        image.Texture = texture;
    }
}
