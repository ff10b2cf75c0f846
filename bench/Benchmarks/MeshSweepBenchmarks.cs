using BenchmarkDotNet.Attributes;
using MeshOperations;
using Platform.Mathematics;
using Platform.Rendering;

namespace Benchmarks;

/// <summary>
/// A long sweep of a 16-edge cross-section: 1,000 sections along a gentle curve. After the first rebuild has
/// grown the buffers, a rebuild must allocate nothing (MemoryDiagnoser shows 0 B).
/// </summary>
[MemoryDiagnoser]
public class MeshSweepBenchmarks
{
    private const int Sections = 1000;
    private const int Sides = 16;

    private readonly Matrix4[] _matrices = new Matrix4[Sections];
    private readonly Mesh _crossSection = PrimitiveMeshes.Disc(0.5f, Sides);
    private readonly Mesh _target = new();
    private MeshEdge[] _edges = [];
    private ExtrudedMeshBuilder _builder = null!;
    private int _laid;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Sections; i++)
        {
            _matrices[i] = PoseAlongTheCurve(i);
        }

        _edges = MeshExtrusion.FindBoundaryEdges(_crossSection);
        _builder = new ExtrudedMeshBuilder(_crossSection, new Mesh());
        _builder.UpdateExtrusions(_matrices);
        _laid = Sections;

        // Grow every buffer once, as a running trail would have.
        MeshExtrusion.ExtrudeMesh(_crossSection, _target, _matrices, _edges, false);
        TrailStep();
    }

    /// <summary>The sweep routine alone.</summary>
    [Benchmark]
    public int Sweep()
    {
        MeshExtrusion.ExtrudeMesh(_crossSection, _target, _matrices, _edges, false);
        return _target.VertexCount;
    }

    /// <summary>
    /// A steady trail's frame: drop the oldest section and lay a new one further along the curve, as the
    /// object the trail follows moves on (two full rebuilds).
    /// </summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public int TrailStep()
    {
        _builder.RemoveExtrusionFromFirst();
        _builder.AddExtrusionFromLast(PoseAlongTheCurve(_laid));

        // Far enough along, the curve starts again, so positions stay in the range a level has.
        _laid = _laid >= 100_000 ? Sections : _laid + 1;
        return _builder.Count;
    }

    private static Matrix4 PoseAlongTheCurve(int index)
    {
        float t = index * 0.05f;
        return Matrix4.TRS(new Vector3(MathF.Sin(t) * 3f, 0, index * 0.1f), Rotations.Euler(0, MathF.Cos(t) * 20f, 0), Vector3.One);
    }
}
