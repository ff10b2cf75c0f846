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
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Meshes of more vertices than this are drawn on their own.</summary>
    public const int MostVerticesEach = 1024;

    private const int Vertices = 8192;
    private const int Indices = Vertices * 3;

    private readonly List<RlMesh> gpu = [];
    private readonly Dictionary<Platform.Rendering.Shader, Platform.Rendering.Material> plain = new(ReferenceEqualityComparer.Instance);
    private readonly float[] positions = new float[Vertices * 3];
    private readonly float[] normals = new float[Vertices * 3];
    private readonly float[] uvs = new float[Vertices * 2];
    private readonly byte[] colors = new byte[Vertices * 4];
    private readonly ushort[] indices = new ushort[Indices];
    private int vertexCount;
    private int indexCount;
    private int usedThisFrame;

    /// <summary>The material of the meshes gathered so far; null while nothing is.</summary>
    public Platform.Rendering.Material? Material { get; private set; }

    /// <summary>Meshes gathered into the run so far.</summary>
    public int Count { get; private set; }

    public static bool Takes(Platform.Rendering.Mesh mesh, int submesh) =>
        mesh.VertexCount <= MostVerticesEach && mesh.GetTriangleSpan(submesh).Length <= MostVerticesEach * 3;

    public void BeginFrame() => usedThisFrame = 0;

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

        if ((Material is not null && !ReferenceEquals(Material, run)) || vertexCount + n > Vertices || indexCount + tris.Length > Indices)
        {
            return false;
        }

        Material = run;
        Count++;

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

    /// <summary>Sends the gathered run to a GPU mesh of its own and empties the run; the mesh to draw with the identity pose.</summary>
    public RlMesh Take()
    {
        if (usedThisFrame == gpu.Count)
        {
            var mesh = new RlMesh(Vertices, Indices / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            Rl.UploadMesh(ref mesh, true);
            gpu.Add(mesh);
        }

        var part = gpu[usedThisFrame++];
        Rl.UpdateMeshBuffer<float>(part, 0, positions.AsSpan(0, vertexCount * 3), 0);
        Rl.UpdateMeshBuffer<float>(part, 1, uvs.AsSpan(0, vertexCount * 2), 0);
        Rl.UpdateMeshBuffer<float>(part, 2, normals.AsSpan(0, vertexCount * 3), 0);
        Rl.UpdateMeshBuffer<byte>(part, 3, colors.AsSpan(0, vertexCount * 4), 0);
        Rl.UpdateMeshBuffer<ushort>(part, 6, indices.AsSpan(0, indexCount), 0);
        part.VertexCount = vertexCount;
        part.TriangleCount = indexCount / 3;
        vertexCount = 0;
        indexCount = 0;
        Count = 0;
        Material = null;
        return part;
    }

    public void Dispose()
    {
        foreach (var mesh in gpu)
        {
            Rl.UnloadMesh(mesh);
        }

        gpu.Clear();
        foreach (var white in plain.Values)
        {
            white.Dispose();
        }

        plain.Clear();
    }
}
