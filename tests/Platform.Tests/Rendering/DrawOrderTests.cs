using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>The order a camera hands its opaque draws to the backend in: what can go together does, front to back.</summary>
public sealed class DrawOrderTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly HeadlessBackends backends;

    public DrawOrderTests() => backends = Presentation.InstallHeadless(engine, 720, 1280);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void PlainColoursOfOneShaderGoTogetherFrontToBackAndOtherMaterialsKeepToThemselves()
    {
        new GameObject("camera").AddComponent<Camera>();
        var lit = Shader.Find(Shader.StandardName)!;
        var unlit = Shader.Find(Shader.UnlitName)!;

        // Made far first, near last, with a textured material between; a colour past 1 is not a plain one.
        var far = Solid("far ground", 40f, new Material(lit) { Color = new Color(0.3f, 0.5f, 0.2f) });
        var textured = Solid("textured", 10f, new Material(lit) { MainTexture = new Texture2D(2, 2) });
        var bright = Solid("bright", 12f, new Material(lit) { Color = new Color(2f, 1f, 1f) });
        var middle = Solid("middle", 20f, new Material(lit) { Color = new Color(0.8f, 0.1f, 0.1f) });
        var unlitNear = Solid("unlit near", 6f, new Material(unlit) { Color = new Color(0f, 0f, 1f) });
        var near = Solid("near", 5f, new Material(lit) { Color = new Color(0.1f, 0.1f, 0.8f) });

        engine.Step();
        var order = backends.Render.Draws.Select(d => d.Material).ToList();

        // The lit plain colours as one group, then the unlit ones, then each other material in the order it was made.
        Assert.Equal([near, middle, far, unlitNear, textured, bright], order);
    }

    private static Material Solid(string name, float z, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 0f, z);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(Vector3.One);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return material;
    }
}
