/*
 * Checks the world-space boxes of mesh and line renderers, and the frustum planes that such boxes
 * are tested against. Everything is computed straight from the scene objects, so the engine is
 * never stepped and no backends are installed.
 */
using Platform.Core;
using Platform.Rendering;
using Platform.Tests.Mathematics;

namespace Platform.Tests.Rendering;

public sealed class RendererBoundsTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void AMeshRenderersBoxFollowsTheTurnedScaledMeshAndALinesBoxItsWidenedPoints()
    {
        var target = new GameObject("box");
        target.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vector3(2f, 1f, 1f));
        var renderer = target.AddComponent<MeshRenderer>();
        target.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f));
        target.Transform.LocalScale = new Vector3(1f, 1f, 3f);
        var bounds = renderer.Bounds;
        // The mesh's half sizes are 1, 0.5 and 0.5. Turned by 45 degrees, X and Y both reach (1 +
        // 0.5) * sqrt(0.5), about 1.06, while Z is only scaled, 0.5 * 3 = 1.5.
        float diagonal = 1.5f * MathF.Sqrt(0.5f);
        MathAssert.Near(new Vector3(1f, 2f, 3f), bounds.Center);
        MathAssert.Near(new Vector3(diagonal, diagonal, 1.5f), bounds.Extents);

        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 0f), new Vector3(0f, 3f, 1f)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0.4f;
        // The points span (-1, 0, 0) to (2, 3, 1), and every side grows by half the larger width,
        // 0.4 / 2 = 0.2, even near the thin end.
        MathAssert.Near(new Vector3(-1.2f, -0.2f, -0.2f), line.Bounds.Min);
        MathAssert.Near(new Vector3(2.2f, 3.2f, 1.2f), line.Bounds.Max);
    }

    [Fact]
    public void FrustumPlanesFaceInwardAndPassThroughTheClipPlanes()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        Span<Plane> planes = stackalloc Plane[GeometryUtility.FrustumPlaneCount];
        GeometryUtility.CalculateFrustumPlanes(camera, planes);
        // Straight ahead of a camera at the origin that looks along +Z, so it must lie on the
        // positive side of every plane.
        var inside = new Vector3(0f, 0f, 10f);
        foreach (var plane in planes)
        {
            Assert.True(Plane.DotCoordinate(plane, inside) > 0f);
            Assert.Equal(1f, plane.Normal.Length(), 4);
        }

        // The order of the planes matters to callers: 3 is the top (viewport y = 1), 4 the near
        // plane and 5 the far plane.
        Assert.Equal(0f, Plane.DotCoordinate(planes[4], new Vector3(0f, 0f, camera.NearClipPlane)), 3);
        Assert.Equal(0f, Plane.DotCoordinate(planes[5], new Vector3(0f, 0f, camera.FarClipPlane)), 2);
        Assert.Equal(0f, Plane.DotCoordinate(planes[3], camera.ViewportToWorldPoint(new Vector3(0.3f, 1f, 7f))), 3);
        // This box spans z from -5.5 to -4.5, wholly behind the camera.
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0f, 0f, -5f), Vector3.One)));
        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(inside, Vector3.One)));
    }
}
