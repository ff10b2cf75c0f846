using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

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

    // Texture units 1..6 carry a material's extra textures; 0 is the main texture, 7..9 are cube maps in raylib.
    internal const int FirstExtraMap = 1;
    internal const int LastExtraMap = 6;
    internal const int MapDiffuseLoc = 15;

    private readonly RaylibResourceCache resources = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Raylib_cs.RenderTexture2D target;
    private RlMaterial scratch;
    private bool hasTarget;
    private bool hasScratch;
    private int appliedFrameRate = int.MinValue;
    private LightingState lighting;
    private Vector3 cameraPosition;
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;
    private byte[] textBuffer = new byte[256];

    /// <summary>The GPU copies of meshes, textures, shaders and fonts, and their release.</summary>
    public RaylibResourceCache Resources => resources;

    public int ScreenWidth => Math.Max(1, Rl.GetScreenWidth());

    public int ScreenHeight => Math.Max(1, Rl.GetScreenHeight());

    public void BeginFrame()
    {
        resources.BeginFrame();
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
        var gpu = resources.Upload(mesh);
        if (gpu is null || submesh >= gpu.Parts.Length || gpu.Parts[submesh].VertexCount == 0)
        {
            return;
        }

        EnsureScratch();
        var shader = resources.ShaderFor(material.Shader);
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

        var rlFont = resources.FontFor(font);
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

        RaylibResourceCache.GpuShader? shader = null;
        if (material is not null && !material.IsDisposed && material.Shader.FragmentSource is not null)
        {
            Rlgl.DrawRenderBatchActive();
            shader = resources.ShaderFor(material.Shader);
            Rl.BeginShaderMode(shader.Program);
            SetUniforms(material, shader, isUi: true);
        }

        float h = target.Texture.Height;
        uint id = resources.TextureFor(texture ?? material?.MainTexture ?? Platform.Texture2D.White).Id;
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

        var rlFont = resources.FontFor(font);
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

        var rlFont = resources.FontFor(font);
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
        resources.EvictUnused();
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

    public void Release(Platform.Mesh mesh) => resources.Release(mesh);

    public void Release(Platform.Texture2D texture) => resources.Release(texture);

    public void Dispose()
    {
        resources.Dispose();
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

    private void Bind(Platform.Material material, RaylibResourceCache.GpuShader shader)
    {
        var main = material.MainTexture ?? Platform.Texture2D.White;
        scratch.Maps[0].Texture = resources.TextureFor(main);
        scratch.Maps[0].Color = ToRl(material.Color);
        SetUniforms(material, shader, isUi: false);
    }

    private void SetUniforms(Platform.Material material, RaylibResourceCache.GpuShader shader, bool isUi)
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

                    var tex = resources.TextureFor(p.Texture ?? Platform.Texture2D.White);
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

    private void UnbindExtraMaps(RaylibResourceCache.GpuShader shader)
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

    private void ReportOnce(string message)
    {
        if (reported.Add(message))
        {
            Log.Error(message);
        }
    }
}
