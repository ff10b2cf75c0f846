using Platform.Mathematics;
using Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;

namespace Platform.Raylib;

/// <summary>
/// Draws the parts of large UI images where the texture is plain white with a shader that samples nothing: a software
/// renderer pays about three times as much for a filtered, blended pixel as for one of flat colour, and a panel or the
/// drawing pad is mostly flat colour. Where the texel is exactly opaque white the default shader's result is the
/// vertex colour itself, so the picture does not change; opaque parts are written without blending as well. The rest
/// of the image is its own quad drawn again through scissors, so its filtered edges sample exactly as they did.
/// Only images big enough to repay the extra draw calls are split.
/// </summary>
internal sealed class UiPlainFill : IDisposable
{
    /// <summary>
    /// Below this many flat pixels an image is drawn whole from its texture: the draw calls a split adds (about 16 µs each
    /// here) cost more than the flat pixels save (about 0.8 ns each).
    /// </summary>
    public const float LeastPlainArea = 48f * 1024f;

    private const string FragmentSource =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    // Held weakly: a texture nobody draws any more is not kept alive by what was once worked out from it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Platform.Rendering.Texture2D, Known> bands = [];
    private RlShader shader;
    private bool loaded;
    private bool failed;

    public void Forget(Platform.Rendering.Texture2D texture) => bands.Remove(texture);

    /// <summary>
    /// Where the texture samples exactly opaque white, filtered or not, as texture coordinates (as
    /// <see cref="Platform.Rendering.Texture2D"/> gives its opaque bands): x..y the band of whole white columns,
    /// z..w that of whole white rows; a band of nothing has its end below its start.
    /// </summary>
    public Vector4 WhiteBands(Platform.Rendering.Texture2D texture)
    {
        if (ReferenceEquals(texture, Platform.Rendering.Texture2D.White))
        {
            return new Vector4(0f, 1f, 0f, 1f);
        }

        if (!bands.TryGetValue(texture, out var known))
        {
            known = new Known();
            bands.Add(texture, known);
        }

        if (known.Version != texture.Version)
        {
            known.Bands = TextureBands.Find(texture.Width, texture.Height, texture.Pixels32, whiteOnly: true);
            known.Version = texture.Version;
        }

        return known.Bands;
    }

    /// <summary>
    /// Whether the six corners are one quad this can split: two triangles a, b, c and a, c, d of one colour, square to
    /// the screen with a–b upright, and the texture spread over it once, either way round.
    /// </summary>
    public static bool IsWholeQuad(ReadOnlySpan<UIVertex> v)
    {
        if (v.Length != 6)
        {
            return false;
        }

        var a = v[0];
        var b = v[1];
        var c = v[2];
        var d = v[5];
        return Same(v[3], a) && Same(v[4], c)
            && a.Position.X == b.Position.X && c.Position.X == d.Position.X && a.Position.Y == d.Position.Y && b.Position.Y == c.Position.Y
            && a.Uv.X == b.Uv.X && c.Uv.X == d.Uv.X && a.Uv.Y == d.Uv.Y && b.Uv.Y == c.Uv.Y
            && Unit(a.Uv.X, c.Uv.X) && Unit(a.Uv.Y, b.Uv.Y)
            && SameColor(a.Color, b.Color) && SameColor(a.Color, c.Color) && SameColor(a.Color, d.Color);
    }

