using Platform.Logging;
using Platform.Rendering;

namespace QuendralCore.Extensions;

/// <summary>Visibility of a renderer from a camera, without drawing anything.</summary>
public static class RendererExtensions
{
    /// <summary>Whether the renderer's world bounding box meets the camera's view frustum.</summary>
    public static bool IsVisibleFrom(this Renderer renderer, Camera camera)
    {
        if (renderer is null || camera is null)
        {
            Log.Error("IsVisibleFrom needs both a renderer and a camera, so it answers not visible.");
            return false;
        }

        Span<Plane> planes = stackalloc Plane[GeometryUtility.FrustumPlaneCount];
        GeometryUtility.CalculateFrustumPlanes(camera, planes);
        return GeometryUtility.TestPlanesAABB(planes, renderer.Bounds);
    }
}
