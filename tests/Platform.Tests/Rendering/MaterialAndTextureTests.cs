/*
 * Runs materials, textures and meshes on a headless engine and checks who owns each copy and when
 * it is released. Most tests follow one pattern: they make a shared resource, derive or change
 * something, then assert that the other side did not change. The headless render backend stands in
 * for the GPU, and its counters and draw list show what a dispose or destroy handed back. Tests
 * that look at draws need a camera and an engine step first, because the draw list is filled by
 * stepping.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class MaterialAndTextureTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the release counters start at
    /// zero and the exact counts asserted below hold in any test order.
    /// </summary>
    private readonly HeadlessBackends backends;

    public MaterialAndTextureTests() => backends = Presentation.InstallHeadless(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopyAndLeavesTheSharedOneAlone()
    {
        var shared = new Material(Shader.Find(Shader.StandardName)!) { Color = Color.Red };
        shared.SetFloat("_Progress", 0.25f);
        var a = Renderer(shared);
        var b = Renderer(shared);

        // The first read of Material makes the copy and puts it in the renderer's slot. That is
        // why a second read and SharedMaterial both return this same object, while the other
        // renderer still holds the shared one.
        var own = a.Material!;
        own.Color = Color.Blue;
        // Written through the id here and read back through the name below, so both routes must
        // reach the same property.
        own.SetFloat(Shader.PropertyToId("_Progress"), 0.75f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(0.25f, shared.GetFloat("_Progress"));
        Assert.Equal(0.75f, own.GetFloat("_Progress"));
        // The red set on the shared material must not have leaked into the shader's defaults.
        Assert.Equal(Color.White, new Material(shared.Shader).Color);

        // The renderer owns the copy it made, so destroying its object disposes that copy. The
        // shared material is still used by the other renderer and must survive.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.True(own.IsDisposed);
        Assert.False(shared.IsDisposed);
    }

    [Fact]
    public void NamedPropertiesKeepTheirKindsAndIdsAreStable()
    {
        var m = new Material(Shader.Find(Shader.UnlitName)!);
        var mask = new Texture2D(2, 2);
        m.SetTexture("_MaskTex", mask);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.SetColor("_Tint", Color.Green);
        Assert.Equal(Shader.PropertyToId("_MaskTex"), Shader.PropertyToId("_MaskTex"));
        Assert.Same(mask, m.GetTexture(Shader.PropertyToId("_MaskTex")));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        Assert.Equal(Color.Green, m.GetColor("_Tint"));
        Assert.True(m.HasProperty("_Tint"));
        Assert.False(m.HasProperty("_Missing"));
        Assert.Null(m.MainTexture);
        // The sink has to exist before the failing lookup, or the single error that the lookup
        // logs would not be captured.
        using var log = new MemoryLogSink();
        Assert.Null(Shader.Find("No Such Shader"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void MainTextureTilingStartsAtOnceAndKeepsScaleAndOffsetApart()
    {
        var m = new Material(Shader.Find(Shader.StandardName)!);
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
        // The getters answer with scale 1 and offset 0 although nothing is stored yet; the
        // property only comes into being when one of them is set.
        Assert.False(m.HasProperty(Material.MainTexStId));

        m.MainTextureScale = new Vector2(1f, 4f);
        m.MainTextureOffset = new Vector2(0.5f, 0f);
        // Both values share one vector, scale in X and Y and offset in Z and W, so setting the
        // offset second must leave the scale (1, 4) as it was.
        Assert.Equal(new Vector4(1f, 4f, 0.5f, 0f), m.GetVector("_MainTex_ST"));
        Assert.Equal(new Vector2(1f, 4f), m.MainTextureScale);
        Assert.Equal(new Vector2(1f, 4f), new Material(m).MainTextureScale);
    }

    [Fact]
    public void TexturePixelsStartAtTheLowerLeftAndRgbHasNoAlpha()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, Color.Red);
        Assert.Equal(Color.Red, t.GetPixel(2, 1));
        // Pixels run row by row from y = 0, so (2, 1) in a texture 3 wide is index 1 * 3 + 2 = 5,
        // the last of six.
        Assert.Equal(Color.Red, (Color)t.Pixels32[5]);
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        // Read after SetPixel, so the change asserted below can only come from Apply.
        int version = t.Version;
        t.Apply();
        Assert.NotEqual(version, t.Version);
        // Valid x runs from 0 to 2 here, and a whole-texture write needs exactly 3 * 2 = 6
        // colours, so five are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(3, 0, Color.Red));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[5]));

        var rgb = new Texture2D(1, 1, TextureFormat.RGB24);
        // The alpha of 0.1 has nowhere to go in RGB24 and reads back as 1.
        rgb.SetPixel(0, 0, new Color(0.2f, 0.4f, 0.6f, 0.1f));
        Assert.Equal(1f, rgb.GetPixel(0, 0).A);
        Assert.Equal(Color.White, Texture2D.White.GetPixel(0, 0));

        t.Dispose();
        Assert.True(t.IsDisposed);
        Assert.Equal(1, backends.Render.ReleasedTextures);
    }

    [Fact]
    public void MeshFilterInstanceIsACopyReleasedWithTheFilter()
    {
        var shared = PrimitiveMeshes.Box(Vector3.One);
        var go = new GameObject("m");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = shared;
        var own = filter.Mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        Assert.Equal(shared.VertexCount, own.VertexCount);
        // Overwrites the copy with as many zero vertices; if the two meshes shared an array, the
        // shared box would collapse too and the comparison would fail.
        own.SetVertices(new Vector3[own.VertexCount]);
        Assert.NotEqual(shared.Vertices, own.Vertices);
        // Only the filter's own copy is counted as released; a count of 2 would mean the shared
        // mesh went with it.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1, backends.Render.ReleasedMeshes);
    }

    [Fact]
    public void CopyingPropertiesTakesTheSourcesValuesAndDropsTheRestButKeepsTheShader()
    {
        var source = new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.Black };
        source.SetFloat("_A", 2f);
        var target = new Material(Shader.Find(Shader.StandardName)!) { RenderQueue = Material.TransparentQueue };
        // Gives the target more properties than the source has, so leftovers beyond the source's
        // count would show up in the length check.
        for (int i = 0; i < 9; i++)
        {
            target.SetFloat("_Extra" + i, 1f);
        }

        int version = target.Version;
        target.CopyPropertiesFromMaterial(source);
        Assert.Equal(2f, target.GetFloat("_A"));
        Assert.Equal(Color.Black, target.Color);
        Assert.False(target.HasProperty("_Extra0"));
        // Just the colour and "_A", the two values set on the source; the nine extras are gone.
        Assert.Equal(2, target.Properties.Length);
        Assert.Equal((Shader.StandardName, Material.TransparentQueue), (target.Shader.Name, target.RenderQueue));
        Assert.NotEqual(version, target.Version);
        // A later change to the source must not reach the target, because values are copied and
        // not linked.
        source.SetFloat("_A", 3f);
        Assert.Equal(2f, target.GetFloat("_A"));
    }

    [Fact]
    public void ADisposedRunTimeMeshGivesItsGpuCopyBackOnceAndIsNoLongerDrawn()
    {
        var mesh = PrimitiveMeshes.Box(Vector3.One);
        var go = new GameObject("m");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!);
        _ = new GameObject("camera").AddComponent<Camera>();
        engine.Step();
        Assert.Single(backends.Render.Draws);
        mesh.Dispose();
        // The second call must do nothing, which the release count of 1 confirms.
        mesh.Dispose();
        Assert.True(mesh.IsDisposed);
        Assert.Equal(1, backends.Render.ReleasedMeshes);
        // The filter still refers to the disposed mesh, so this step shows that the renderer is
        // passed over instead of failing.
        engine.Step();
        Assert.Empty(backends.Render.Draws);
    }

    [Fact]
    public void BoxFacesAreClockwiseSeenFromOutside()
    {
        var box = PrimitiveMeshes.Box(new Vector3(1f, 2f, 3f));
        var v = box.VertexSpan;
        var tris = box.GetTriangleSpan(0);
        // Six faces of two triangles with three indices each.
        Assert.Equal(36, tris.Length);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            // The box is centred on the origin, so a face's centroid lies on its outward side. For
            // the +X face of this box the centroid has X = 0.5, and the dot product is positive
            // only if the cross product also points to +X. Swapping two indices of a triangle
            // flips its sign.
            var n = Vector3.Cross(v[tris[i + 1]] - a, v[tris[i + 2]] - a);
            var centroid = (a + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centroid) > 0f, $"Triangle {i / 3} faces inward.");
        }
    }

    /// <summary>
    /// Each call makes a separate object and quad but keeps the given material by reference, so two
    /// renderers can share one.
    /// </summary>
    private static MeshRenderer Renderer(Material material)
    {
        var go = new GameObject("r");
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad(Vector2.One);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
