namespace Platform.Rendering;

/// <summary>
/// Room for a mesh's positions, normals, uv coordinates and first submesh's indices, held between a mesh that is
/// done with it and the next one filled: see <see cref="Mesh.GiveBuffers"/> and <see cref="Mesh.Reserve(int, int, MeshBuffers?)"/>.
/// </summary>
internal sealed class MeshBuffers
{
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uv = [];
    public int[] Indices = [];
}
