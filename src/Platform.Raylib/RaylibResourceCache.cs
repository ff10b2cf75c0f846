using System.Runtime.InteropServices;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform.Raylib;

/// <summary>
/// The GPU copies of what the engine draws: meshes and textures (uploaded on first draw, updated when their
/// version changes, given back when nothing has drawn them for <see cref="EvictAfterFrames"/> frames or when
/// their owner releases them), shaders and fonts (kept for the run). Drawing lives in
/// <see cref="RaylibRenderBackend"/>; how long a GPU copy lives is decided here alone.
/// </summary>
public sealed unsafe class RaylibResourceCache : IDisposable
{
    /// <summary>A mesh or texture not drawn for this many frames gives its GPU copy back.</summary>
    public const int EvictAfterFrames = 300;

    private const int FontBaseSize = 64;
    private const int EvictEveryFrames = 60;

    private readonly Dictionary<Platform.Rendering.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Rendering.Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>Defined in the variant of a shader drawn for materials without a texture of their own, if its source asks for it.</summary>
    public const string UntexturedDefine = "NO_MAIN_TEXTURE";

    /// <summary>
    /// Marks a fragment shader whose every fragment is at the nearest depth: drawn with a transparent material (which
    /// writes no depth) it always passes the depth test, so the test is left out and its depth reads cost nothing.
    /// </summary>
    public const string NearestDepthPragma = "#pragma nearest_depth";

    private readonly Dictionary<Platform.Rendering.Shader, GpuShader> shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Rendering.Shader, GpuShader> untexturedShaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Rendering.Font, RlFont> fonts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Platform.Rendering.Mesh> evictMeshes = [];
    private readonly List<Platform.Rendering.Texture2D> evictTextures = [];
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly UiAtlas atlas = new();
    private float[] floatBuffer = new float[1024];
    private byte[] byteBuffer = new byte[1024];
    private ushort[] indexBuffer = new ushort[1024];
    private int frame;
    private bool sweepPending;

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    public int ShaderCount => shaders.Count + untexturedShaders.Count;

    public int FontCount => fonts.Count;

    /// <summary>Mesh streams and textures sent to the GPU so far (new or changed).</summary>
    public int Uploads { get; private set; }

    public void Release(Platform.Rendering.Mesh mesh)
    {
        if (meshes.Remove(mesh, out var gpu))
        {
            gpu.Unload();
        }
    }

    public void Release(Platform.Rendering.Texture2D texture)
    {
        atlas.Forget(texture);
        if (textures.Remove(texture, out var gpu))
        {
            Rlgl.UnloadTexture(gpu.Texture.Id);
        }
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values)
        {
            m.Unload();
        }

        meshes.Clear();
        foreach (var t in textures.Values)
        {
            Rlgl.UnloadTexture(t.Texture.Id);
        }

        textures.Clear();
        foreach (var s in shaders.Values)
        {
            if (s.Owned)
            {
                Rl.UnloadShader(s.Program);
            }
        }

        shaders.Clear();
        foreach (var s in untexturedShaders.Values)
        {
            if (s.Owned)
            {
                Rl.UnloadShader(s.Program);
            }
        }

        untexturedShaders.Clear();
        foreach (var f in fonts.Values)
        {
            Rl.UnloadFont(f);
        }

