using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace MeshOperations;

/// <summary>
/// Keeps an ordered list of section matrices and, after every change to it, sweeps a cross-section along all of
/// them into one target mesh (optionally handing the result to a mesh collider). The whole mesh is made again
/// each time; a rebuild allocates nothing once the buffers have grown to the sweep's size.
/// </summary>
public sealed class ExtrudedMeshBuilder
{
    private LinkedList<Matrix4> _extrusionMatrices;
    private readonly Mesh _srcMesh;
    private readonly Mesh _extrudedMesh;
    private readonly MeshCollider? _meshCollider;
    private MeshEdge[] _precomputedEdges;

    /// <summary>Whether each rebuild hands the target mesh to the collider given with the builder.</summary>
    public bool updateCollider;

    private Matrix4[] _sweepBuffer = [];

    // A steady trail removes one section and adds one; keeping the removed node makes that pair allocation-free.
    private LinkedListNode<Matrix4>? _spareNode;

    /// <summary>Takes a private copy of <paramref name="srcMesh"/>; <paramref name="extrudedMesh"/> is left as it is until the first change.</summary>
    public ExtrudedMeshBuilder(Mesh srcMesh, Mesh extrudedMesh)
    {
        if (srcMesh is null || extrudedMesh is null)
        {
            // Sweeping nothing into a mesh of its own keeps every later call harmless.
            Log.Error("The swept mesh needs a cross-section and a target mesh, so it sweeps an empty section.");
        }

        _srcMesh = srcMesh?.Copy() ?? new Mesh();
        _extrudedMesh = extrudedMesh ?? new Mesh();
        Init();
    }

    public ExtrudedMeshBuilder(Mesh srcMesh, Mesh extrudedMesh, MeshCollider? meshCollider, bool updateCollider)
        : this(srcMesh, extrudedMesh)
    {
        _meshCollider = meshCollider;
        this.updateCollider = updateCollider;
        if (updateCollider && meshCollider is null)
        {
            Log.Error("The swept mesh is asked to update a collider but none was given, so no collider will follow it.");
        }
    }

    /// <summary>A new list of the sections, first to last; changing it changes nothing here.</summary>
    public List<Matrix4> Extrusions => [.. _extrusionMatrices];

    public int Count => _extrusionMatrices.Count;

    /// <summary>The live list, for owners that read the sections without a copy.</summary>
    internal LinkedList<Matrix4> Matrices => _extrusionMatrices;

    /// <summary>
    /// Empties the list held until now and adopts <paramref name="extrusions"/> itself (not a copy): later adds and
    /// removes change the caller's list. Passing the list already held just rebuilds from it.
    /// </summary>
    public void UpdateExtrusions(LinkedList<Matrix4> extrusions)
    {
        if (IsMissing(extrusions))
        {
            return;
        }

        if (ReferenceEquals(extrusions, _extrusionMatrices))
        {
            Build();
            return;
        }

        ClearExtrusions();
        _extrusionMatrices = extrusions;
        Build();
    }

    public void UpdateExtrusions(IReadOnlyList<Matrix4> extrusions)
    {
        if (IsMissing(extrusions))
        {
            return;
        }

        var list = new LinkedList<Matrix4>();
        for (int i = 0; i < extrusions.Count; i++)
        {
            list.AddLast(extrusions[i]);
        }

        UpdateExtrusions(list);
    }

    public void UpdateExtrusions(IReadOnlyList<ExtrudedSection> extrusions)
    {
        if (IsMissing(extrusions))
        {
            return;
        }

        var list = new LinkedList<Matrix4>();
        for (int i = 0; i < extrusions.Count; i++)
        {
            list.AddLast(extrusions[i].Matrix4X4);
        }

        UpdateExtrusions(list);
    }

    public void ClearExtrusions()
    {
        _extrusionMatrices.Clear();
        Build();
    }

    public void AddExtrusionFromLast(Matrix4 extrusion)
    {
        _extrusionMatrices.AddLast(TakeNode(extrusion));
        Build();
    }

    public void AddExtrusionFromFirst(Matrix4 extrusion)
    {
        _extrusionMatrices.AddFirst(TakeNode(extrusion));
        Build();
    }

    public void RemoveExtrusionFromFirst()
    {
        var node = _extrusionMatrices.First;
        if (node is null)
        {
            Log.Error("There is no first section to remove from the swept mesh.");
            return;
        }

        _extrusionMatrices.Remove(node);
        _spareNode = node;
        Build();
    }

    public void RemoveExtrusionFromLast()
    {
        var node = _extrusionMatrices.Last;
        if (node is null)
        {
            Log.Error("There is no last section to remove from the swept mesh.");
            return;
        }

        _extrusionMatrices.Remove(node);
        _spareNode = node;
        Build();
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_precomputedEdges), nameof(_extrusionMatrices))]
    private void Init()
    {
        _precomputedEdges = MeshExtrusion.FindBoundaryEdges(_srcMesh);
        _extrusionMatrices = new LinkedList<Matrix4>();
    }

    private LinkedListNode<Matrix4> TakeNode(Matrix4 value)
    {
        var node = _spareNode;
        _spareNode = null;
        if (node is null || node.List is not null)
        {
            return new LinkedListNode<Matrix4>(value);
        }

        node.Value = value;
        return node;
    }

    private void Build()
    {
        int n = _extrusionMatrices.Count;
        if (n > 0)
        {
            if (_sweepBuffer.Length < n)
            {
                _sweepBuffer = new Matrix4[Math.Max(n, _sweepBuffer.Length * 2)];
            }

            int i = 0;
            for (var node = _extrusionMatrices.First; node is not null; node = node.Next)
            {
                _sweepBuffer[i++] = node.Value;
            }

            MeshExtrusion.ExtrudeMesh(_srcMesh, _extrudedMesh, _sweepBuffer.AsSpan(0, n), _precomputedEdges, false);
        }
        else
        {
            _extrudedMesh.Clear();
        }

        if (updateCollider && EngineObject.Exists(_meshCollider))
        {
            // The collider sees the mesh's new version and rebuilds its geometry before the next physics step.
            _meshCollider!.SharedMesh = _extrudedMesh;
        }
    }

    private static bool IsMissing(object? extrusions)
    {
        if (extrusions is not null)
        {
            return false;
        }

        Log.Error("UpdateExtrusions was called without a list of sections, so the sections stay as they were.");
        return true;
    }
}
