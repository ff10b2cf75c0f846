using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace MeshOperations;

/// <summary>
/// Shows a swept mesh. Section poses come in in world space and are stored in the space of this component's
/// object, so the sweep moves with the object; <see cref="Extrusions"/> hands them back in world space. The mesh
/// changes only when an operation is called.
/// </summary>
/// <remarks>
/// When it wakes, the filter's mesh (the cross-section, as set with the scene) is replaced by a copy with the
/// filter object's rotation baked in, that object is stood upright, and the filter's own mesh instance becomes
/// the swept mesh. The scene's cross-section asset is never modified.
/// </remarks>
public sealed class ExtrudedMesh : Behaviour
{
    /// <summary>The filter that shows the swept mesh; its mesh when this component wakes is the cross-section.</summary>
    public MeshFilter? targetMeshFilter;

    /// <summary>Keep a mesh collider on the filter's object in step with the swept mesh (added if missing).</summary>
    public bool updateCollider;

    // Run-time state: a copy of this component sets itself up afresh when it wakes.
    [NonSerialized]
    private Mesh? _srcMesh;
    [NonSerialized]
    private Mesh? _extrudedMesh;
    [NonSerialized]
    private Transform? _transform;
    [NonSerialized]
    private MeshCollider? _meshCollider;
    [NonSerialized]
    private ExtrudedMeshBuilder? _extrudedMeshBuilder;

    /// <summary>The swept mesh (the filter's own mesh instance), empty until the first section arrives; null when the set-up failed.</summary>
    public Mesh? Mesh => _extrudedMesh;

    /// <summary>Number of stored sections.</summary>
    public int Count => _extrudedMeshBuilder?.Count ?? 0;

    /// <summary>A new list of the sections in world space, where the object stands now, first to last.</summary>
    public List<ExtrudedSection> Extrusions
    {
        get
        {
            var result = new List<ExtrudedSection>(Count);
            if (_extrudedMeshBuilder is null || _transform is null)
            {
                return result;
            }

            var localToWorld = _transform.LocalToWorldMatrix;
            for (var node = _extrudedMeshBuilder.Matrices.First; node is not null; node = node.Next)
            {
                result.Add(new ExtrudedSection(localToWorld * node.Value));
            }

            return result;
        }
    }

    /// <summary>Appends a section whose pose <paramref name="matrix"/> is given in world space.</summary>
    public void AddExtrusionFromLast(Matrix4 matrix)
    {
        if (_extrudedMeshBuilder is not null && _transform is not null)
        {
            _extrudedMeshBuilder.AddExtrusionFromLast(_transform.WorldToLocalMatrix * matrix);
        }
    }

    /// <summary>Appends a section at <paramref name="pose"/>'s world pose as it is now.</summary>
    public void AddExtrusionFromLast(Transform pose)
    {
        if (pose is null)
        {
            Log.Error("AddExtrusionFromLast was called without a pose, so no section was added.");
            return;
        }

        AddExtrusionFromLast(pose.LocalToWorldMatrix);
    }

    /// <summary>Puts a section whose pose <paramref name="matrix"/> is given in world space before the first one.</summary>
    public void AddExtrusionFromFirst(Matrix4 matrix)
    {
        if (_extrudedMeshBuilder is not null && _transform is not null)
        {
            _extrudedMeshBuilder.AddExtrusionFromFirst(_transform.WorldToLocalMatrix * matrix);
        }
    }

    public void AddExtrusionFromFirst(Transform pose)
    {
        if (pose is null)
        {
            Log.Error("AddExtrusionFromFirst was called without a pose, so no section was added.");
            return;
        }

        AddExtrusionFromFirst(pose.LocalToWorldMatrix);
    }

    public void RemoveExtrusionFromFirst() => _extrudedMeshBuilder?.RemoveExtrusionFromFirst();

    public void RemoveExtrusionFromLast() => _extrudedMeshBuilder?.RemoveExtrusionFromLast();

    public void ClearExtrusions() => _extrudedMeshBuilder?.ClearExtrusions();

    /// <summary>Adopts <paramref name="extrusions"/> itself; the matrices are already in this object's space.</summary>
    public void UpdateExtrusions(LinkedList<Matrix4> extrusions) => _extrudedMeshBuilder?.UpdateExtrusions(extrusions);

    /// <summary>Replaces all sections by copies of <paramref name="extrusions"/>, already in this object's space.</summary>
    public void UpdateExtrusions(IReadOnlyList<Matrix4> extrusions) => _extrudedMeshBuilder?.UpdateExtrusions(extrusions);

    protected override void Awake()
    {
        _transform = Transform;
        if (!Exists(targetMeshFilter) || targetMeshFilter!.SharedMesh is null)
        {
            Log.Error($"The swept mesh on '{GameObject.Name}' has no mesh filter with a cross-section, so it stays empty.");
            return;
        }

        InitTargetMesh(targetMeshFilter);
        if (updateCollider)
        {
            _meshCollider = targetMeshFilter.GetComponent<MeshCollider>() ?? targetMeshFilter.GameObject.AddComponent<MeshCollider>();
        }

        _extrudedMeshBuilder = new ExtrudedMeshBuilder(_srcMesh, _extrudedMesh, _meshCollider, updateCollider);
        _extrudedMeshBuilder.ClearExtrusions();
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_srcMesh), nameof(_extrudedMesh))]
    private void InitTargetMesh(MeshFilter filter)
    {
        var copy = filter.SharedMesh!.Copy();
        filter.SharedMesh = copy;
        _srcMesh = copy;
        FixTransformOfSrcMesh(filter.Transform, _srcMesh);
        _extrudedMesh = filter.Mesh;
    }

    /// <summary>
    /// Bakes the filter object's world rotation into the cross-section (about its bounding-box centre) and stands
    /// that object upright, so the section keeps the orientation it had in the scene while the sweep is drawn unrotated.
    /// </summary>
    private static void FixTransformOfSrcMesh(Transform filterTransform, Mesh mesh)
    {
        mesh.RecalculateBounds();
        var centre = mesh.Bounds.Center;
        var rotation = filterTransform.Rotation;
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = centre + Vector3.Transform(vertices[i] - centre, rotation);
        }

        mesh.SetVertices(vertices);
        mesh.RecalculateTangents();
        filterTransform.Rotation = Quaternion.Identity;
    }
}
