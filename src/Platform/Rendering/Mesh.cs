using Platform.Core;
using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// A run-time mesh: vertex streams (positions, normals, tangents, uv, colours), one or more submeshes of
/// triangles (three indices each, clockwise seen from the front in the engine's left-handed view) and
/// bounds. Streams are handed out as arrays and taken back by copy; every change bumps <see cref="Version"/>
/// so the renderer and mesh colliders know to upload or rebuild. Buffers grow and are reused, so a mesh
/// rewritten every frame with the same sizes allocates nothing. A mesh made at run time that is no longer
/// needed gives its GPU copy back at once through <see cref="Dispose"/>.
/// </summary>
public sealed class Mesh : IDisposable, ICloneResource
{
    private readonly List<int[]> submeshes = [[]];
    private readonly List<int> submeshCounts = [0];
    private Vector3[] vertices = [];
    private Bounds bounds;
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int vertexCount;
    private int normalCount;
    private int tangentCount;
    private int uvCount;
    private int colorCount;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Changes with every write to the mesh.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertexCount;

    public int SubmeshCount
    {
        get => submeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            while (submeshes.Count < value)
            {
                submeshes.Add([]);
                submeshCounts.Add(0);
            }

            while (submeshes.Count > value)
            {
                submeshes.RemoveAt(submeshes.Count - 1);
                submeshCounts.RemoveAt(submeshCounts.Count - 1);
            }

            Version++;
        }
    }

    /// <summary>The box round the vertices: computed with the triangles, or set by whoever shapes the mesh.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set
        {
            bounds = value;
            BoundsFitVertices = true;
        }
    }

    /// <summary>
    /// False once vertices were written after <see cref="Bounds"/> was last computed or set: the box may no longer hold
    /// the mesh, so the renderer never leaves such a mesh out for lying outside a camera's view.
    /// </summary>
    internal bool BoundsFitVertices { get; private set; }

    public ReadOnlySpan<Vector3> VertexSpan => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector3> NormalSpan => normals.AsSpan(0, normalCount);

    public ReadOnlySpan<Vector4> TangentSpan => tangents.AsSpan(0, tangentCount);

    public ReadOnlySpan<Vector2> UvSpan => uv.AsSpan(0, uvCount);

    public ReadOnlySpan<Color> ColorSpan => colors.AsSpan(0, colorCount);

    /// <summary>A copy of the positions. Setting copies the array.</summary>
    public Vector3[] Vertices
    {
        get => VertexSpan.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => NormalSpan.ToArray();
        set => SetNormals(value);
    }

    public Vector4[] Tangents
    {
        get => TangentSpan.ToArray();
        set => SetTangents(value);
    }

    public Vector2[] Uv
    {
        get => UvSpan.ToArray();
        set => SetUv(value);
    }

    public Color[] Colors
    {
        get => ColorSpan.ToArray();
        set => SetColors(value);
    }

    /// <summary>The triangles of submesh 0 (a copy). Setting replaces submesh 0 only.</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set => SetTriangles(value, 0);
    }

    public int TotalIndexCount
    {
        get
        {
            int n = 0;
            foreach (var c in submeshCounts)
            {
                n += c;
            }

            return n;
        }
    }

    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        Copy(values, ref vertices, ref vertexCount);
        BoundsFitVertices = false;
    }

    public void SetNormals(ReadOnlySpan<Vector3> values) => Copy(values, ref normals, ref normalCount);

    public void SetTangents(ReadOnlySpan<Vector4> values) => Copy(values, ref tangents, ref tangentCount);

    public void SetUv(ReadOnlySpan<Vector2> values) => Copy(values, ref uv, ref uvCount);

    public void SetColors(ReadOnlySpan<Color> values) => Copy(values, ref colors, ref colorCount);

    /// <summary>Replaces a submesh's triangles; indices must address existing vertices.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int submesh, bool calculateBounds = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        }

        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[i]} is outside the {vertexCount} vertices.");
            }
        }

        if (submesh >= submeshes.Count)
        {
            SubmeshCount = submesh + 1;
        }

        var buffer = submeshes[submesh];
        if (buffer.Length < indices.Length)
        {
            buffer = new int[Math.Max(indices.Length, buffer.Length * 2)];
            submeshes[submesh] = buffer;
        }

        indices.CopyTo(buffer);
        submeshCounts[submesh] = indices.Length;
        if (calculateBounds)
        {
            RecalculateBounds();
        }

        Version++;
    }

    public int[] GetTriangles(int submesh) => GetTriangleSpan(submesh).ToArray();

    public ReadOnlySpan<int> GetTriangleSpan(int submesh) =>
        submesh < 0 || submesh >= submeshes.Count ? [] : submeshes[submesh].AsSpan(0, submeshCounts[submesh]);

    /// <summary>Removes all vertex data and triangles; the submesh count stays.</summary>
    public void Clear()
    {
        vertexCount = normalCount = tangentCount = uvCount = colorCount = 0;
        for (int i = 0; i < submeshCounts.Count; i++)
        {
            submeshCounts[i] = 0;
        }

        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = min;
        BoundsFitVertices = true;
        for (int i = 1; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles of every submesh, facing the clockwise front.</summary>
    public void RecalculateNormals()
    {
        Grow(ref normals, vertexCount);
        Array.Clear(normals, 0, vertexCount);
        for (int s = 0; s < submeshes.Count; s++)
        {
            var tris = GetTriangleSpan(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (int i = 0; i < vertexCount; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }

        normalCount = vertexCount;
        Version++;
    }

    /// <summary>Tangents from positions, uv and normals (w is the bitangent sign); needs uv and normals.</summary>
    public void RecalculateTangents()
    {
        if (uvCount != vertexCount || normalCount != vertexCount)
        {
            return;
        }

        var tan = new Vector3[vertexCount];
        var bit = new Vector3[vertexCount];
        for (int s = 0; s < submeshes.Count; s++)
        {
            var tris = GetTriangleSpan(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var e1 = vertices[b] - vertices[a];
                var e2 = vertices[c] - vertices[a];
                var d1 = uv[b] - uv[a];
                var d2 = uv[c] - uv[a];
                float det = (d1.X * d2.Y) - (d2.X * d1.Y);
                float r = MathF.Abs(det) < 1e-20f ? 0f : 1f / det;
                var t = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
                var bt = ((e2 * d1.X) - (e1 * d2.X)) * r;
                tan[a] += t;
                tan[b] += t;
                tan[c] += t;
                bit[a] += bt;
                bit[b] += bt;
                bit[c] += bt;
            }
        }

        Grow(ref tangents, vertexCount);
        for (int i = 0; i < vertexCount; i++)
        {
            var n = normals[i];
            var t = tan[i] - (n * Vector3.Dot(n, tan[i]));
            t = t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : Vector3.UnitX;
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }

        tangentCount = vertexCount;
        Version++;
    }

    /// <summary>A deep copy with its own buffers.</summary>
    /// <summary>Releases the mesh's GPU copy at once; the mesh is no longer drawn. Safe to call twice.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        RenderModule.ReleaseFromBackends(this);
    }

    public Mesh Copy()
    {
        var m = new Mesh(Name);
        m.CopyFrom(this);
        return m;
    }

    // An object copy gets meshes of its own, so a copy that rewrites its mesh leaves the original's alone.
    object ICloneResource.CloneResource() => Copy();

    /// <summary>Makes this mesh an exact copy of <paramref name="source"/>, reusing this mesh's buffers.</summary>
    public void CopyFrom(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        SetVertices(source.VertexSpan);
        SetNormals(source.NormalSpan);
        SetTangents(source.TangentSpan);
        SetUv(source.UvSpan);
        SetColors(source.ColorSpan);
        SubmeshCount = source.SubmeshCount;
        for (int i = 0; i < source.SubmeshCount; i++)
        {
            SetTriangles(source.GetTriangleSpan(i), i, false);
        }

        Bounds = source.Bounds;
        BoundsFitVertices = source.BoundsFitVertices;
        Version++;
    }

    /// <summary>
    /// Makes room for <paramref name="vertexCount"/> positions, normals and uv coordinates and for
    /// <paramref name="indexCount"/> indices of submesh 0, so a mesh that grows frame by frame towards a size known
    /// ahead is not copied at every doubling. What the mesh holds stays as it is.
    /// </summary>
    public void Reserve(int vertexCount, int indexCount) => Reserve(vertexCount, indexCount, null);

    /// <summary>
    /// As <see cref="Reserve(int, int)"/>, taking each stream's room from <paramref name="spare"/> where the spare's
    /// is large enough; the spare gets this mesh's smaller array in its place.
    /// </summary>
    internal void Reserve(int vertexCount, int indexCount, MeshBuffers? spare)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        var ownVertices = vertices;
        var ownNormals = normals;
        var ownUv = uv;
        var ownIndices = submeshes[0];
        Keep(ref vertices, vertexCount, this.vertexCount, spare?.Vertices);
        Keep(ref normals, vertexCount, normalCount, spare?.Normals);
        Keep(ref uv, vertexCount, uvCount, spare?.Uv);
        var buffer = submeshes[0];
        Keep(ref buffer, indexCount, submeshCounts[0], spare?.Indices);
        submeshes[0] = buffer;
        if (spare is not null)
        {
            // What was taken from the spare is replaced by what it replaced, so no array is held twice.
            Trade(ref spare.Vertices, vertices, ownVertices);
            Trade(ref spare.Normals, normals, ownNormals);
            Trade(ref spare.Uv, uv, ownUv);
            Trade(ref spare.Indices, buffer, ownIndices);
        }
    }

    /// <summary>
    /// Empties this mesh and hands its position, normal, uv and first-submesh index arrays to
    /// <paramref name="spare"/> wherever they are larger than the spare's own, which this mesh takes instead. For a
    /// mesh nothing will draw or read again: the next mesh reserved from the spare writes into those arrays.
    /// </summary>
    internal void GiveBuffers(MeshBuffers spare)
    {
        Clear();
        Swap(ref vertices, ref spare.Vertices);
        Swap(ref normals, ref spare.Normals);
        Swap(ref uv, ref spare.Uv);
        var buffer = submeshes[0];
        Swap(ref buffer, ref spare.Indices);
        submeshes[0] = buffer;
    }

    // Grows to exactly the size asked, keeping the first count items, into the spare's array if that one is large enough.
    private static void Keep<T>(ref T[] buffer, int size, int count, T[]? spare)
    {
        if (buffer.Length < size)
        {
            var grown = spare is not null && spare.Length >= size ? spare : new T[size];
            buffer.AsSpan(0, count).CopyTo(grown);
            buffer = grown;
        }
    }

    private static void Trade<T>(ref T[] spare, T[] now, T[] before)
    {
        if (ReferenceEquals(spare, now))
        {
            spare = before;
        }
    }

    // The larger array goes to the spare.
    private static void Swap<T>(ref T[] own, ref T[] spare)
    {
        if (own.Length > spare.Length)
        {
            (own, spare) = (spare, own);
        }
    }

    private static void Grow<T>(ref T[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            buffer = new T[Math.Max(size, buffer.Length * 2)];
        }
    }

    private void Copy<T>(ReadOnlySpan<T> values, ref T[] buffer, ref int count)
    {
        Grow(ref buffer, values.Length);
        values.CopyTo(buffer);
        count = values.Length;
        Version++;
    }
}
