namespace MeshOperations;

/// <summary>
/// A collider whose geometry is taken from a mesh: the swept-mesh builder hands it the freshly built mesh after
/// every rebuild. A mesh collider component implements it.
/// </summary>
public interface IMeshColliderTarget
{
    /// <summary>Rebuilds the collider's geometry from <paramref name="mesh"/> as it stands now.</summary>
    void SetMesh(Mesh mesh);
}
