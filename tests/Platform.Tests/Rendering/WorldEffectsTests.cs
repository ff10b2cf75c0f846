/*
 * Checks the geometry and visibility of lines, particles and text placed in the world. A test
 * builds a camera and one effect, steps the engine, and then reads either the effect's own mesh
 * and counts or what the headless backend recorded as drawn. The backends come from the
 * constructor, which must install them before anything is stepped. Sixty steps make a second, and
 * the particle counts are worked out from that.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class WorldEffectsTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly HeadlessBackends backends;

    public WorldEffectsTests() => backends = Presentation.InstallHeadless(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void LineIsARibbonOfItsWidthFacingTheCamera()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.StartWidth = 0.5f;
        line.EndWidth = 0.1f;
        line.SetPositions([new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f)]);
        engine.Step();

        var ribbon = line.Ribbon;
        var v = ribbon.VertexSpan;
        // Two vertices for each of the three points. The middle point lies half way along, so its
        // width is (0.5 + 0.1) / 2 = 0.3.
        Assert.Equal(6, v.Length);
        Assert.Equal(0.5f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0.3f, Vector3.Distance(v[2], v[3]), 4);
        Assert.Equal(0.1f, Vector3.Distance(v[4], v[5]), 4);
        foreach (var p in v)
        {
            Assert.Equal(0f, p.Z, 4);
        }

        var tris = ribbon.GetTriangleSpan(0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The sign of the cross product follows the order of the indices, so a triangle wound
            // the other way fails here.
            var n = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            Assert.True(Vector3.Dot(n, camera.Transform.Position - v[tris[i]]) > 0f, "ribbon triangles face the camera");
        }

        Assert.Contains(backends.Render.Draws, d => ReferenceEquals(d.Mesh, ribbon));

        // The two points left are now relative to the transform. A pair of vertices straddles the
        // centre line, so the mean of their heights is the line's own 0 plus the transform's 3.
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0f, 3f, 0f);
        line.PositionCount = 2;
        engine.Step();
        Assert.Equal(3f, (line.Ribbon.VertexSpan[0].Y + line.Ribbon.VertexSpan[1].Y) * 0.5f, 4);
    }

    [Fact]
    public void ParticlesLiveInAFixedPoolAndBurstsRepeatEachCycle()
    {
        // Back from the sparks, so they are in its view.
        new GameObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -10f);
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = 0f;
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        ps.MaxParticles = 30;
        // The later burst is added first on purpose: bursts go by their time, not by their place
        // in the list.
        ps.Bursts.Add(new ParticleBurst(0.5f, 20));
        ps.Bursts.Add(new ParticleBurst(0f, 5));
        ps.Play();
        // The burst at time zero comes out within Play itself, before any step.
        Assert.Equal(5, ps.ParticleCount);
        // Half a second on, the first 5 have reached their lifetime of 0.5 s just as the 20 come
        // out.
        engine.Step(30);
        Assert.Equal(20, ps.ParticleCount);
        engine.Step(32); // past the end of the first cycle: the mid-cycle burst has died, the next cycle's first burst is out
        Assert.Equal(5, ps.ParticleCount);
        // Only 25 of the 100 fit beside the 5 alive; the rest are dropped and the pool does not
        // grow.
        ps.Emit(100);
        Assert.Equal(30, ps.ParticleCount);
        Assert.Equal(30, ps.PoolSize);
        engine.Step();
        // One draw holds all the particles, with four vertices each: 30 × 4 = 120.
        Assert.Equal(120, backends.Render.Draws.Single(d => d.Material == DefaultMaterials.Particle).Mesh.VertexCount);

        ps.Stop();
        // 40 steps are 0.67 s, longer than the 0.5 s that the youngest particle has to live.
        engine.Step(40);
        Assert.False(ps.IsAlive);
        Assert.Equal(30, ps.PoolSize);
    }

    [Fact]
    public void EmissionOverTimeFollowsTheRateAndSizeOverLifeShrinks()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.EmissionRate = 30f;
        ps.StartLifetime = 10f;
        ps.StartSpeed = 0f;
        ps.StartSize = 1f;
        ps.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        engine.Step(61);
        // 61 steps at 30 a second give about 30.5 particles, and none dies within its 10 s.
        Assert.InRange(ps.ParticleCount, 29, 31);
        var quad = backends.Render.Draws.Single(d => d.Material == DefaultMaterials.Particle).Mesh.VertexSpan;
        float side = Vector3.Distance(quad[0], quad[1]);
        // The oldest particle has lived about 1 s of 10, so its size is near 0.9; younger ones lie
        // between that and 1.
        Assert.InRange(side, 0.85f, 1f);
    }

    [Fact]
    public void WorldTextIsDrawnByTheCameraThatSeesIt()
    {
        new GameObject("camera").AddComponent<Camera>().CullingMask = 1;
        var text = new GameObject("label").AddComponent<TextMesh>();
        text.Transform.Position = new Vector3(0f, 0f, 5f);
        text.Text = "x2";
        engine.Step();
        Assert.Equal(["x2"], backends.Render.Texts);
        // The camera's mask of 1 has only the bit of layer 0 set, so layer 4 is hidden from it.
        text.GameObject.Layer = 4;
        engine.Step();
        Assert.Empty(backends.Render.Texts);
    }

    // The view is 2.81 units to either side (orthographic, 5 units up and down at 720×1280); "x2" is one unit wide.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(3.2f, 0f, true)] // straddles the edge: part of it shows
    [InlineData(-3.2f, 0f, true)]
    [InlineData(5f, 0f, false)] // wholly beside the view
    [InlineData(0f, 7f, false)] // wholly above it
    [InlineData(0f, 0f, false, -20f)] // behind the camera
    public void WorldTextIsLeftOutOnlyWhenWhollyOutOfView(float x, float y, bool drawn, float z = 0f)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var text = new GameObject("label").AddComponent<TextMesh>();
        text.Text = "x2";
        text.Transform.Position = new Vector3(x, y, z);
        engine.Step();
        // Half the text's width is 0.5: at 3.2 its near edge is at 2.7, inside 2.81, while at 5 it
        // is at 4.5, outside.
        Assert.Equal(drawn ? ["x2"] : [], backends.Render.Texts);
    }
}
