using Platform.Core;
using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Draws what its culling mask lets through, from its object's pose: it looks along its own +z with +x to
/// the right and +y up (left-handed, not mirrored). Cameras draw in ascending <see cref="Depth"/>, the screen
/// UI among them at <c>UIModule.ScreenDepth</c>. Screen points are pixels from the lower-left corner;
/// their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    /// <summary>Layers drawn: bit n for layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The part of the screen drawn into, normalised (0,0 lower-left; 1,1 upper-right).</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Set while what this camera draws fills its whole view with opaque pixels (a full-screen cover): if the
    /// camera spans the screen, the cameras and screen overlays that come before it are hidden, so they are not
    /// drawn at all. Whoever draws the cover sets it, frame by frame, only while the cover is wholly opaque.
    /// </summary>
    public bool CoversScreen { get; set; }

    internal bool SpansScreen
    {
        get
        {
            var r = Rect;
            return r.X <= 0f && r.Y <= 0f && r.XMax >= 1f && r.YMax >= 1f;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => Engine.Current?.GetModule<RenderModule>()?.FindMainCamera();

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = Screen.Width;
            float h = Screen.Height;
            var r = Rect;
            float x0 = Mathx.Clamp01(r.X) * w;
            float y0 = Mathx.Clamp01(r.Y) * h;
            float x1 = Mathx.Clamp01(r.XMax) * w;
            float y1 = Mathx.Clamp01(r.YMax) * h;
            return new Rect(x0, y0, MathF.Max(1f, x1 - x0), MathF.Max(1f, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect => PixelRect.Width / PixelRect.Height;

    /// <summary>World to view space (row form: v' = v × M), the inverse of the camera's pose without scale.</summary>
    public Matrix4x4 ViewMatrixNumerics
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space (row form), depth −1 at the near plane and +1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrixNumerics
    {
        get
        {
            float n = NearClipPlane;
            float f = FarClipPlane;
            float aspect = Aspect;
            float depthScale = Orthographic ? 2f / (f - n) : (f + n) / (f - n);
            if (Orthographic)
            {
                float sy = 1f / OrthographicSize;
                return new Matrix4x4(
                    sy / aspect, 0f, 0f, 0f,
                    0f, sy, 0f, 0f,
                    0f, 0f, depthScale, 0f,
                    0f, 0f, -((f + n) / (f - n)), 1f);
            }

            float cot = 1f / MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
            return new Matrix4x4(
                cot / aspect, 0f, 0f, 0f,
                0f, cot, 0f, 0f,
                0f, 0f, depthScale, 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    /// <summary>World to view space with column vectors.</summary>
    public Matrix4 WorldToCameraMatrix => Matrix4.FromNumerics(ViewMatrixNumerics);

    public Matrix4 ProjectionMatrix => Matrix4.FromNumerics(ProjectionMatrixNumerics);

    /// <summary>Screen pixels (x, y from the lower-left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrixNumerics);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrixNumerics);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        var r = PixelRect;
        return new Vector3(r.X + ((clip.X / w) + 1f) * 0.5f * r.Width, r.Y + ((clip.Y / w) + 1f) * 0.5f * r.Height, view.Z);
    }

    /// <summary>Normalised viewport position (0..1) and distance, like <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>The world point at screen pixels (x, y) lying <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var view = ScreenToView(new Vector2(screen.X, screen.Y), screen.Z);
        return Vector3.Transform(view, Transform.Rotation) + Transform.Position;
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return ScreenToWorldPoint(new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z));
    }

    /// <summary>The ray from the near plane through a screen point (pixels).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToView(screen, NearClipPlane);
        var far = ScreenToView(screen, NearClipPlane + 1f);
        var rotation = Transform.Rotation;
        return new Ray(Vector3.Transform(near, rotation) + Transform.Position, Vector3.Transform(far - near, rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Whether the camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => RenderModule.For(Engine.RequireCurrent()).Add(this);

    protected internal override void OnDisable() => Engine.Current?.GetModule<RenderModule>()?.Remove(this);

    internal CameraPass MakePass() =>
        new(PixelRect, ClearFlags, BackgroundColor, ViewMatrixNumerics, ProjectionMatrixNumerics, Transform.Position);

    private Vector3 ScreenToView(Vector2 screen, float depth)
    {
        var r = PixelRect;
        float nx = ((screen.X - r.X) / r.Width * 2f) - 1f;
        float ny = ((screen.Y - r.Y) / r.Height * 2f) - 1f;
        float halfHeight = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float halfWidth = halfHeight * Aspect;
        return new Vector3(nx * halfWidth, ny * halfHeight, depth);
    }
}
