using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Drawing without a window: keeps a record of what the last frame drew so tests can look at it. A capture is
/// a picture of the frame's size in the colour the last clearing camera cleared to (black when none did), so
/// code that captures the screen runs its whole course in tests.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly List<HeadlessDraw> draws = [];
    private readonly List<string> texts = [];
    // Room for a busy screen of UI from the start: the race's coin counter and pop-ups grow it otherwise.
    private readonly List<UIVertex> uiVertices = new(4096);
    private readonly List<Vector2> labelCorners = [];
    private int cameraIndex = -1;
    private Color clearColor = Color.Black;
    private Color lastFrameClear = Color.Black;
    private Color32[] capturePixels = [];

    public HeadlessRenderBackend(int width = 720, int height = 1280)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public int FramesDrawn { get; private set; }

    public int CamerasDrawn => cameraIndex + 1;

    public IReadOnlyList<HeadlessDraw> Draws => draws;

    /// <summary>Every label and world text drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<string> Texts => texts;

    public int UITriangleCount { get; private set; }

    /// <summary>The screen-space UI's triangles of the last frame, in drawing order.</summary>
    public IReadOnlyList<UIVertex> UIVertices => uiVertices;

    /// <summary>Where each screen label of the last frame was placed (its top-left corner), in drawing order.</summary>
    public IReadOnlyList<Vector2> LabelCorners => labelCorners;

    public List<CameraPass> Passes { get; } = [];

    public int ReleasedMeshes { get; private set; }

    public int ReleasedTextures { get; private set; }

    /// <summary>
    /// Makes room for the record of a frame that draws <paramref name="meshes"/> meshes in each of two cameras, so a
    /// crowded frame does not grow it; the engine asks as renderers come in.
    /// </summary>
    public void Reserve(int meshes) => draws.EnsureCapacity(2 * meshes);

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void BeginFrame()
    {
        draws.Clear();
        texts.Clear();
        uiVertices.Clear();
        labelCorners.Clear();
        Passes.Clear();
        Hidden.Clear();
        UITriangleCount = 0;
        cameraIndex = -1;
        clearColor = Color.Black;
    }

    public void BeginCamera(in CameraPass pass, in LightingState lighting)
    {
        cameraIndex++;
        Passes.Add(pass);
        if (pass.ClearFlags == CameraClearFlags.SolidColor)
        {
            clearColor = pass.Background;
        }
    }

    /// <summary>The screen rectangles each camera drawn this frame (by its place in the frame) was told opaque UI covers.</summary>
    public List<(int Camera, Rect Rect)> Hidden { get; } = [];

    public void HideCovered(ReadOnlySpan<Rect> covered)
    {
        foreach (var r in covered)
        {
            Hidden.Add((cameraIndex, r));
        }
    }

    public void DrawMesh(Mesh mesh, int submesh, Material material, in Matrix4x4 world) =>
        draws.Add(new HeadlessDraw(mesh, submesh, material, world, cameraIndex));

    public void DrawWorldText(string text, Font? font, float size, in Matrix4x4 world, Color color) => texts.Add(text);

    public void EndCamera()
    {
    }

    public void DrawUITriangles(ReadOnlySpan<UIVertex> vertices, Texture2D? texture, Material? material)
    {
        UITriangleCount += vertices.Length / 3;
        uiVertices.AddRange(vertices);
    }

    public void DrawText(string text, Font? font, float size, Vector2 topLeft, float rotationDegrees, Color color)
    {
        texts.Add(text);
        labelCorners.Add(topLeft);
    }

    /// <summary>A fixed-width estimate: each character half as wide as the size.</summary>
    public Vector2 MeasureText(string text, Font? font, float size) => new(text.Length * size * 0.5f, size);

    public void EndFrame()
    {
        FramesDrawn++;
        lastFrameClear = clearColor;
    }

    /// <summary>A new opaque texture of the screen's size in the last frame's clear colour; null before the first frame.</summary>
    public Texture2D? CaptureFrame() => CaptureFrame(null);

    /// <summary>As <see cref="CaptureFrame()"/>, into <paramref name="reuse"/> when it is an opaque texture of the screen's size.</summary>
    public Texture2D? CaptureFrame(Texture2D? reuse)
    {
        if (FramesDrawn == 0)
        {
            return null;
        }

        var capture = reuse is { IsDisposed: false, Format: TextureFormat.RGB24 } && reuse.Width == ScreenWidth && reuse.Height == ScreenHeight
            ? reuse
            : new Texture2D(ScreenWidth, ScreenHeight, TextureFormat.RGB24) { Name = "Frame capture" };
        if (capturePixels.Length != ScreenWidth * ScreenHeight)
        {
            capturePixels = new Color32[ScreenWidth * ScreenHeight];
        }

        Array.Fill(capturePixels, lastFrameClear.ToBytes());
        capture.SetPixels32(capturePixels);
        capture.Apply();
        return capture;
    }

    public void Release(Mesh mesh) => ReleasedMeshes++;

    public void Release(Texture2D texture) => ReleasedTextures++;
}
