using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Carries out drawing for <see cref="RenderModule"/>. One frame: <see cref="BeginFrame"/>; per camera
/// <see cref="BeginCamera"/>, draws, <see cref="EndCamera"/>; then the UI in screen pixels; <see cref="EndFrame"/>.
/// Screen positions are pixels from the lower-left corner, y up.
/// </summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    void BeginFrame();

    void BeginCamera(in CameraPass pass, in LightingState lighting);

    /// <summary>
    /// Called after <see cref="BeginCamera"/> with screen rectangles (pixels, y up) that what is drawn after the
    /// camera paints opaque: the camera's drawing may leave them unfilled. A backend that gains nothing ignores it.
    /// </summary>
    void HideCovered(ReadOnlySpan<Rect> covered)
    {
    }

    void DrawMesh(Mesh mesh, int submesh, Material material, in Matrix4x4 world);

    /// <summary>Text in the world: the text's top-left corner at the origin of <paramref name="world"/>, one unit per <paramref name="size"/> pixels, facing −z.</summary>
    void DrawWorldText(string text, Font? font, float size, in Matrix4x4 world, Color color);

    void EndCamera();

    /// <summary>A list of triangles (three vertices each) in screen pixels; null texture draws plain colour.</summary>
    void DrawUITriangles(ReadOnlySpan<UIVertex> vertices, Texture2D? texture, Material? material);

    /// <summary>Text with its top-left corner at <paramref name="topLeft"/> (screen pixels, y up), turned counter-clockwise by <paramref name="rotationDegrees"/> about that corner.</summary>
    void DrawText(string text, Font? font, float size, Vector2 topLeft, float rotationDegrees, Color color);

    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    Vector2 MeasureText(string text, Font? font, float size);

    void EndFrame();

    /// <summary>
    /// Whether the frame being drawn is kept, as shown, for <see cref="CaptureFrame()"/> after it is presented; set
    /// before <see cref="EndFrame"/>. A backend that keeps every frame anyway ignores it.
    /// </summary>
    bool KeepFrameForCapture
    {
        get => true;
        set { }
    }

    /// <summary>The last frame drawn, as a new texture; null before the first frame or when that frame was not kept.</summary>
    Texture2D? CaptureFrame();

    /// <summary>
    /// As <see cref="CaptureFrame()"/>, written into <paramref name="reuse"/> when it is an opaque texture of the
    /// frame's size that is not disposed (and then returned), so that a caller who captures again and again makes
    /// its picture once; otherwise a new texture.
    /// </summary>
    Texture2D? CaptureFrame(Texture2D? reuse) => CaptureFrame();

    void Release(Mesh mesh);

    void Release(Texture2D texture);
}
