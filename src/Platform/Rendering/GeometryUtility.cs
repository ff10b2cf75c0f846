using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>View-volume tests: a camera's six frustum planes and boxes against them.</summary>
public static class GeometryUtility
{
    /// <summary>How many planes <see cref="CalculateFrustumPlanes"/> writes.</summary>
    public const int FrustumPlaneCount = 6;

    /// <summary>
    /// The camera's frustum as six planes (left, right, bottom, top, near, far) with unit normals pointing into the
    /// view volume: a point p is inside when <c>Plane.DotCoordinate(plane, p) ≥ 0</c> for all six.
    /// </summary>
    public static void CalculateFrustumPlanes(Camera camera, Span<Plane> planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentOutOfRangeException.ThrowIfLessThan(planes.Length, FrustumPlaneCount, nameof(planes));

        // Built in the camera's own frame and turned into the world, not taken from the projection matrix: far
        // planes extracted from a float projection lose a good part of a unit to cancellation.
        float aspect = camera.Aspect;
        float near = camera.NearClipPlane;
        float far = camera.FarClipPlane;
        if (camera.Orthographic)
        {
            float halfHeight = camera.OrthographicSize;
            float halfWidth = halfHeight * aspect;
            planes[0] = new Plane(1f, 0f, 0f, halfWidth);
            planes[1] = new Plane(-1f, 0f, 0f, halfWidth);
            planes[2] = new Plane(0f, 1f, 0f, halfHeight);
            planes[3] = new Plane(0f, -1f, 0f, halfHeight);
        }
        else
        {
            // A side plane holds the eye and the view's edge at depth 1, which lies tan(half angle) off the axis.
            float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad);
            float tanHalfWide = tanHalf * aspect;
            planes[0] = Side(1f, 0f, tanHalfWide);
            planes[1] = Side(-1f, 0f, tanHalfWide);
            planes[2] = Side(0f, 1f, tanHalf);
            planes[3] = Side(0f, -1f, tanHalf);
        }

        planes[4] = new Plane(0f, 0f, 1f, -near);
        planes[5] = new Plane(0f, 0f, -1f, far);

        var rotation = camera.Transform.Rotation;
        var eye = camera.Transform.Position;
        for (int i = 0; i < FrustumPlaneCount; i++)
        {
            var normal = Vector3.Transform(planes[i].Normal, rotation);
            planes[i] = new Plane(normal, planes[i].D - Vector3.Dot(normal, eye));
        }
    }

    /// <summary>
    /// Whether the box is inside or crosses the volume the planes enclose (normals pointing in). A box that lies
    /// beyond one plane is out; a box near a corner of the volume may be reported in though it misses it narrowly.
    /// </summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var center = bounds.Center;
        var extents = bounds.Extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float reach = (MathF.Abs(p.Normal.X) * extents.X) + (MathF.Abs(p.Normal.Y) * extents.Y) + (MathF.Abs(p.Normal.Z) * extents.Z);
            if (Plane.DotCoordinate(p, center) + reach < 0f)
            {
                return false;
            }
        }

        return true;
    }

    // Inside the left plane means x ≥ −z·tan: normal (1, 0, tan) up to length, through the eye.
    private static Plane Side(float x, float y, float tan)
    {
        var normal = Vector3.Normalize(new Vector3(x, y, tan));
        return new Plane(normal, 0f);
    }
}
