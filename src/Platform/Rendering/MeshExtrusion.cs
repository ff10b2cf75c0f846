using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Sweeps a cross-section mesh along a row of section matrices: the cross-section's open border becomes the
/// sides of a tube and the cross-section itself closes both ends.
/// </summary>
/// <remarks>
/// Layout of the swept mesh, for n sections, a cross-section of V vertices and T triangles with E boundary
/// edges (the order is part of the contract, so callers may address vertices directly):
/// <list type="bullet">
/// <item>vertices 2·E·i + 2·e and 2·E·i + 2·e + 1: section i applied to the first and second vertex of boundary
/// edge e, uv (u of that vertex, i ÷ (n − 1)), and v = 0 when there is a single section;</item>
/// <item>vertices 2·E·n + k: the first section applied to cross-section vertex k, its uv unchanged;</item>
/// <item>vertices 2·E·n + V + k: the last section applied to cross-section vertex k, its uv unchanged;</item>
/// <item>triangles: for each pair of neighbouring sections i, i + 1 and edge e, with b = 2·E·i + 2·e and
/// x = b + 2·E, the pair (b, x, b + 1), (x, x + 1, b + 1); then the first cap (q, r, p) for each cross-section
/// triangle (p, q, r), which keeps its winding; then the last cap (p, r, q), which reverses it.</item>
/// </list>
/// The cross-section's triangles are those of all its submeshes in order. Rebuilding reuses scratch buffers
/// and the target's own buffers, so sweeping the same sizes again allocates nothing. Main thread only.
/// </remarks>
public static class MeshExtrusion
{
    public const string ExtrudedMeshName = "extruded";

    [ThreadStatic]
    private static Scratch? scratch;

    /// <summary>
    /// The boundary edges of <paramref name="mesh"/>, each running the way its one triangle traverses it.
    /// </summary>
    /// <remarks>
    /// The sides of triangle t = (p0, p1, p2) are read as (p2 → p0), (p0 → p1), (p1 → p2). Sides that climb in
    /// vertex index are gathered first, in triangle order; each falling side then pairs with the first unpaired
    /// climbing side that runs the other way between the same vertices, or becomes an edge of its own, appended.
    /// Sides whose two ends are the same vertex are ignored.
    /// </remarks>
    public static MeshEdge[] FindBoundaryEdges(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var tris = AllTriangles(mesh);
        int triangleCount = tris.Length / 3;
        var edges = new List<MeshEdge>(tris.Length);
        var climbing = new Dictionary<(int, int), List<int>>();

        for (int t = 0; t < triangleCount; t++)
        {
            for (int s = 0; s < 3; s++)
            {
                var (from, to) = Side(tris, t, s);
                if (from < to)
                {
                    if (!climbing.TryGetValue((from, to), out var list))
                    {
                        list = [];
                        climbing.Add((from, to), list);
                    }

                    list.Add(edges.Count);
                    edges.Add(new MeshEdge(from, to, t, t));
                }
            }
        }

        for (int t = 0; t < triangleCount; t++)
        {
            for (int s = 0; s < 3; s++)
            {
                var (from, to) = Side(tris, t, s);
                if (from <= to)
                {
                    continue;
                }

                bool paired = false;
                if (climbing.TryGetValue((to, from), out var list))
                {
                    foreach (int index in list)
                    {
                        if (edges[index].IsBoundary)
                        {
                            edges[index] = edges[index] with { Triangle1 = t };
                            paired = true;
                            break;
                        }
                    }
                }

                if (!paired)
                {
                    edges.Add(new MeshEdge(from, to, t, t));
                }
            }
        }

        int boundary = 0;
        foreach (var e in edges)
        {
            if (e.IsBoundary)
            {
                boundary++;
            }
        }

        var result = new MeshEdge[boundary];
        int n = 0;
        foreach (var e in edges)
        {
            if (e.IsBoundary)
            {
                result[n++] = e;
            }
        }

        return result;
    }

