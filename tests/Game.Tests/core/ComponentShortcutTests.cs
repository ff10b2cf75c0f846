/*
 * Checks the shortcuts that reach an object's components, material and mesh from the object or
 * from one of its components, and the test of whether a renderer lies in a camera's view. Objects
 * are built in a headless engine made anew for the test. The first test grows a single object step
 * by step, so its later assertions depend on the components and copies that earlier lines created.
 * The visibility cases place a box relative to a turned camera.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;
using QuendralCore.Extensions;

namespace Game.Tests.Core;

public sealed class ComponentShortcutTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public ComponentShortcutTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void ShortcutsFindTheObjectsPartsAndHandOutItsOwnMaterialAndMesh()
    {
        var sharedMesh = PrimitiveMeshes.Box(Vector3.One);
        var sharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { Name = "Paint" };
        var go = new GameObject("thing");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = sharedMesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = sharedMaterial;
        var box = go.AddComponent<BoxCollider>();

        // The component form acts on the component's object.
        Assert.Same(renderer, go.GetRenderer());
        Assert.Same(renderer, box.GetMeshRenderer());
        Assert.Same(filter, box.GetMeshFilter());
        Assert.Same(box, renderer.GetCollider());
        // The plain getters answer null for a missing part and add nothing; the component count
        // further down would reveal an addition.
        Assert.Null(go.GetMeshCollider());
        Assert.Null(filter.GetBody());

        // The first call adds the body. Later calls must find that one, whether they start from
        // the object or from a component.
        var body = renderer.GetOrAddBody();
        Assert.Same(body, go.GetOrAddBody());
        Assert.Same(body, go.GetBody());
        var meshCollider = go.GetOrAddMeshCollider();
        Assert.Same(meshCollider, filter.GetOrAddMeshCollider());
        Assert.Same(meshCollider, go.GetMeshCollider());
        // The transform, the mesh filter, the renderer, the box collider, the body and the mesh
        // collider make six. A second body or mesh collider would raise the count.
        Assert.Equal(6, go.ComponentCount);

        // Material and mesh are the renderer's and filter's own copies; the shared ones stay untouched.
        var material = box.GetMaterial();
        Assert.NotNull(material);
        Assert.NotSame(sharedMaterial, material);
        Assert.Same(material, go.GetMaterial());
        // The copy's name gets the suffix, so changing the copy in place would show if it were the
        // shared material.
        Assert.Equal(("Paint", "Paint (Instance)"), (sharedMaterial.Name, material!.Name));
        var mesh = go.GetMesh();
        Assert.NotSame(sharedMesh, mesh);
        Assert.Same(mesh, renderer.GetMesh());
        Assert.Equal(sharedMesh.VertexCount, mesh!.VertexCount);

        var replacement = PrimitiveMeshes.Quad(Vector2.One);
        // Setting a mesh stores the given one itself: reading it back makes no copy, unlike the
        // first read of a shared mesh above.
        box.SetMesh(replacement);
        Assert.Same(replacement, go.GetMesh());
        Assert.Same(replacement, filter.SharedMesh);
    }

    [Fact]
    public void MaterialAndMeshNeedTheirComponent()
    {
        using var log = new MemoryLogSink();
        var bare = new GameObject("bare");
        Assert.Null(bare.GetRenderer());
        Assert.Null(bare.GetMaterial());
        Assert.Null(bare.Transform.GetMesh());
        bare.SetMesh(new Mesh());
        // Missing components lead to null results and logged errors, three in total over these
        // four calls, and not to an exception.
        Assert.Equal(3, log.Errors.Count);
    }

    /// <summary>
    /// x, y and z are the box's centre in the camera's frame, with z pointing ahead, and size is
    /// its edge length. The box between lens and near plane spans 0.05 to 0.15 and is hidden, while
    /// the one poking through spans 0 to 0.4 and is seen. In the orthographic cases a box from 3.5
    /// to 4.5 is seen and one from 5.5 to 6.5 is not.
    /// </summary>
    [Theory]
    [InlineData("ahead", 0f, 0f, 10f, 1f, false, true)]
    [InlineData("behind", 0f, 0f, -10f, 1f, false, false)]
    [InlineData("between the lens and the near plane", 0f, 0f, 0.1f, 0.1f, false, false)]
    [InlineData("poking through the near plane", 0f, 0f, 0.2f, 0.4f, false, true)]
    [InlineData("past the far plane", 0f, 0f, 1002f, 2f, false, false)]
    [InlineData("off to the right", 30f, 0f, 10f, 1f, false, false)]
    [InlineData("just reaching into the right edge", 7.3f, 0f, 20f, 2f, false, true)]
    [InlineData("above the top", 0f, 8f, 10f, 1f, false, false)]
    [InlineData("ahead, orthographic", 0f, 4f, 50f, 1f, true, true)]
    [InlineData("above an orthographic view", 0f, 6f, 50f, 1f, true, false)]
    [InlineData("a box around the camera", 0f, 0f, 0f, 50f, false, true)]
    public void VisibilityFollowsTheViewVolume(string where, float x, float y, float z, float size, bool orthographic, bool visible)
    {
        var cameraObject = new GameObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        // Only the projection kind is set. The expected results rest on the camera's default
        // planes and angles, so a change of those defaults can turn cases around.
        camera.Orthographic = orthographic;

        // The camera turned and moved: the test must hold in the camera's frame, not the world's.
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var origin = new Vector3(5f, 1f, -3f);
        cameraObject.Transform.SetPositionAndRotation(origin, pose);

        var target = new GameObject(where);
        target.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(Vector3.One);
        var renderer = target.AddComponent<MeshRenderer>();
        // The offset is turned by the camera's pose and then moved to its origin, and the box gets
        // the same rotation. For (0, 0, 10) the turn gives about (6.44, 0, 7.65), so the box
        // stands near (11.44, 1, 4.65), still 10 units straight ahead.
        target.Transform.SetPositionAndRotation(origin + Vector3.Transform(new Vector3(x, y, z), pose), pose);
        target.Transform.LocalScale = new Vector3(size);

        Assert.Equal(visible, renderer.IsVisibleFrom(camera));
    }
}