        fonts.Clear();
        atlas.Dispose();
    }

    /// <summary>
    /// After the next frame is drawn, gives back every mesh and texture that frame did not draw. Called when
    /// a scene unloads: what only that scene drew goes at once instead of a few seconds later, and what is
    /// still in use stays (anything dropped by mistake is simply uploaded again when it is next drawn).
    /// </summary>
    public void ReleaseUndrawnAfterNextFrame() => sweepPending = true;

    internal void BeginFrame()
    {
        frame++;
        atlas.BeginFrame();
    }

    /// <summary>The texture holding the font and the small UI images, 0 while it holds nothing.</summary>
    internal uint AtlasId => atlas.Id;

    /// <summary>Where the image lies in the shared UI texture (see <see cref="UiAtlas.TryPlace"/>); false if it is drawn alone.</summary>
    internal bool TryAtlas(Platform.Rendering.Texture2D texture, out Vector4 map)
    {
        if (texture.IsDisposed)
        {
            texture = Platform.Rendering.Texture2D.White;
        }

        // Its own copy is kept up to date and alive as well: a draw that cannot use the atlas needs it.
        TextureFor(texture);
        return atlas.TryPlace(texture, out map);
    }

    /// <summary>The font as drawn from the shared UI texture, or as loaded where it did not fit.</summary>
    internal RlFont AtlasFontFor(Platform.Rendering.Font? font)
    {
        var loaded = FontFor(font);
        return (font ?? Platform.Rendering.Font.Default) is null ? loaded : atlas.FontFor(loaded);
    }

    /// <summary>
    /// The shader's program; for a material without a texture of its own, the variant with
    /// <see cref="UntexturedDefine"/> defined where the fragment source mentions it: sampling the white texture
    /// changes no pixel, but a software renderer pays for it on every one.
    /// </summary>
    internal GpuShader ShaderFor(Platform.Rendering.Shader shader, bool untextured = false)
    {
        untextured &= shader.FragmentSource?.Contains(UntexturedDefine, StringComparison.Ordinal) == true;
        var cache = untextured ? untexturedShaders : shaders;
        if (cache.TryGetValue(shader, out var gpu) && gpu.Version == shader.Version)
        {
            return gpu;
        }

        if (gpu is not null && gpu.Owned)
        {
            Rl.UnloadShader(gpu.Program);
        }

        RlShader program;
        bool owned = false;
        if (shader.VertexSource is null && shader.FragmentSource is null)
        {
            program = Rl.LoadMaterialDefault().Shader;
        }
        else
        {
            program = Rl.LoadShaderFromMemory(shader.VertexSource, untextured ? Define(shader.FragmentSource!, UntexturedDefine) : shader.FragmentSource);
            if (!Rl.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
            {
                ReportOnce($"Shader \"{shader.Name}\" did not compile; it draws with the default shader.");
                program = Rl.LoadMaterialDefault().Shader;
            }
            else
            {
                owned = true;
            }
        }

        gpu = new GpuShader(program, shader.Version, owned)
        {
            NearestDepth = shader.FragmentSource?.Contains(NearestDepthPragma, StringComparison.Ordinal) == true,
        };
        cache[shader] = gpu;
        return gpu;
    }

    // A define goes after the version line, which must stay first.
    private static string Define(string source, string name)
    {
        int line = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n', StringComparison.Ordinal) + 1 : 0;
        return string.Concat(source.AsSpan(0, line), $"#define {name}\n", source.AsSpan(line));
    }

    internal RlTexture TextureFor(Platform.Rendering.Texture2D texture)
    {
        if (texture.IsDisposed)
        {
            texture = Platform.Rendering.Texture2D.White;
        }

        if (textures.TryGetValue(texture, out var gpu))
        {
            gpu.LastFrame = frame;
            if (gpu.Version == texture.Version)
            {
                return gpu.Texture;
            }

            fixed (Color32* data = texture.Pixels32)
            {
                Rl.UpdateTexture(gpu.Texture, data);
            }

            Uploads++;

            gpu.Version = texture.Version;
            Apply(gpu.Texture, texture);
            return gpu.Texture;
        }

        uint id;
        fixed (Color32* data = texture.Pixels32)
        {
            id = Rlgl.LoadTexture(data, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        }

        Uploads++;

        var rl = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        Apply(rl, texture);
        textures[texture] = new GpuTexture(rl, texture.Version) { LastFrame = frame };
        return rl;
    }

    private static void Apply(RlTexture rl, Platform.Rendering.Texture2D texture)
    {
        Rl.SetTextureFilter(rl, texture.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(rl, texture.WrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    internal RlFont FontFor(Platform.Rendering.Font? font)
    {
        font ??= Platform.Rendering.Font.Default;
        if (font is null)
        {
            return Rl.GetFontDefault();
        }

        if (fonts.TryGetValue(font, out var loaded))
        {
            return loaded;
        }

        var bytes = font.Data.ToArray();
        loaded = Rl.LoadFontFromMemory(".ttf", bytes, FontBaseSize, null!, 0);
        if (!Rl.IsFontValid(loaded) || loaded.Texture.Id == 0)
        {
            ReportOnce($"Font \"{font.Name}\" could not be loaded; text uses the built-in font.");
            loaded = Rl.GetFontDefault();
        }
        else
        {
            Rl.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Bilinear);
        }

        fonts[font] = loaded;
        return loaded;
    }

    internal GpuMesh? Upload(Platform.Rendering.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastFrame = frame;
            if (gpu.Version == mesh.Version)
            {
                return gpu;
            }
        }

        if (mesh.VertexCount > ushort.MaxValue)
        {
            ReportOnce($"Mesh \"{mesh.Name}\" has {mesh.VertexCount} vertices, more than the 65535 one draw can address; it is not drawn.");
            return null;
        }

        bool hasColors = mesh.ColorSpan.Length == mesh.VertexCount;
        if (gpu is not null && gpu.Fits(mesh, hasColors))
        {
            for (int s = 0; s < gpu.Parts.Length; s++)
            {
                UpdateStreams(gpu.Parts[s], mesh, s, hasColors);
            }

            gpu.Version = mesh.Version;
            return gpu;
        }

        gpu?.Unload();
        var parts = new RlMesh[mesh.SubmeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            parts[s] = CreatePart(mesh, s, hasColors);
        }

        gpu = new GpuMesh(parts, mesh.VertexCount, hasColors) { Version = mesh.Version, LastFrame = frame };
        meshes[mesh] = gpu;
        return gpu;
    }

    private RlMesh CreatePart(Platform.Rendering.Mesh mesh, int submesh, bool hasColors)
    {
        var tris = mesh.GetTriangleSpan(submesh);
        var part = new RlMesh(mesh.VertexCount, tris.Length / 3);
        if (mesh.VertexCount == 0 || tris.Length == 0)
        {
            return part;
        }

        part.AllocVertices();
        part.AllocTexCoords();
        part.AllocNormals();
        part.AllocIndices();
        if (hasColors)
        {
            part.AllocColors();
        }

        FillPositions(mesh, new Span<float>(part.Vertices, mesh.VertexCount * 3));
        FillUv(mesh, new Span<float>(part.TexCoords, mesh.VertexCount * 2));
        FillNormals(mesh, new Span<float>(part.Normals, mesh.VertexCount * 3));
        FillIndices(tris, new Span<ushort>(part.Indices, tris.Length));
        if (hasColors)
        {
            FillColors(mesh, new Span<byte>(part.Colors, mesh.VertexCount * 4));
        }

        Rl.UploadMesh(ref part, true);
        Uploads++;
        return part;
    }

    private void UpdateStreams(RlMesh part, Platform.Rendering.Mesh mesh, int submesh, bool hasColors)
    {
        if (part.VertexCount == 0)
        {
            return;
        }

        Uploads++;
        int n = mesh.VertexCount;
        var floats = Floats(n * 3);
        FillPositions(mesh, floats);
        Rl.UpdateMeshBuffer<float>(part, 0, floats, 0);
        FillNormals(mesh, floats);
        Rl.UpdateMeshBuffer<float>(part, 2, floats, 0);
        var uvs = Floats(n * 2);
        FillUv(mesh, uvs);
        Rl.UpdateMeshBuffer<float>(part, 1, uvs, 0);
        if (hasColors)
        {
            var bytes = Bytes(n * 4);
            FillColors(mesh, bytes);
            Rl.UpdateMeshBuffer<byte>(part, 3, bytes, 0);
        }

        var tris = mesh.GetTriangleSpan(submesh);
        var indices = Indices(tris.Length);
        FillIndices(tris, indices);
        Rl.UpdateMeshBuffer<ushort>(part, 6, indices, 0);
    }

    private static void FillPositions(Platform.Rendering.Mesh mesh, Span<float> dst) => MemoryMarshal.Cast<Vector3, float>(mesh.VertexSpan).CopyTo(dst);

    private static void FillNormals(Platform.Rendering.Mesh mesh, Span<float> dst)
    {
        var normals = mesh.NormalSpan;
        if (normals.Length == mesh.VertexCount)
        {
            MemoryMarshal.Cast<Vector3, float>(normals).CopyTo(dst);
            return;
        }

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            dst[(i * 3) + 0] = 0f;
            dst[(i * 3) + 1] = 1f;
            dst[(i * 3) + 2] = 0f;
        }
    }

    private static void FillUv(Platform.Rendering.Mesh mesh, Span<float> dst)
    {
        var uv = mesh.UvSpan;
        if (uv.Length == mesh.VertexCount)
        {
            MemoryMarshal.Cast<Vector2, float>(uv).CopyTo(dst);
        }
        else
        {
            dst[..(mesh.VertexCount * 2)].Clear();
        }
    }

    private static void FillColors(Platform.Rendering.Mesh mesh, Span<byte> dst)
    {
        var colors = mesh.ColorSpan;
        for (int i = 0; i < colors.Length; i++)
        {
            var b = colors[i].ToBytes();
            dst[(i * 4) + 0] = b.R;
            dst[(i * 4) + 1] = b.G;
            dst[(i * 4) + 2] = b.B;
            dst[(i * 4) + 3] = b.A;
        }
    }

    private static void FillIndices(ReadOnlySpan<int> tris, Span<ushort> dst)
    {
        for (int i = 0; i < tris.Length; i++)
        {
            dst[i] = (ushort)tris[i];
        }
    }

    private Span<float> Floats(int n)
    {
        if (floatBuffer.Length < n)
        {
            floatBuffer = new float[Math.Max(n, floatBuffer.Length * 2)];
        }

        return floatBuffer.AsSpan(0, n);
    }

    private Span<byte> Bytes(int n)
    {
        if (byteBuffer.Length < n)
        {
            byteBuffer = new byte[Math.Max(n, byteBuffer.Length * 2)];
        }

        return byteBuffer.AsSpan(0, n);
    }

    private Span<ushort> Indices(int n)
    {
        if (indexBuffer.Length < n)
        {
            indexBuffer = new ushort[Math.Max(n, indexBuffer.Length * 2)];
        }

        return indexBuffer.AsSpan(0, n);
    }

    // Meshes and textures nobody drew for a while (rebuilt, or dropped with their scene) give their GPU
    // copies back, and with them the last reference that kept the engine's object alive.
    internal void EvictUnused()
    {
        int keepSince;
        if (sweepPending)
        {
            sweepPending = false;
            keepSince = frame;
        }
        else if (frame % EvictEveryFrames == 0)
        {
            keepSince = frame - EvictAfterFrames;
        }
        else
        {
            return;
        }

        evictMeshes.Clear();
        foreach (var pair in meshes)
        {
            if (pair.Value.LastFrame < keepSince)
            {
                evictMeshes.Add(pair.Key);
            }
        }

        foreach (var mesh in evictMeshes)
        {
            Release(mesh);
        }

        evictTextures.Clear();
        foreach (var pair in textures)
        {
            if (pair.Value.LastFrame < keepSince)
            {
                evictTextures.Add(pair.Key);
            }
        }

        foreach (var texture in evictTextures)
        {
            Release(texture);
        }

        // What was kept only for these lists must not stay reachable through them.
        evictMeshes.Clear();
        evictTextures.Clear();
    }

    private void ReportOnce(string message)
    {
        if (reported.Add(message))
        {
            Log.Error(message);
        }
    }

    internal sealed class GpuMesh(RlMesh[] parts, int vertexCount, bool hasColors)
    {
        public RlMesh[] Parts { get; } = parts;

        public int Version { get; set; }

        public int LastFrame { get; set; }

        public bool Fits(Platform.Rendering.Mesh mesh, bool colors)
        {
            if (mesh.VertexCount != vertexCount || colors != hasColors || mesh.SubmeshCount != Parts.Length)
            {
                return false;
            }

            for (int s = 0; s < Parts.Length; s++)
            {
                if (Parts[s].TriangleCount * 3 != mesh.GetTriangleSpan(s).Length || Parts[s].VertexCount == 0)
                {
                    return false;
                }
            }

            return true;
        }

        public void Unload()
        {
            foreach (var p in Parts)
            {
                if (p.VaoId != 0 || p.Vertices != null)
                {
                    Rl.UnloadMesh(p);
                }
            }
        }
    }

    private sealed class GpuTexture(RlTexture texture, int version)
    {
        public RlTexture Texture { get; } = texture;

        public int Version { get; set; } = version;

        public int LastFrame { get; set; }
    }

    internal sealed class GpuShader
    {
        private readonly Dictionary<int, int> byId = [];
        private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

        public GpuShader(RlShader program, int version, bool owned)
        {
            Program = program;
            Version = version;
            Owned = owned;
            for (int i = 0; i < OriginalLocs.Length; i++)
            {
                OriginalLocs[i] = program.Locs[MaterialBinder.MapDiffuseLoc + i];
            }
        }

        public RlShader Program { get; }

        public int Version { get; }

        public bool Owned { get; }

        public int[] OriginalLocs { get; } = new int[MaterialBinder.LastExtraMap + 1];

        public int ExtraMapsBound { get; set; }

        /// <summary>Whether the fragment source carries <see cref="NearestDepthPragma"/>.</summary>
        public bool NearestDepth { get; init; }

        public int Location(int propertyId)
        {
            if (!byId.TryGetValue(propertyId, out int loc))
            {
                loc = Rl.GetShaderLocation(Program, Platform.Rendering.Shader.PropertyName(propertyId));
                byId.Add(propertyId, loc);
            }

            return loc;
        }

        public int Location(string name)
        {
            if (!byName.TryGetValue(name, out int loc))
            {
                loc = Rl.GetShaderLocation(Program, name);
                byName.Add(name, loc);
            }

            return loc;
        }
    }
}
