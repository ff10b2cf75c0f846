namespace Platform.Rendering;

/// <summary>
/// A side of a mesh's triangles: its two vertex indices, in the direction in which the triangle in
/// <see cref="Triangle0"/> runs along it, and the triangles on its two sides. An edge on the open border
/// of the surface has only one triangle, so both slots hold it.
/// </summary>
public readonly record struct MeshEdge(int First, int Second, int Triangle0, int Triangle1)
{
    /// <summary>True when only one triangle touches the edge.</summary>
    public bool IsBoundary => Triangle0 == Triangle1;
}
