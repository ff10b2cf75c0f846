using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// What the backend needs to draw one camera: where on screen, what to clear, and the view and projection.
/// Matrices are in System.Numerics row form (v' = v × M); the projection maps the engine's left-handed view
/// space (x right, y up, z forward) to clip space with depth −1 at the near plane and +1 at the far plane,
/// so nothing is mirrored on the way to the screen.
/// </summary>
public readonly struct CameraPass
{
    public CameraPass(Rect pixelRect, CameraClearFlags clearFlags, Color background, Matrix4x4 view, Matrix4x4 projection, Vector3 position)
    {
        PixelRect = pixelRect;
        ClearFlags = clearFlags;
        Background = background;
        View = view;
        Projection = projection;
        Position = position;
    }

    /// <summary>Viewport in screen pixels from the lower-left corner.</summary>
    public Rect PixelRect { get; }

    public CameraClearFlags ClearFlags { get; }

    public Color Background { get; }

    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    public Vector3 Position { get; }
}
