using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Raylib;

/// <summary>
/// Draws through raylib straight into the window; the frame the player last saw, for
/// <see cref="CaptureFrame()"/> and <see cref="SaveLastFrame"/>, is kept by a <see cref="RaylibFrameKeeper"/>
/// (nothing extra while keeping is paused, or where the back buffer keeps a shown frame anyway).
/// The engine's view is left-handed and its triangles are clockwise seen from the front, so 3-D passes
/// cull GL's front (counter-clockwise) faces rather than flipping the picture.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly RaylibResourceCache resources = new();
    private readonly MeshBatch batch = new();
    private readonly UiPlainFill plain = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly RaylibFrameKeeper frames;
    private readonly MaterialBinder binder;

    private bool screenSpace;
    private uint screenTexture;
    private RenderStats counting;
    private int uploadsBefore;
    private long frameStarted;
    private int frameWidth = 1;
    private int frameHeight = 1;
    private bool clearPending;
    private int appliedFrameRate = int.MinValue;
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;
    private byte[] textBuffer = new byte[256];
    private uint fragmentQuery;
    private long segmentStarted;
    private bool profiling;
    private int passX;
    private int passY;
    private int passWidth;
    private int passHeight;
    private readonly (int X, int Y, int Width, int Height)[] pieces = new (int, int, int, int)[MostPieces];
    private int pieceCount;
    private int scissorBottom;
    private int scissorTop;

    // The mesh draws each of the first cameras made the frame before, each a draw call more for every piece cut.
    private readonly int[] drawsSeen = new int[4];
    private int drawsThisPass;

    public RaylibRenderBackend()
    {
        frames = new RaylibFrameKeeper(ReportOnce);
        binder = new MaterialBinder(resources, ReportOnce);
    }

    /// <summary>The GPU copies of meshes, textures, shaders and fonts, and their release.</summary>
    public RaylibResourceCache Resources => resources;

    public int ScreenWidth => Math.Max(1, Rl.GetScreenWidth());

    public int ScreenHeight => Math.Max(1, Rl.GetScreenHeight());

    public bool KeepFrameForCapture { get; set; } = true;

    /// <summary>What the last frame drawn asked of the GPU.</summary>
    public RenderStats LastFrameStats { get; private set; }

    /// <summary>Whether a shown frame stays in the back buffer until the next is drawn; tried before the first frame.</summary>
    internal bool SwapKeepsFrame
    {
        get => frames.SwapKeepsFrame;
        set => frames.SwapKeepsFrame = value;
    }

    /// <summary>Keeps every frame for capture whatever the scenes ask, as the desktop host's picture options need.</summary>
    public bool AlwaysKeepFrames { get; set; }

    /// <summary>
    /// Waits out each camera pass, the screen-space drawing and the present, timing each and counting the fragments
    /// it wrote, for <see cref="LastFrameStats"/>. The waits cost what the GPU would otherwise overlap: for
    /// finding where a frame goes, never for a frame's own figure.
    /// </summary>
    public bool Profiling { get; set; }

    public void BeginFrame()
    {
        resources.BeginFrame();
        batch.BeginFrame();
        frameStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        counting = default;

        // Read once a frame, so the waits and counts pair up whenever the switch is thrown.
        profiling = Profiling;
        uploadsBefore = resources.Uploads;
        if (appliedFrameRate != Application.TargetFrameRate)
        {
            appliedFrameRate = Application.TargetFrameRate;
            Rl.SetTargetFPS(Math.Max(0, appliedFrameRate));
        }

        frameWidth = ScreenWidth;
        frameHeight = ScreenHeight;
        frames.ProbeSwap(frameWidth, frameHeight);
        Rl.BeginDrawing();
        clearPending = true;
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        if (profiling)
        {
            GlNative.Finish();
            counting.PresentMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds;
            BeginSegment();
        }
    }

    public void BeginCamera(in CameraPass pass, in LightingState lightingState)
    {
        binder.SetCamera(lightingState, pass.Position);
        counting.Cameras++;
        drawsThisPass = 0;
        Rlgl.DrawRenderBatchActive();
        if (profiling)
        {
            EndSegment(ref counting.OverlayMilliseconds, ref counting.OverlayFragments);
            BeginSegment();
        }

        screenSpace = false;
        var r = pass.PixelRect;
        int x = (int)MathF.Round(r.X);
        int y = (int)MathF.Round(r.Y);
        int w = Math.Max(1, (int)MathF.Round(r.Width));
        int h = Math.Max(1, (int)MathF.Round(r.Height));

        // A camera that clears the whole window to its colour clears it in the frame's place.
        clearPending &= pass.ClearFlags != CameraClearFlags.SolidColor || x != 0 || y != 0 || w != frameWidth || h != frameHeight;
        ResolveClear();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        passX = x;
        passY = y;
        passWidth = w;
        passHeight = h;
        switch (pass.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = pass.Background.ToBytes();
                ClearWhole(c.R, c.G, c.B);
                counting.Clears++;
                break;
            case CameraClearFlags.Depth:
                GlNative.Clear(GlNative.DepthBufferBit | GlNative.StencilBufferBit);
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


    // The frame's own clear waits for what is drawn first: where that is a camera clearing the whole window to its
    // colour, the one clear does for both (a software renderer would merge the two anyway, a GPU would fill twice).
    private void ResolveClear()
    {
        if (clearPending)
        {
            clearPending = false;
            ClearWhole(0, 0, 0);
            counting.Clears++;
        }
    }

    // The stencil shares its words with depth and nothing here uses it: cleared together, a software renderer fills the
    // words outright, where clearing depth alone has it read and mask every one to keep the stencil bits (about a
    // sixteenth of a race frame's work on llvmpipe); a GPU clears both at once as cheaply as either.
    private static void ClearWhole(byte r, byte g, byte b)
    {
        Rlgl.ClearColor(r, g, b, 255);
        GlNative.Clear(GlNative.ColorBufferBit | GlNative.DepthBufferBit | GlNative.StencilBufferBit);
    }

    /// <summary>Whether large UI images draw their plain white parts as flat colour; off only to compare pictures and times.</summary>
    public bool SplitsPlainFill { get; set; } = true;

    /// <summary>Whether a camera leaves unfilled what the UI drawn after it paints opaque; off only to compare pictures.</summary>
    public bool HidesCovered { get; set; } = true;

    /// <summary>Whether a camera's meshes are drawn only through the pieces of its view the UI leaves seen; off only to compare.</summary>
    public bool CutsAroundCovered { get; set; } = true;

    /// <summary>
    /// A software renderer pays for every pixel a camera fills, seen or not. Bands of opaque UI across the camera's
    /// whole width at its top or bottom edge (the banner) shrink its scissor, so nothing there is even rasterised.
    /// Of the other rectangles large enough to be worth it, those whose cutting out pays for the extra draw calls are
    /// left out of the scissor too: the camera's meshes are each drawn once through every piece of the view left seen.
    /// The rest are drawn under as they come: giving them the nearest depth, for the depth test to turn the camera's
    /// fragments away, was measured here to cost in scissored clears what it saved in fill. Only pixels whose centres
    /// lie inside a rectangle count, so the picture stays the same.
    /// </summary>
    public void HideCovered(ReadOnlySpan<Rect> covered)
    {
        if (!HidesCovered)
        {
            return;
        }

        int bottom = passY;
        int top = passY + passHeight;
        for (bool shrunk = true; shrunk;)
        {
            shrunk = false;
            foreach (var r in covered)
            {
                Inside(r, out int x0, out int y0, out int x1, out int y1);
                if (x0 > passX || x1 < passX + passWidth || y0 >= y1)
                {
                    continue;
                }

                if (y0 <= bottom && y1 > bottom)
                {
                    bottom = y1;
                    shrunk = true;
                }

                if (y1 >= top && y0 < top)
                {
                    top = y0;
                    shrunk = true;
                }
            }
        }

        top = Math.Max(top, bottom);
        Rlgl.Scissor(passX, bottom, passWidth, top - bottom);

        // The largest rectangles left, largest first, are cut out of what the meshes are drawn through.
        Span<(int X0, int Y0, int X1, int Y1)> large = stackalloc (int, int, int, int)[ScissorPieces.MostCovered];
        int n = 0;
        foreach (var r in covered)
        {
            Inside(r, out int x0, out int y0, out int x1, out int y1);
            x0 = Math.Max(x0, passX);
            x1 = Math.Min(x1, passX + passWidth);
            y0 = Math.Max(y0, bottom);
            y1 = Math.Min(y1, top);
            long area = (long)(x1 - x0) * (y1 - y0);
            if (x1 <= x0 || y1 <= y0 || area < LeastCutArea)
            {
                continue;
            }

            int at = n < large.Length ? n++ : n;
            while (at > 0 && Area(large[at - 1]) < area)
            {
                if (at < large.Length)
                {
                    large[at] = large[at - 1];
                }

                at--;
            }

            if (at < large.Length)
            {
                large[at] = (x0, y0, x1, y1);
            }
        }

        // Of every choice of them, the one that leaves the fewest pixels to draw, a piece counted as the pixels its extra
        // draw calls would have filled.
        Span<(int X, int Y, int Width, int Height)> trial = stackalloc (int, int, int, int)[MostPieces];
        Span<(int X0, int Y0, int X1, int Y1)> chosen = stackalloc (int, int, int, int)[ScissorPieces.MostCovered];
        long best = (long)passWidth * (top - bottom);
        int bestMask = 0;
        pieceCount = 0;
        for (int mask = 1; mask < (CutsAroundCovered ? 1 << n : 1); mask++)
        {
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                if ((mask & (1 << i)) != 0)
                {
                    chosen[k++] = large[i];
                }
            }

            int got = ScissorPieces.Cut((passX, bottom, passWidth, top - bottom), chosen[..k], trial);
            if (got <= 0)
            {
                continue;
            }

            long cost = (got - 1) * PieceCost * Math.Max(1, drawsSeen[Math.Min(counting.Cameras, drawsSeen.Length) - 1]);
            for (int i = 0; i < got; i++)
            {
                cost += (long)trial[i].Width * trial[i].Height;
            }

            if (cost < best)
            {
                best = cost;
                bestMask = mask;
                pieceCount = got;
                trial[..got].CopyTo(pieces);
            }
        }

        int cut = 0;
        for (int i = 0; i < n; i++)
        {
            cut += (bestMask >> i) & 1;
        }

        counting.Pieces += pieceCount;
        scissorBottom = bottom;
        scissorTop = top;
        counting.Hidden += cut;
    }

    private static long Area((int X0, int Y0, int X1, int Y1) r) => (long)(r.X1 - r.X0) * (r.Y1 - r.Y0);

    // The most pieces a camera's meshes are drawn through, each a draw call of every mesh the camera draws.
    private const int MostPieces = 8;

    // The pixels one more draw call of a camera's meshes costs as much as here, its vertices drawn again included.
    private const long PieceCost = 48 * 1024;

    // Below this many pixels a rectangle is not worth a piece.
    private const int LeastCutArea = 48 * 1024;

    // The whole pixels whose centres lie inside the rectangle (x1, y1 exclusive), a hundredth of a pixel to spare.
    private static void Inside(in Rect r, out int x0, out int y0, out int x1, out int y1)
    {
        const float spare = 0.01f;
        x0 = (int)MathF.Ceiling(r.XMin - 0.5f + spare);
        y0 = (int)MathF.Ceiling(r.YMin - 0.5f + spare);
        x1 = (int)MathF.Floor(r.XMax - 0.5f - spare) + 1;
        y1 = (int)MathF.Floor(r.YMax - 0.5f - spare) + 1;
    }

    public void DrawMesh(Platform.Rendering.Mesh mesh, int submesh, Platform.Rendering.Material material, in Matrix4x4 world)
    {
        ResolveClear();
        if (screenSpace)
        {
            LeaveScreenSpace();
        }

        if (MeshBatch.Takes(mesh, submesh))
        {
            if (mesh.VertexCount == 0 || submesh >= mesh.SubmeshCount || mesh.GetTriangleSpan(submesh).Length == 0)
            {
                return;
            }

            if (!batch.TryAdd(mesh, submesh, material, world))
            {
                DrawBatch();
                batch.TryAdd(mesh, submesh, material, world);
            }

            counting.Batched++;
            return;
        }

        DrawBatch();
        var gpu = resources.Upload(mesh);
        if (gpu is null || submesh >= gpu.Parts.Length || gpu.Parts[submesh].VertexCount == 0)
        {
            return;
        }

        Draw(gpu.Parts[submesh], material, Matrix4x4.Transpose(world));
    }

    private void DrawBatch()
    {
        if (batch.Material is { } material)
        {
            Draw(batch.Take(), material, Matrix4x4.Identity);
        }
    }

    private void Draw(RlMesh part, Platform.Rendering.Material material, Matrix4x4 transform)
    {
        counting.MeshDraws++;
        drawsThisPass++;
        counting.MeshTriangles += part.TriangleCount;
        var main = material.MainTexture;
        var shader = resources.ShaderFor(material.Shader, untextured: main is null || ReferenceEquals(main, Platform.Rendering.Texture2D.White));
        var drawn = binder.BindMesh(material, shader);
        // A transparent overlay at the nearest depth passes the test anyway: a software renderer spares its depth reads.
        bool overAll = material.IsTransparent && shader.NearestDepth;
        if (material.IsTransparent)
        {
            Rlgl.DisableDepthMask();
        }

        if (overAll)
        {
            Rlgl.DisableDepthTest();
        }

        if (pieceCount > 0)
        {
            // Only what the UI leaves seen: each piece its own draw of the same mesh.
            counting.MeshDraws += pieceCount - 1;
            for (int k = 0; k < pieceCount; k++)
            {
                var p = pieces[k];
                Rlgl.Scissor(p.X, p.Y, p.Width, p.Height);
                Rl.DrawMesh(part, drawn, transform);
            }

            Rlgl.Scissor(passX, scissorBottom, passWidth, scissorTop - scissorBottom);
        }
        else
        {
            Rl.DrawMesh(part, drawn, transform);
        }

        if (overAll)
        {
            Rlgl.EnableDepthTest();
        }

        if (material.IsTransparent)
        {
            Rlgl.EnableDepthMask();
        }

        binder.Unbind(shader);
    }

    public void DrawWorldText(string text, Platform.Rendering.Font? font, float size, in Matrix4x4 world, Platform.Mathematics.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }

        counting.Texts++;
        counting.Glyphs += text.Length;
        var rlFont = resources.AtlasFontFor(font);
        EnterScreenSpace();
        CountScreenDraw(rlFont.Texture.Id, false);
        Rlgl.PushMatrix();
        var local = Matrix4x4.CreateScale(1f / size, -1f / size, 1f) * world;
        Rlgl.MultMatrixf(Matrix4x4.Transpose(local));
        fixed (byte* utf8 = Utf8(text))
        {
            Rl.DrawTextEx(rlFont, (sbyte*)utf8, Vector2.Zero, size, Spacing(font, size), ToRl(color));
        }

        Rlgl.PopMatrix();
    }

    public void EndCamera()
    {
        DrawBatch();
        LeaveScreenSpace();
        pieceCount = 0;
        drawsSeen[Math.Min(counting.Cameras, drawsSeen.Length) - 1] = drawsThisPass;
        if (profiling)
        {
            EndSegment(ref counting.CameraMilliseconds, ref counting.CameraFragments);
            BeginSegment();
        }

        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();

        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, frameWidth, frameHeight);
    }

    public void DrawUITriangles(ReadOnlySpan<UIVertex> vertices, Platform.Rendering.Texture2D? texture, Platform.Rendering.Material? material)
    {
        if (vertices.Length < 3)
        {
            return;
        }

        ResolveClear();
        counting.UiBatches++;
        counting.UiTriangles += vertices.Length / 3;
        RaylibResourceCache.GpuShader? shader = null;
        if (material is not null && !material.IsDisposed && material.Shader.FragmentSource is not null)
        {
            Rlgl.DrawRenderBatchActive();
            shader = resources.ShaderFor(material.Shader);
            Rl.BeginShaderMode(shader.Program);
            binder.BindBatched(material, shader);
        }

        float h = frameHeight;
        var image = texture ?? material?.MainTexture ?? Platform.Rendering.Texture2D.White;
        var map = new Vector4(1f, 1f, 0f, 0f);
        uint id;
        if (shader is null && WithinImage(vertices) && resources.TryAtlas(image, out map))
        {
            id = resources.AtlasId;
        }
        else
        {
            map = new Vector4(1f, 1f, 0f, 0f);
            id = resources.TextureFor(image).Id;
        }

        EnterScreenSpace();
        if (shader is null && SplitsPlainFill && UiPlainFill.IsWholeQuad(vertices) && DrawSplit(vertices, image, id, map))
        {
            return;
        }

        CountScreenDraw(id, shader is not null);
        int count = vertices.Length - (vertices.Length % 3);
        const int chunk = 1024;
        int i = 0;
        while (i < count)
        {
            // Textured batches only keep their texture in quad mode. Two triangles that share a diagonal (as a
            // rectangle's do: a, b, c then a, c, d) go as the one quad a, b, c, d, which GL splits along the same
            // diagonal; any other triangle goes as a quad whose last corner repeats (as raylib draws its own).
            Rlgl.CheckRenderBatchLimit(Math.Min(chunk, (count - i) / 3) * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            for (int quads = 0; quads < chunk && i < count; quads++)
            {
                Corner(vertices[i], h, map);
                Corner(vertices[i + 1], h, map);
                Corner(vertices[i + 2], h, map);
                if (i + 5 < count && Same(vertices[i + 3], vertices[i]) && Same(vertices[i + 4], vertices[i + 2]))
                {
                    Corner(vertices[i + 5], h, map);
                    i += 6;
                }
                else
                {
                    Corner(vertices[i + 2], h, map);
                    i += 3;
                }
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (shader is not null)
        {
            Rlgl.DrawRenderBatchActive();
            binder.Unbind(shader);
            Rl.EndShaderMode();
        }
    }

    // A large quad's plain white band goes flat, the rest from its texture as before, the quad drawn as it came through a
    // scissor on either side of the band; false if it is not worth it.
    private bool DrawSplit(ReadOnlySpan<UIVertex> vertices, Platform.Rendering.Texture2D image, uint id, Vector4 map)
    {
        Span<(int X, int Y, int Width, int Height)> rest = stackalloc (int, int, int, int)[2];
        int n = plain.DrawPlain(vertices, plain.WhiteBands(image.IsDisposed ? Platform.Rendering.Texture2D.White : image), frameHeight, rest);
        if (n < 0)
        {
            return false;
        }

        counting.ScreenDraws++;
        screenTexture = 0;
        if (n == 0)
        {
            return true;
        }

        float h = frameHeight;
        Rlgl.EnableScissorTest();
        for (int k = 0; k < n; k++)
        {
            var r = rest[k];
            if (r.Width <= 0 || r.Height <= 0)
            {
                continue;
            }

            counting.ScreenDraws++;

            // Raylib draws the screen top down; the scissor counts from the bottom.
            Rlgl.Scissor(r.X, frameHeight - r.Y - r.Height, r.Width, r.Height);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            Corner(vertices[0], h, map);
            Corner(vertices[1], h, map);
            Corner(vertices[2], h, map);
            Corner(vertices[5], h, map);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.DisableScissorTest();
        return true;
    }

    // Only images whose corners stay inside them can come from the shared texture; beyond, they would read their neighbours.
    private static bool WithinImage(ReadOnlySpan<UIVertex> vertices)
    {
        foreach (var v in vertices)
        {
            if (v.Uv.X < 0f || v.Uv.X > 1f || v.Uv.Y < 0f || v.Uv.Y > 1f)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Same(in UIVertex a, in UIVertex b) =>
        a.Position == b.Position && a.Uv == b.Uv && a.Color.R == b.Color.R && a.Color.G == b.Color.G && a.Color.B == b.Color.B && a.Color.A == b.Color.A;

    private static void Corner(in UIVertex v, float height, Vector4 map)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f((v.Uv.X * map.X) + map.Z, (v.Uv.Y * map.Y) + map.W);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    public void DrawText(string text, Platform.Rendering.Font? font, float size, Vector2 topLeft, float rotationDegrees, Platform.Mathematics.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }

        counting.Texts++;
        counting.Glyphs += text.Length;
        var rlFont = resources.AtlasFontFor(font);
        float h = frameHeight;
        EnterScreenSpace();
        CountScreenDraw(rlFont.Texture.Id, false);
        fixed (byte* utf8 = Utf8(text))
        {
            Rl.DrawTextPro(rlFont, (sbyte*)utf8, new Vector2(topLeft.X, h - topLeft.Y), Vector2.Zero, -rotationDegrees, size, Spacing(font, size), ToRl(color));
        }
    }

    // Screen-space images and text (and a camera's world text) share raylib's batch, which draws them in order and
    // starts a new draw call only where the texture changes; culling is off for all of them at once (their corners
    // turn either way once y is flipped), so nothing between them has to go out early.
    private void EnterScreenSpace()
    {
        ResolveClear();
        if (!screenSpace)
        {
            DrawBatch();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            screenSpace = true;
            screenTexture = 0;
        }
    }

    // Raylib's batch goes on with the same draw call while the texture stays and nothing flushes it.
    private void CountScreenDraw(uint texture, bool ownShader)
    {
        if (ownShader || texture != screenTexture)
        {
            counting.ScreenDraws++;
        }

        screenTexture = ownShader ? 0 : texture;
    }

    private void LeaveScreenSpace()
    {
        Rlgl.DrawRenderBatchActive();
        if (screenSpace)
        {
            Rlgl.EnableBackfaceCulling();
            screenSpace = false;
        }
    }

    public Vector2 MeasureText(string text, Platform.Rendering.Font? font, float size)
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
        ResolveClear();
        LeaveScreenSpace();
        long presentStarted = 0;
        if (profiling)
        {
            EndSegment(ref counting.OverlayMilliseconds, ref counting.OverlayFragments);
            presentStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        frames.BeforePresent(KeepFrameForCapture || AlwaysKeepFrames, frameWidth, frameHeight);
        counting.SubmitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds;
        Rl.EndDrawing();
        if (profiling)
        {
            GlNative.Finish();
            counting.PresentMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(presentStarted).TotalMilliseconds;
        }

        counting.Kept = frames.KeptLast;
        counting.RunsSent = batch.Rewritten;
        counting.Uploads = resources.Uploads - uploadsBefore;
        counting.DrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds;
        LastFrameStats = counting;
        resources.EvictUnused();
    }

    public Platform.Rendering.Texture2D? CaptureFrame() => CaptureFrame(null);

    /// <summary>
    /// The last frame shown, read straight from where it was kept into <paramref name="reuse"/> when that is an
    /// opaque texture of the frame's size (else into a new one): a capture taken again and again allocates nothing.
    /// </summary>
    public Platform.Rendering.Texture2D? CaptureFrame(Platform.Rendering.Texture2D? reuse) => frames.Capture(reuse, ScreenWidth, ScreenHeight);

    /// <summary>Writes the last frame drawn as a PNG (rows top first, as image files expect); false if there is none.</summary>
    public bool SaveLastFrame(string path) => frames.SaveLast(path, ScreenWidth, ScreenHeight);

    public void Release(Platform.Rendering.Mesh mesh) => resources.Release(mesh);

    public void Release(Platform.Rendering.Texture2D texture)
    {
        plain.Forget(texture);
        resources.Release(texture);
    }

    public void Dispose()
    {
        resources.Dispose();
        batch.Dispose();
        plain.Dispose();
        frames.Dispose();

        if (fragmentQuery != 0)
        {
            uint id = fragmentQuery;
            GlNative.DeleteQueries(1, &id);
            fragmentQuery = 0;
        }

        binder.Dispose();
    }

    internal static RlColor ToRl(Platform.Mathematics.Color c)
    {
        var b = c.ToBytes();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    private static float Spacing(Platform.Rendering.Font? font, float size) => (font ?? Platform.Rendering.Font.Default) is null ? size / 10f : 0f;

    // A profiled stretch of drawing: everything before it is waited out, then its fragments are counted.
    private void BeginSegment()
    {
        if (fragmentQuery == 0)
        {
            uint id;
            GlNative.GenQueries(1, &id);
            fragmentQuery = id;
        }

        GlNative.Finish();
        segmentStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        GlNative.BeginQuery(GlNative.SamplesPassed, fragmentQuery);
    }

    private void EndSegment(ref double milliseconds, ref long fragments)
    {
        GlNative.EndQuery(GlNative.SamplesPassed);
        GlNative.Finish();
        milliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(segmentStarted).TotalMilliseconds;
        uint passed;
        GlNative.GetQueryObjectuiv(fragmentQuery, GlNative.QueryResult, &passed);
        fragments += passed;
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
