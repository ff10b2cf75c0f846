using System.Runtime.InteropServices;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Platform.Raylib;

/// <summary>
/// Draws through raylib into an off-screen picture the size of the window, then shows it; keeping the frame
/// off screen is what lets <see cref="CaptureFrame"/> read the last frame at any time.
/// The engine's view is left-handed and its triangles are clockwise seen from the front, so 3-D passes
/// cull GL's front (counter-clockwise) faces rather than flipping the picture.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int FontBaseSize = 64;
    private const int EvictAfterFrames = 300;

    // Texture units 1..6 carry a material's extra textures; 0 is the main texture, 7..9 are cube maps in raylib.
    private const int FirstExtraMap = 1;
    private const int LastExtraMap = 6;
    private const int MapDiffuseLoc = 15;

    private readonly Dictionary<Platform.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Shader, GpuShader> shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Font, RlFont> fonts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Platform.Mesh> evictScratch = [];
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Raylib_cs.RenderTexture2D target;
    private RlMaterial scratch;
    private bool hasTarget;
    private bool hasScratch;
    private int frame;
    private int appliedFrameRate = int.MinValue;
    private LightingState lighting;
    private Vector3 cameraPosition;
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;
    private float[] floatBuffer = new float[1024];
    private byte[] byteBuffer = new byte[1024];
    private ushort[] indexBuffer = new ushort[1024];
    private byte[] textBuffer = new byte[256];

    public int ScreenWidth => Math.Max(1, Rl.GetScreenWidth());

    public int ScreenHeight => Math.Max(1, Rl.GetScreenHeight());

    public void BeginFrame()
    {
        frame++;
        if (appliedFrameRate != Application.TargetFrameRate)
        {
            appliedFrameRate = Application.TargetFrameRate;
            Rl.SetTargetFPS(Math.Max(0, appliedFrameRate));
        }

        EnsureTarget();
        Rl.BeginDrawing();
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    public void BeginCamera(in CameraPass pass, in LightingState lightingState)
    {
        lighting = lightingState;
        cameraPosition = pass.Position;
        Rlgl.DrawRenderBatchActive();
        var r = pass.PixelRect;
        int x = (int)MathF.Round(r.X);
        int y = (int)MathF.Round(r.Y);
        int w = Math.Max(1, (int)MathF.Round(r.Width));
        int h = Math.Max(1, (int)MathF.Round(r.Height));
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (pass.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = pass.Background.ToBytes();
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                GlNative.Clear(GlNative.DepthBufferBit);
                break;
        }

        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    public void DrawMesh(Platform.Mesh mesh, int submesh, Platform.Material material, in Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        if (gpu is null || submesh >= gpu.Parts.Length || gpu.Parts[submesh].VertexCount == 0)
        {
            return;
        }

        EnsureScratch();
        var shader = ShaderFor(material.Shader);
        scratch.Shader = shader.Program;
        Bind(material, shader);
        if (material.IsTransparent)
        {
            Rlgl.DisableDepthMask();
        }

        Rl.DrawMesh(gpu.Parts[submesh], scratch, Matrix4x4.Transpose(world));
        if (material.IsTransparent)
        {
            Rlgl.EnableDepthMask();
        }

        UnbindExtraMaps(shader);
    }

    public void DrawWorldText(string text, Platform.Font? font, float size, in Matrix4x4 world, Platform.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }

        var rlFont = FontFor(font);
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        var local = Matrix4x4.CreateScale(1f / size, -1f / size, 1f) * world;
        Rlgl.MultMatrixf(Matrix4x4.Transpose(local));
        fixed (byte* utf8 = Utf8(text))
        {
            Rl.DrawTextEx(rlFont, (sbyte*)utf8, Vector2.Zero, size, Spacing(font, size), ToRl(color));
        }

        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, target.Texture.Width, target.Texture.Height);
    }

    public void DrawUITriangles(ReadOnlySpan<UIVertex> vertices, Platform.Texture2D? texture, Platform.Material? material)
    {
        if (vertices.Length < 3)
        {
            return;
        }

        GpuShader? shader = null;
        if (material is not null && !material.IsDisposed && material.Shader.FragmentSource is not null)
        {
            Rlgl.DrawRenderBatchActive();
            shader = ShaderFor(material.Shader);
            Rl.BeginShaderMode(shader.Program);
            SetUniforms(material, shader, isUi: true);
        }

        float h = target.Texture.Height;
        uint id = TextureFor(texture ?? material?.MainTexture ?? Platform.Texture2D.White).Id;
        Rlgl.DisableBackfaceCulling();
        int count = vertices.Length - (vertices.Length % 3);
        const int chunk = 3 * 1024;
        for (int start = 0; start < count; start += chunk)
        {
            int n = Math.Min(chunk, count - start);
            // Textured batches only keep their texture in quad mode, so each triangle goes as a quad whose
            // last corner repeats (as raylib draws its own textured triangles).
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            for (int i = start; i < start + n; i += 3)
            {
                Corner(vertices[i], h);
                Corner(vertices[i + 1], h);
                Corner(vertices[i + 2], h);
                Corner(vertices[i + 2], h);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (shader is not null)
        {
            Rlgl.DrawRenderBatchActive();
            UnbindExtraMaps(shader);
            Rl.EndShaderMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(in UIVertex v, float height)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    public void DrawText(string text, Platform.Font? font, float size, Vector2 topLeft, float rotationDegrees, Platform.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }

        var rlFont = FontFor(font);
        float h = target.Texture.Height;
        Rlgl.DisableBackfaceCulling();
        fixed (byte* utf8 = Utf8(text))
        {
            Rl.DrawTextPro(rlFont, (sbyte*)utf8, new Vector2(topLeft.X, h - topLeft.Y), Vector2.Zero, -rotationDegrees, size, Spacing(font, size), ToRl(color));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public Vector2 MeasureText(string text, Platform.Font? font, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, size);
        }

        var rlFont = FontFor(font);
        fixed (byte* utf8 = Utf8(text))
        {
            return Rl.MeasureTextEx(rlFont, (sbyte*)utf8, size, Spacing(font, size));
        }
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rl.EndTextureMode();
        Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        float w = target.Texture.Width;
        float h = target.Texture.Height;
        Rl.DrawTexturePro(
            target.Texture,
            new Raylib_cs.Rectangle(0f, 0f, w, -h),
            new Raylib_cs.Rectangle(0f, 0f, Rl.GetScreenWidth(), Rl.GetScreenHeight()),
            Vector2.Zero,
            0f,
            new RlColor(255, 255, 255, 255));
        Rl.EndDrawing();
        EvictUnused();
    }

    public Platform.Texture2D? CaptureFrame()
    {
        if (!hasTarget)
        {
            return null;
        }

        var image = Rl.LoadImageFromTexture(target.Texture);
        try
        {
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            // RGB: translucent UI leaves blended alpha in the off-screen picture; the screen shows it opaque.
            var result = new Platform.Texture2D(image.Width, image.Height, TextureFormat.RGB24) { Name = "Frame capture" };
            var span = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            result.SetPixels32(span);
            result.Apply();
            return result;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Writes the last frame drawn as a PNG (rows top first, as image files expect); false if there is none.</summary>
    public bool SaveLastFrame(string path)
    {
        if (!hasTarget)
        {
            return false;
        }

        var image = Rl.LoadImageFromTexture(target.Texture);
        try
        {
            // Translucent UI leaves blended alpha in the off-screen picture; the screen shows it opaque.
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
            Rl.ImageFlipVertical(ref image);
            return Rl.ExportImage(image, path);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Release(Platform.Mesh mesh)
    {
        if (meshes.Remove(mesh, out var gpu))
        {
            gpu.Unload();
        }
    }

    public void Release(Platform.Texture2D texture)
    {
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
        foreach (var f in fonts.Values)
        {
            Rl.UnloadFont(f);
        }

        fonts.Clear();
        if (hasTarget)
        {
            Rl.UnloadRenderTexture(target);
            hasTarget = false;
        }

        if (hasScratch)
        {
            // The scratch material's shader belongs to the shader cache; only its map array is ours.
            Rl.MemFree(scratch.Maps);
            hasScratch = false;
        }
    }

    private static RlColor ToRl(Platform.Color c)
    {
        var b = c.ToBytes();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    private static float Spacing(Platform.Font? font, float size) => (font ?? Platform.Font.Default) is null ? size / 10f : 0f;

    private void EnsureTarget()
    {
        int w = ScreenWidth;
        int h = ScreenHeight;
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }

        if (hasTarget)
        {
            Rl.UnloadRenderTexture(target);
        }

        target = Rl.LoadRenderTexture(w, h);
        hasTarget = true;
    }

    private void EnsureScratch()
    {
        if (!hasScratch)
        {
            scratch = Rl.LoadMaterialDefault();
            hasScratch = true;
        }
    }

    private void Bind(Platform.Material material, GpuShader shader)
    {
        var main = material.MainTexture ?? Platform.Texture2D.White;
        scratch.Maps[0].Texture = TextureFor(main);
        scratch.Maps[0].Color = ToRl(material.Color);
        SetUniforms(material, shader, isUi: false);
    }

    private void SetUniforms(Platform.Material material, GpuShader shader, bool isUi)
    {
        var program = shader.Program;
        if (!isUi)
        {
            SetVec3(program, shader.Location("_LightDir"), lighting.Direction);
            SetVec4(program, shader.Location("_LightColor"), lighting.Color.ToVector4());
            SetVec4(program, shader.Location("_Ambient"), lighting.Ambient.ToVector4());
            SetVec3(program, shader.Location("_CameraPos"), cameraPosition);
        }

        // A material that never set its tiling draws its texture once; the program may still hold the last one's.
        SetVec4(program, shader.Location(Platform.Material.MainTexStId), new Vector4(1f, 1f, 0f, 0f));
        int nextMap = FirstExtraMap;
        foreach (var p in material.Properties)
        {
            int loc = shader.Location(p.Id);
            if (loc < 0)
            {
                continue;
            }

            switch (p.Kind)
            {
                case MaterialPropertyKind.Float:
                    Rl.SetShaderValue(program, loc, p.Value.X, Raylib_cs.ShaderUniformDataType.Float);
                    break;
                case MaterialPropertyKind.Color:
                case MaterialPropertyKind.Vector:
                    SetVec4(program, loc, p.Value);
                    break;
                case MaterialPropertyKind.Texture:
                    if (p.Id == Platform.Material.MainTexId)
                    {
                        break;
                    }

                    if (nextMap > LastExtraMap)
                    {
                        ReportOnce($"Material \"{material.Name}\" has more textures than can be bound; the rest are left out.");
                        break;
                    }

                    var tex = TextureFor(p.Texture ?? Platform.Texture2D.White);
                    if (isUi)
                    {
                        // Batched draws do not go through material maps: bind the unit and the sampler directly.
                        Rlgl.ActiveTextureSlot(nextMap);
                        Rlgl.EnableTexture(tex.Id);
                        Rl.SetShaderValue(program, loc, nextMap, Raylib_cs.ShaderUniformDataType.Int);
                        Rlgl.ActiveTextureSlot(0);
                    }
                    else
                    {
                        EnsureScratch();
                        program.Locs[MapDiffuseLoc + nextMap] = loc;
                        scratch.Maps[nextMap].Texture = tex;
                    }

                    nextMap++;
                    break;
            }
        }

        shader.ExtraMapsBound = nextMap - FirstExtraMap;
    }

    private void UnbindExtraMaps(GpuShader shader)
    {
        for (int i = 0; i < shader.ExtraMapsBound; i++)
        {
            int map = FirstExtraMap + i;
            if (hasScratch)
            {
                scratch.Maps[map].Texture = default;
            }

            shader.Program.Locs[MapDiffuseLoc + map] = shader.OriginalLocs[map];
        }

        shader.ExtraMapsBound = 0;
    }

    private static void SetVec3(RlShader program, int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValue(program, loc, v, Raylib_cs.ShaderUniformDataType.Vec3);
        }
    }

    private static void SetVec4(RlShader program, int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValue(program, loc, v, Raylib_cs.ShaderUniformDataType.Vec4);
        }
    }

    private GpuShader ShaderFor(Platform.Shader shader)
    {
        if (shaders.TryGetValue(shader, out var gpu) && gpu.Version == shader.Version)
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
            EnsureScratch();
            program = Rl.LoadMaterialDefault().Shader;
        }
        else
        {
            program = Rl.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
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

        gpu = new GpuShader(program, shader.Version, owned);
        shaders[shader] = gpu;
        return gpu;
    }

    private RlTexture TextureFor(Platform.Texture2D texture)
    {
        if (texture.IsDisposed)
        {
            texture = Platform.Texture2D.White;
        }

        if (textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version == texture.Version)
            {
                return gpu.Texture;
            }

            fixed (Color32* data = texture.Pixels32)
            {
                Rl.UpdateTexture(gpu.Texture, data);
            }

            gpu.Version = texture.Version;
            Apply(gpu.Texture, texture);
            return gpu.Texture;
        }

        uint id;
        fixed (Color32* data = texture.Pixels32)
        {
            id = Rlgl.LoadTexture(data, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var rl = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        Apply(rl, texture);
        textures[texture] = new GpuTexture(rl, texture.Version);
        return rl;
    }

    private static void Apply(RlTexture rl, Platform.Texture2D texture)
    {
        Rl.SetTextureFilter(rl, texture.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(rl, texture.WrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    private RlFont FontFor(Platform.Font? font)
    {
        font ??= Platform.Font.Default;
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

    private GpuMesh? Upload(Platform.Mesh mesh)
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

    private RlMesh CreatePart(Platform.Mesh mesh, int submesh, bool hasColors)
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
        return part;
    }

    private void UpdateStreams(RlMesh part, Platform.Mesh mesh, int submesh, bool hasColors)
    {
        if (part.VertexCount == 0)
        {
            return;
        }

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

    private static void FillPositions(Platform.Mesh mesh, Span<float> dst) => MemoryMarshal.Cast<Vector3, float>(mesh.VertexSpan).CopyTo(dst);

    private static void FillNormals(Platform.Mesh mesh, Span<float> dst)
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

    private static void FillUv(Platform.Mesh mesh, Span<float> dst)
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

    private static void FillColors(Platform.Mesh mesh, Span<byte> dst)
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

    // Text goes to raylib as zero-terminated UTF-8 in a reused buffer, so labels cost no allocation a frame.
    private Span<byte> Utf8(string text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (textBuffer.Length < most)
        {
            textBuffer = new byte[Math.Max(most, textBuffer.Length * 2)];
        }

        int n = System.Text.Encoding.UTF8.GetBytes(text, textBuffer);
        textBuffer[n] = 0;
        return textBuffer.AsSpan(0, n + 1);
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

    // Meshes nobody drew for a while (rebuilt or dropped by their owners) give their GPU copies back.
    private void EvictUnused()
    {
        if (frame % 60 != 0)
        {
            return;
        }

        evictScratch.Clear();
        foreach (var pair in meshes)
        {
            if (frame - pair.Value.LastFrame > EvictAfterFrames)
            {
                evictScratch.Add(pair.Key);
            }
        }

        foreach (var mesh in evictScratch)
        {
            Release(mesh);
        }
    }

    private void ReportOnce(string message)
    {
        if (reported.Add(message))
        {
            Log.Error(message);
        }
    }

    private sealed class GpuMesh(RlMesh[] parts, int vertexCount, bool hasColors)
    {
        public RlMesh[] Parts { get; } = parts;

        public int Version { get; set; }

        public int LastFrame { get; set; }

        public bool Fits(Platform.Mesh mesh, bool colors)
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
    }

    private sealed class GpuShader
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
                OriginalLocs[i] = program.Locs[MapDiffuseLoc + i];
            }
        }

        public RlShader Program { get; }

        public int Version { get; }

        public bool Owned { get; }

        public int[] OriginalLocs { get; } = new int[LastExtraMap + 1];

        public int ExtraMapsBound { get; set; }

        public int Location(int propertyId)
        {
            if (!byId.TryGetValue(propertyId, out int loc))
            {
                loc = Rl.GetShaderLocation(Program, Platform.Shader.PropertyName(propertyId));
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
