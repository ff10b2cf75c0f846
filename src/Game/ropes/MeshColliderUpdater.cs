using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;

/// <summary>
/// Hands its object's mesh collider the current mesh of a source filter every physics step, so a collider keeps
/// up with a mesh rebuilt every frame (such as a swept rope).
/// </summary>
public class MeshColliderUpdater : Behaviour
{
    /// <summary>Whose own mesh instance the collider takes.</summary>
    public MeshFilter? sourceMeshFilter;

    private MeshCollider? _meshCollider;

    protected override void Awake()
    {
        _meshCollider = GetComponent<MeshCollider>();
        if (_meshCollider is null)
        {
            Log.Error($"MeshColliderUpdater on '{Name}' has no mesh collider on its object to update.");
        }

        if (sourceMeshFilter is null)
        {
            Log.Error($"MeshColliderUpdater on '{Name}' has no source mesh filter to take the mesh from.");
        }
    }

    protected override void FixedUpdate()
    {
        if (_meshCollider is null || !EngineObject.Exists(sourceMeshFilter))
        {
            return;
        }

        // The same mesh again costs nothing; a mesh changed since the last step is rebuilt before the physics step.
        _meshCollider.SharedMesh = sourceMeshFilter!.Mesh;
    }
}
