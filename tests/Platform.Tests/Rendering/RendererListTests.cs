using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>
/// The render module's list of switched-on renderers through heavy churn (a course cleared and laid again):
/// every renderer that is on is drawn exactly once, none that is off or destroyed is, and the count agrees.
/// </summary>
public sealed class RendererListTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public RendererListTests() => Presentation.InstallHeadless(engine, 720, 1280);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void RenderersSwitchedOffOnAndDestroyedInBulkAreDrawnExactlyWhileOn()
    {
        new GameObject("camera").AddComponent<Camera>();
        var mesh = PrimitiveMeshes.Box(Vector3.One);
        var material = new Material(Shader.Find(Shader.UnlitName)!);
        var solids = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("solid " + i);
            go.Transform.Position = new Vector3((i % 20) - 10f, (i / 20) - 7f, 40f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            solids.Add(go);
        }

        engine.Step();
        AssertDrawn(solids);

        // Within one frame: most go off (enough empty slots to close up while adding), some come back, one is
        // switched on twice, new ones join and a few are destroyed.
        for (int i = 0; i < 250; i++)
        {
            solids[i].SetActive(false);
        }

        for (int i = 0; i < 250; i += 3)
        {
            solids[i].SetActive(true);
        }

        solids[3].GetComponent<MeshRenderer>()!.Enabled = false;
        solids[3].GetComponent<MeshRenderer>()!.Enabled = true;
        for (int i = 0; i < 40; i++)
        {
            var go = EngineObject.Instantiate(solids[299]);
            go.Transform.Position = solids[299].Transform.Position;
            solids.Add(go);
        }

        for (int i = 252; i < 262; i++)
        {
            EngineObject.DestroyImmediate(solids[i]);
        }

        engine.Step();
        AssertDrawn(solids);
    }

    private void AssertDrawn(List<GameObject> solids)
    {
        var backend = (HeadlessRenderBackend)engine.GetModule<RenderModule>()!.Backend;
        int on = 0;
        foreach (var go in solids)
        {
            on += !go.IsDestroyed && go.ActiveInHierarchy ? 1 : 0;
        }

        Assert.Equal(on, engine.GetModule<RenderModule>()!.RendererCount);
        Assert.Equal(on, backend.Draws.Count);
    }
}
