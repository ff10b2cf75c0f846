using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;

namespace Benchmarks;

/// <summary>
/// A swept rope's mesh collider gets new geometry every physics step. Replacing 3,000 triangles (and stepping the
/// world with a body resting on them) must stay well under a millisecond and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MeshColliderBenchmarks
{
    private const int Sections = 751; // 750 spans of two quads (four triangles): 3,000 triangles

    private Engine _engine = null!;
    private PhysicsWorld _world = null!;
    private Mesh _mesh = null!;
    private Vector3[] _vertices = null!;
    private int[] _indices = null!;
    private float _phase;

    [GlobalSetup]
    public void Setup()
    {
        // One frame is one physics step here.
        _engine = BenchEngine.Create(0.02);
        _mesh = new Mesh("rope");
        _vertices = new Vector3[Sections * 4];
        _indices = new int[(Sections - 1) * 4 * 6];
        int k = 0;
        for (int i = 0; i < Sections - 1; i++)
        {
            // Two faces of the rope's cross-section swept along it.
            for (int f = 0; f < 2; f++)
            {
                int a = (i * 4) + f;
                int b = (i * 4) + f + 1;
                int c = a + 4;
                int d = b + 4;
                _indices[k++] = a;
                _indices[k++] = c;
                _indices[k++] = b;
                _indices[k++] = b;
                _indices[k++] = c;
                _indices[k++] = d;
            }
        }

        Array.Resize(ref _indices, k);
        Sweep();
        var go = new GameObject("rope mesh");
        go.AddComponent<MeshCollider>().SharedMesh = _mesh;
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0f, 0.6f, 10f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Body>();
        _world = PhysicsWorld.For(_engine);
        _engine.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>New geometry for the collider, taken in before the next step.</summary>
    [Benchmark]
    public void ReplaceGeometry()
    {
        Sweep();
        _world.Sync();
    }

    /// <summary>Writing the mesh alone (the sweep's own cost), to tell it apart from the collider's.</summary>
    [Benchmark(Baseline = true)]
    public void WriteMeshOnly() => Sweep();

    /// <summary>New geometry and one physics step with a ball rolling on it.</summary>
    [Benchmark]
    public void ReplaceAndStep()
    {
        Sweep();
        _engine.Step(1);
    }

    private void Sweep()
    {
        _phase += 0.01f;
        for (int i = 0; i < Sections; i++)
        {
            float z = i * 0.05f;
            float y = 0.1f * MathF.Sin((z * 0.5f) + _phase);
            _vertices[i * 4] = new Vector3(-0.5f, y, z);
            _vertices[(i * 4) + 1] = new Vector3(0f, y + 0.1f, z);
            _vertices[(i * 4) + 2] = new Vector3(0.5f, y, z);
            _vertices[(i * 4) + 3] = new Vector3(0.5f, y - 0.1f, z);
        }

        _mesh.SetVertices(_vertices);
        _mesh.SetTriangles(_indices, 0);
    }
}
