using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>A mesh whose box lies wholly outside a camera's view is not handed to the backend; one that may be seen is.</summary>
public sealed class ViewCullingTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public ViewCullingTests() => Presentation.InstallHeadless(engine, 720, 1280);

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(false, 0f, 0f, 5f, true)] // straight ahead
    [InlineData(false, 0f, 0f, -5f, false)] // behind the eye
    [InlineData(false, 30f, 0f, 5f, false)] // far to the right
    [InlineData(false, 1.9f, 0f, 5f, true)] // its box reaches into the view's right edge
    [InlineData(false, 0f, 0f, 0.1f, true)] // round the eye, through the near plane
    [InlineData(false, 0f, 0f, 2000f, false)] // past the far plane
    [InlineData(true, 0f, 6f, 5f, false)] // above an orthographic view
    [InlineData(true, 0f, 5.2f, 5f, true)] // its box reaches into it from above
    public void AMeshIsDrawnOnlyWhenItsBoxReachesIntoTheView(bool orthographic, float x, float y, float z, bool drawn)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var box = Solid(new Vector3(x, y, z), PrimitiveMeshes.Box(Vector3.One));
        engine.Step();
        Assert.Equal(drawn, Backend.Draws.Any(d => d.World.Translation == box.Transform.Position));
    }

    [Fact]
    public void AMeshWhoseVerticesMovedAfterItsBoxWasComputedIsNeverLeftOut()
    {
        new GameObject("camera").AddComponent<Camera>();

        // Its box says far behind the camera; the vertices written since are in front of it.
        var mesh = PrimitiveMeshes.Box(Vector3.One);
        var moved = mesh.VertexSpan.ToArray();
        for (int i = 0; i < moved.Length; i++)
        {
            moved[i] += new Vector3(0f, 0f, 105f);
        }

        var box = Solid(new Vector3(0f, 0f, -100f), mesh);
        mesh.SetVertices(moved);
        engine.Step();
        Assert.Single(Backend.Draws);

        // Once the box is computed again it holds the vertices, and they are in view.
        mesh.RecalculateBounds();
        engine.Step();
        Assert.Single(Backend.Draws);
        box.Transform.Position = new Vector3(0f, 0f, -200f);
        engine.Step();
        Assert.Empty(Backend.Draws);
    }

    // A renderer out of view keeps its world box between frames; whatever brings its mesh into view must be seen.
    [Theory]
    [InlineData("itself")]
    [InlineData("parent")]
    [InlineData("bounds")]
    [InlineData("mesh")]
    public void AMeshLeftOutComesBackWhenItsPoseOrBoxBringsItIntoView(string change)
    {
        new GameObject("camera").AddComponent<Camera>();
        var holder = new GameObject("holder");
        var box = Solid(new Vector3(0f, 0f, -10f), PrimitiveMeshes.Box(Vector3.One));
        box.Transform.SetParent(holder.Transform, true);
        engine.Step();
        engine.Step();
        Assert.Empty(Backend.Draws);

        var filter = box.GetComponent<MeshFilter>()!;
        switch (change)
        {
            case "itself":
                box.Transform.Position = new Vector3(0f, 0f, 5f);
                break;
            case "parent":
                holder.Transform.Position = new Vector3(0f, 0f, 15f);
                break;
            case "bounds":
                // The same mesh, its vertices and box now reaching in front of the eye.
                var mesh = filter.SharedMesh!;
                var moved = mesh.VertexSpan.ToArray();
                for (int i = 0; i < moved.Length; i++)
                {
                    moved[i] += new Vector3(0f, 0f, 15f);
                }

                mesh.SetVertices(moved);
                mesh.RecalculateBounds();
                break;
            default:
                var other = PrimitiveMeshes.Box(Vector3.One);
                other.Bounds = new Bounds(new Vector3(0f, 0f, 15f), Vector3.One);
                filter.SharedMesh = other;
                break;
        }

        engine.Step();
        Assert.Single(Backend.Draws);
    }

    private HeadlessRenderBackend Backend => (HeadlessRenderBackend)engine.GetModule<RenderModule>()!.Backend;

    private static GameObject Solid(Vector3 position, Mesh mesh)
    {
        var go = new GameObject("solid");
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!);
        return go;
    }
}
