using Platform.Mathematics;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Raylib;

/// <summary>
/// Small meshes drawn one after another with the same material, gathered into one mesh in world space and drawn
/// with one call: a software renderer pays for every draw call, and a course is hundreds of small pieces, props and
/// coins sharing a handful of materials. Each gathered run goes into a GPU mesh of its own for the frame, so no
/// buffer the frame has already drawn from is written again before it is shown. Plain opaque materials (a colour
/// and nothing else) of one shader share a run: their colours go into the vertices, and the run draws with white.
/// A mesh gathered to the same place of a run's GPU mesh as the frame before, unchanged and unmoved (a course standing
/// still while the camera moves), is neither gathered nor sent again: only the stretch between the first and the last
/// mesh that changed (the racers) is.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Meshes of more vertices than this are drawn on their own.</summary>
    public const int MostVerticesEach = 1024;

    private const int Vertices = 8192;
    private const int IndexCount = Vertices * 3;

    // A race frame at the late levels, with every kind of piece in view, gathers five runs.
    private const int ReadyRuns = 6;

    private readonly List<Run> runs = [];
    private readonly Dictionary<Platform.Rendering.Shader, Platform.Rendering.Material> plain = new(ReferenceEqualityComparer.Instance);
    private Run? current;
    private int vertexCount;
    private int indexCount;
    private int usedThisFrame;

    // The stretch of the run's vertices and indices gathered anew this time, to be sent; empty while none is.
    private int dirtyVertexFrom;
    private int dirtyVertexTo;
    private int dirtyIndexFrom;
    private int dirtyIndexTo;

    /// <summary>The material of the meshes gathered so far; null while nothing is.</summary>
    public Platform.Rendering.Material? Material { get; private set; }

    /// <summary>Meshes gathered into the run so far.</summary>
    public int Count { get; private set; }

    public static bool Takes(Platform.Rendering.Mesh mesh, int submesh) =>
        mesh.VertexCount <= MostVerticesEach && mesh.GetTriangleSpan(submesh).Length <= MostVerticesEach * 3;

    /// <summary>Runs whose vertices had to be gathered and sent, at least in part, since the frame began.</summary>
    public int Rewritten { get; private set; }

    public void BeginFrame()
    {
        usedThisFrame = 0;
        Rewritten = 0;
    }

    /// <summary>Adds the mesh in world space; false when the run is full (or of another material) and must be drawn first.</summary>
    public bool TryAdd(Platform.Rendering.Mesh mesh, int submesh, Platform.Rendering.Material material, in Matrix4x4 world)
    {
        var tris = mesh.GetTriangleSpan(submesh);
        int n = mesh.VertexCount;
        var tint = new Color32(255, 255, 255, 255);
        var run = material;
        if (IsPlain(material))
        {
            run = PlainFor(material.Shader);
            tint = material.Color.ToBytes();
        }

        if ((Material is not null && !ReferenceEquals(Material, run)) || vertexCount + n > Vertices || indexCount + tris.Length > IndexCount)
        {
            return false;
        }

        if (Count == 0)
        {
            if (usedThisFrame == runs.Count)
            {
                // A run is about 350 KB of arrays on the large-object heap: the runs a late level's race frame needs are
                // made together on the first gather, as the game starts, not the first time a course gets crowded.
                int make = runs.Count == 0 ? ReadyRuns : 1;
                for (int i = 0; i < make; i++)
                {
                    runs.Add(new Run());
                }
            }

            current = runs[usedThisFrame];
            dirtyVertexFrom = dirtyIndexFrom = int.MaxValue;
            dirtyVertexTo = dirtyIndexTo = 0;
        }

        var r = current!;
        Material = run;
        var key = new Entry(mesh, mesh.Version, submesh, world, tint, run, vertexCount, indexCount);
        int entry = Count++;

        // Where the mesh was gathered to the same place last time, its vertices are still there: no other mesh of
        // the run has been written over them since (each writes only its own stretch).
        if (entry < r.EntryCount && r.Entries[entry].Same(key))
        {
            vertexCount += n;
            indexCount += tris.Length;
            return true;
        }

        dirtyVertexFrom = Math.Min(dirtyVertexFrom, vertexCount);
        dirtyVertexTo = vertexCount + n;
        dirtyIndexFrom = Math.Min(dirtyIndexFrom, indexCount);
        dirtyIndexTo = indexCount + tris.Length;
        if (entry == r.Entries.Length)
        {
            Array.Resize(ref r.Entries, r.Entries.Length * 2);
        }

        r.Entries[entry] = key;
        var positions = r.Positions;
        var normals = r.Normals;
        var uvs = r.Uvs;
        var colors = r.Colors;
        var indices = r.Indices;

        // Normals go through the inverse transpose, so a scaled piece still lights as it does drawn alone.
        var toNormal = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var v = mesh.VertexSpan;
        var nrm = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        bool hasNormals = nrm.Length == n;
        bool hasUv = uv.Length == n;
        bool hasColors = col.Length == n;
        for (int i = 0; i < n; i++)
        {
            int k = vertexCount + i;
            var p = Vector3.Transform(v[i], world);
            positions[(k * 3) + 0] = p.X;
            positions[(k * 3) + 1] = p.Y;
            positions[(k * 3) + 2] = p.Z;

            // Alone, a mesh without normals is lit as if they pointed up in its own space.
            var q = Vector3.TransformNormal(hasNormals ? nrm[i] : Vector3.UnitY, toNormal);
            float length = q.Length();
            q = length > 1e-12f ? q / length : Vector3.UnitY;
            normals[(k * 3) + 0] = q.X;
            normals[(k * 3) + 1] = q.Y;
            normals[(k * 3) + 2] = q.Z;
            var t = hasUv ? uv[i] : Vector2.Zero;
            uvs[(k * 2) + 0] = t.X;
            uvs[(k * 2) + 1] = t.Y;

            // Alone, a mesh without colours draws with white ones.
            var b = hasColors ? col[i].ToBytes() : new Color32(255, 255, 255, 255);
            colors[(k * 4) + 0] = Tint(b.R, tint.R);
            colors[(k * 4) + 1] = Tint(b.G, tint.G);
            colors[(k * 4) + 2] = Tint(b.B, tint.B);
            colors[(k * 4) + 3] = Tint(b.A, tint.A);
        }

        for (int i = 0; i < tris.Length; i++)
        {
            indices[indexCount + i] = (ushort)(vertexCount + tris[i]);
        }

        vertexCount += n;
        indexCount += tris.Length;
        return true;
    }

    // A material of the built-in lit or unlit shader (both multiply the vertex colour by the material's) that is only
    // a colour, opaque, with no texture: drawn with white and its colour in the vertices, it looks the same (to a step
    // of 1/255) and can share a run with others of its shader.
    private static bool IsPlain(Platform.Rendering.Material material)
    {
        if (material.RenderQueue != Platform.Rendering.Material.OpaqueQueue
            || (material.Shader.Name != Platform.Rendering.Shader.StandardName && material.Shader.Name != Platform.Rendering.Shader.UnlitName))
        {
            return false;
        }

        foreach (var p in material.Properties)
        {
            if (p.Id != Platform.Rendering.Material.ColorId)
            {
                return false;
            }

            var c = p.Value;
            if (c.X is < 0f or > 1f || c.Y is < 0f or > 1f || c.Z is < 0f or > 1f || c.W is < 0f or > 1f)
            {
                return false;
            }
        }

        return true;
    }

    private Platform.Rendering.Material PlainFor(Platform.Rendering.Shader shader)
    {
        if (!plain.TryGetValue(shader, out var white))
        {
            white = new Platform.Rendering.Material(shader) { Name = "Plain colours", Color = Platform.Mathematics.Color.White };
            plain.Add(shader, white);
        }

        return white;
    }

    private static byte Tint(byte value, byte tint) => tint == 255 ? value : (byte)(((value * tint) + 127) / 255);

    /// <summary>Sends the gathered run to its GPU mesh (what changed of it) and empties the run; the mesh to draw with the identity pose.</summary>
    public RlMesh Take()
    {
        var r = current!;
        usedThisFrame++;
        if (dirtyVertexTo > dirtyVertexFrom || dirtyIndexTo > dirtyIndexFrom)
        {
            int v0 = dirtyVertexFrom;
            int i0 = dirtyIndexFrom;
            int vn = dirtyVertexTo - v0;
            int ni = dirtyIndexTo - i0;
            Send(r.Gpu, 0, r.Positions.AsSpan(v0 * 3, vn * 3), v0 * 3 * sizeof(float));
            Send(r.Gpu, 1, r.Uvs.AsSpan(v0 * 2, vn * 2), v0 * 2 * sizeof(float));
            Send(r.Gpu, 2, r.Normals.AsSpan(v0 * 3, vn * 3), v0 * 3 * sizeof(float));
            Send(r.Gpu, 3, r.Colors.AsSpan(v0 * 4, vn * 4), v0 * 4);
            Send(r.Gpu, 6, r.Indices.AsSpan(i0, ni), i0 * sizeof(ushort));
            Rewritten++;
        }

        r.EntryCount = Count;
        r.Gpu.VertexCount = vertexCount;
        r.Gpu.TriangleCount = indexCount / 3;
        vertexCount = 0;
        indexCount = 0;
        Count = 0;
        Material = null;
        current = null;
        return r.Gpu;
    }

    private static void Send<T>(RlMesh mesh, int buffer, Span<T> data, int offset)
        where T : unmanaged
    {
        if (!data.IsEmpty)
        {
            Rl.UpdateMeshBuffer(mesh, buffer, data, offset);
        }
    }

    public void Dispose()
    {
        foreach (var run in runs)
        {
            Rl.UnloadMesh(run.Gpu);
        }

        runs.Clear();
        foreach (var white in plain.Values)
        {
            white.Dispose();
        }

        plain.Clear();
    }

    // One GPU mesh of a frame's runs, with the vertices it was last sent and the meshes they were gathered from.
    private sealed class Run
    {
        public readonly float[] Positions = new float[Vertices * 3];
        public readonly float[] Normals = new float[Vertices * 3];
        public readonly float[] Uvs = new float[Vertices * 2];
        public readonly byte[] Colors = new byte[Vertices * 4];
        public readonly ushort[] Indices = new ushort[IndexCount];
        public Entry[] Entries = new Entry[256];
        public int EntryCount;
        public RlMesh Gpu;

        public Run()
        {
            Gpu = new RlMesh(Vertices, IndexCount / 3);
            Gpu.AllocVertices();
            Gpu.AllocTexCoords();
            Gpu.AllocNormals();
            Gpu.AllocColors();
            Gpu.AllocIndices();
            Rl.UploadMesh(ref Gpu, true);
            Gpu.VertexCount = 0;
            Gpu.TriangleCount = 0;
        }
    }

    // A mesh as gathered: the same one at the same version, pose, tint and run, from the same first vertex and index,
    // gathers to the same vertices in the same place.
    private readonly record struct Entry(Platform.Rendering.Mesh Mesh, int Version, int Submesh, Matrix4x4 World, Color32 Tint, Platform.Rendering.Material Run, int FirstVertex, int FirstIndex)
    {
        public bool Same(in Entry other) =>
            ReferenceEquals(Mesh, other.Mesh) && Version == other.Version && Submesh == other.Submesh && FirstVertex == other.FirstVertex
            && FirstIndex == other.FirstIndex && World == other.World && Tint.R == other.Tint.R && Tint.G == other.Tint.G
            && Tint.B == other.Tint.B && Tint.A == other.Tint.A && ReferenceEquals(Run, other.Run);
    }
}