    /// <summary>
    /// Rewrites <paramref name="destination"/> completely as <paramref name="source"/> swept along
    /// <paramref name="extrusion"/> (see the type's remarks for the layout): cleared, named "extruded", given
    /// vertices, uv and one submesh of triangles, normals recalculated, no tangents. With
    /// <paramref name="invertFaces"/> the first two indices of every triangle are swapped. No sections give an
    /// empty mesh; a cross-section without uv sweeps with u = 0.
    /// </summary>
    public static void ExtrudeMesh(Mesh source, Mesh destination, ReadOnlySpan<Matrix4> extrusion, ReadOnlySpan<MeshEdge> edges, bool invertFaces)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(source, destination))
        {
            throw new ArgumentException("The cross-section cannot be swept into itself.", nameof(destination));
        }

        int vertexCount = source.VertexCount;
        foreach (var e in edges)
        {
            if ((uint)e.First >= (uint)vertexCount || (uint)e.Second >= (uint)vertexCount)
            {
                throw new ArgumentException("An edge addresses a vertex outside the cross-section.", nameof(edges));
            }
        }

        destination.Clear();
        destination.Name = ExtrudedMeshName;
        if (destination.SubmeshCount != 1)
        {
            destination.SubmeshCount = 1;
        }

        int n = extrusion.Length;
        if (n == 0)
        {
            return;
        }

        var s = scratch ??= new Scratch();
        int capTriangleCount = 0;
        for (int i = 0; i < source.SubmeshCount; i++)
        {
            capTriangleCount += source.GetTriangleSpan(i).Length / 3;
        }

        int edgeCount = edges.Length;
        int sideVertexCount = 2 * edgeCount * n;
        int totalVertices = sideVertexCount + (2 * vertexCount);
        int totalIndices = (6 * edgeCount * (n - 1)) + (6 * capTriangleCount);
        var positions = Scratch.Ensure(ref s.Positions, totalVertices);
        var uvs = Scratch.Ensure(ref s.Uvs, totalVertices);
        var indices = Scratch.Ensure(ref s.Indices, totalIndices);
        var section = Scratch.Ensure(ref s.Section, vertexCount);

        var srcVertices = source.VertexSpan;
        var srcUv = source.UvSpan;
        bool hasUv = srcUv.Length == vertexCount;

        for (int i = 0; i < n; i++)
        {
            // Each cross-section vertex is transformed once per section; the edges then pick from it.
            var m = extrusion[i].ToNumerics();
            for (int k = 0; k < vertexCount; k++)
            {
                section[k] = Vector3.Transform(srcVertices[k], m);
            }

            float v = n > 1 ? (float)i / (n - 1) : 0f;
            int row = 2 * edgeCount * i;
            for (int e = 0; e < edgeCount; e++)
            {
                var edge = edges[e];
                int at = row + (2 * e);
                positions[at] = section[edge.First];
                positions[at + 1] = section[edge.Second];
                uvs[at] = new Vector2(hasUv ? srcUv[edge.First].X : 0f, v);
                uvs[at + 1] = new Vector2(hasUv ? srcUv[edge.Second].X : 0f, v);
            }

            if (i == 0)
            {
                section.CopyTo(positions.Slice(sideVertexCount));
            }

            if (i == n - 1)
            {
                section.CopyTo(positions.Slice(sideVertexCount + vertexCount));
            }
        }

        var capUv = uvs.Slice(sideVertexCount, 2 * vertexCount);
        if (hasUv)
        {
            srcUv.CopyTo(capUv);
            srcUv.CopyTo(capUv.Slice(vertexCount));
        }
        else
        {
            capUv.Clear();
        }

        int w = 0;
        for (int i = 0; i < n - 1; i++)
        {
            for (int e = 0; e < edgeCount; e++)
            {
                int b = (2 * edgeCount * i) + (2 * e);
                int x = b + (2 * edgeCount);
                w = Put(indices, w, b, x, b + 1, invertFaces);
                w = Put(indices, w, x, x + 1, b + 1, invertFaces);
            }
        }

        int first = sideVertexCount;
        int last = sideVertexCount + vertexCount;
        for (int sm = 0; sm < source.SubmeshCount; sm++)
        {
            var tris = source.GetTriangleSpan(sm);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                w = Put(indices, w, tris[t + 1] + first, tris[t + 2] + first, tris[t] + first, invertFaces);
            }
        }

        for (int sm = 0; sm < source.SubmeshCount; sm++)
        {
            var tris = source.GetTriangleSpan(sm);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                w = Put(indices, w, tris[t] + last, tris[t + 2] + last, tris[t + 1] + last, invertFaces);
            }
        }

        destination.SetVertices(positions);
        destination.SetUv(uvs);
        destination.SetTriangles(indices, 0, true);
        destination.RecalculateNormals();
    }

    private static int Put(Span<int> indices, int at, int a, int b, int c, bool invert)
    {
        indices[at] = invert ? b : a;
        indices[at + 1] = invert ? a : b;
        indices[at + 2] = c;
        return at + 3;
    }

    private static (int From, int To) Side(int[] tris, int t, int side)
    {
        int p0 = tris[3 * t], p1 = tris[(3 * t) + 1], p2 = tris[(3 * t) + 2];
        return side switch
        {
            0 => (p2, p0),
            1 => (p0, p1),
            _ => (p1, p2),
        };
    }

    private static int[] AllTriangles(Mesh mesh)
    {
        int count = 0;
        for (int i = 0; i < mesh.SubmeshCount; i++)
        {
            count += mesh.GetTriangleSpan(i).Length;
        }

        var all = new int[count];
        int at = 0;
        for (int i = 0; i < mesh.SubmeshCount; i++)
        {
            var span = mesh.GetTriangleSpan(i);
            span.CopyTo(all.AsSpan(at));
            at += span.Length;
        }

        return all;
    }

    private sealed class Scratch
    {
        public Vector3[] Positions = [];
        public Vector2[] Uvs = [];
        public int[] Indices = [];
        public Vector3[] Section = [];

        public static Span<T> Ensure<T>(ref T[] buffer, int size)
        {
            if (buffer.Length < size)
            {
                buffer = new T[Math.Max(size, buffer.Length * 2)];
            }

            return buffer.AsSpan(0, size);
        }
    }
}