    /// <summary>
    /// Draws the flat part of the quad <paramref name="q"/> (one <see cref="IsWholeQuad"/> accepts) and writes what is
    /// left to draw from the texture into <paramref name="rest"/>: up to two rectangles (x, y, width, height in whole
    /// pixels from the top left, as raylib draws the screen) through which the quad, as it came, is to be drawn again. Returns how many; −1 when the quad
    /// is to be drawn whole as before (too little of it plain, or no shader).
    /// </summary>
    public int DrawPlain(ReadOnlySpan<UIVertex> q, Vector4 white, float height, Span<(int X, int Y, int Width, int Height)> rest)
    {
        var a = q[0];
        var c = q[2];

        // The flat band runs the whole length of one side, between whole pixel lines inside the white band: the pixels on
        // either side are then exactly those the scissored quad covers, and what it samples there is what it always did.
        float ax = a.Position.X, cx = c.Position.X, ay = height - a.Position.Y, cy = height - c.Position.Y;
        bool whole = (white.X <= 0f && white.Y >= 1f) || (white.Z <= 0f && white.W >= 1f);
        int x0 = 0, x1 = 0, y0 = 0, y1 = 0;
        float columnsArea = 0f, rowsArea = 0f;
        if (!whole && white.Y > white.X)
        {
            Band(ax, cx, a.Uv.X, white.X, white.Y, out x0, out x1);
            columnsArea = (x1 - x0) * MathF.Abs(cy - ay);
        }

        if (!whole && white.W > white.Z)
        {
            Band(ay, cy, a.Uv.Y, white.Z, white.W, out y0, out y1);
            rowsArea = (y1 - y0) * MathF.Abs(cx - ax);
        }

        float area = whole ? MathF.Abs((cx - ax) * (cy - ay)) : MathF.Max(columnsArea, rowsArea);
        if (area < LeastPlainArea || !EnsureShader())
        {
            return -1;
        }

        var color = a.Color;
        Rlgl.DrawRenderBatchActive();
        bool opaque = color.A == 255;
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }

        Rl.BeginShaderMode(shader);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        int count = 0;
        if (whole)
        {
            // All of it white: the quad itself, corner for corner.
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 0; i < 3; i++)
            {
                Rlgl.Vertex2f(q[i].Position.X, height - q[i].Position.Y);
            }

            Rlgl.Vertex2f(q[5].Position.X, height - q[5].Position.Y);
        }
        else
        {
            int left = (int)MathF.Floor(MathF.Min(ax, cx)), right = (int)MathF.Ceiling(MathF.Max(ax, cx));
            int bottom = (int)MathF.Floor(MathF.Min(ay, cy)), top = (int)MathF.Ceiling(MathF.Max(ay, cy));
            if (columnsArea >= rowsArea)
            {
                Cell(x0, ay, x1, cy, color);
                rest[count++] = (left, bottom, x0 - left, top - bottom);
                rest[count++] = (x1, bottom, right - x1, top - bottom);
            }
            else
            {
                Cell(ax, y0, cx, y1, color);
                rest[count++] = (left, bottom, right - left, y0 - bottom);
                rest[count++] = (left, y1, right - left, top - y1);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }

        return count;
    }

    // The whole pixel lines [from, to) whose centres lie inside the white band start..end of texture coordinates, along a
    // side running from first (at texture coordinate tFirst, 0 or 1) to second.
    private static void Band(float first, float second, float tFirst, float start, float end, out int from, out int to)
    {
        float p = first + ((second - first) * (tFirst == 0f ? start : 1f - start));
        float r = first + ((second - first) * (tFirst == 0f ? end : 1f - end));
        from = (int)MathF.Ceiling(MathF.Min(p, r));
        to = Math.Max(from, (int)MathF.Floor(MathF.Max(p, r)));
    }

    private static bool Unit(float first, float second) => (first == 0f && second == 1f) || (first == 1f && second == 0f);

    private static bool SameColor(Color32 a, Color32 b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static bool Same(in UIVertex a, in UIVertex b) => a.Position == b.Position && a.Uv == b.Uv && SameColor(a.Color, b.Color);

    public void Dispose()
    {
        if (loaded)
        {
            Rl.UnloadShader(shader);
            loaded = false;
        }

        bands.Clear();
    }

    private sealed class Known
    {
        public int Version { get; set; } = int.MinValue;

        public Vector4 Bands { get; set; }
    }

    private static void Cell(float x0, float y0, float x1, float y1, Color32 color)
    {
        if (x0 == x1 || y0 == y1)
        {
            return;
        }

        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.Vertex2f(x1, y0);
    }

    private bool EnsureShader()
    {
        if (loaded || failed)
        {
            return loaded;
        }

        shader = Rl.LoadShaderFromMemory(null, FragmentSource);
        if (!Rl.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            failed = true;
            return false;
        }

        loaded = true;
        return true;
    }
}
