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
/// vertex colour itself, so the picture does not change; opaque parts are written without blending as well.
/// Only images big enough to repay the extra draw calls are split.
/// </summary>
internal sealed class UiPlainFill : IDisposable
{
    /// <summary>Below this many plain pixels an image is drawn whole from its texture: the two draw calls cost more.</summary>
    public const float LeastPlainArea = 32f * 1024f;

    private const string FragmentSource =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    private readonly Dictionary<Platform.Rendering.Texture2D, (int Version, Vector4 Bands)> bands = new(ReferenceEqualityComparer.Instance);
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

        if (bands.TryGetValue(texture, out var known) && known.Version == texture.Version)
        {
            return known.Bands;
        }

        var pixels = texture.Pixels32;
        var (u0, u1) = WhiteRun(texture.Width, texture.Height, 1, texture.Width, pixels);
        var (v0, v1) = WhiteRun(texture.Height, texture.Width, texture.Width, 1, pixels);
        var found = new Vector4(u0, u1, v0, v1);
        bands[texture] = (texture.Version, found);
        return found;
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
    /// Draws the plain parts of the quad <paramref name="q"/> (one <see cref="IsWholeQuad"/> accepts) and writes the
    /// cells still to draw from the texture into <paramref name="textured"/> as ranges of texture coordinates
    /// (u0, v0, u1, v1) and into <paramref name="places"/> as the matching screen positions (GL's, y up from the
    /// bottom); returns how many, or −1 when the quad is to be drawn whole as before (too little plain, or no shader).
    /// </summary>
    public int DrawPlain(ReadOnlySpan<UIVertex> q, Vector4 white, float height, Span<Vector4> textured, Span<Vector4> places)
    {
        var a = q[0];
        var c = q[2];
        float width = MathF.Abs(c.Position.X - a.Position.X);
        float tall = MathF.Abs(c.Position.Y - a.Position.Y);
        bool columns = white.Y > white.X;
        bool rows = white.W > white.Z;
        float plain = (columns ? (white.Y - white.X) * tall * width : 0f) + (rows ? (white.W - white.Z) * width * tall : 0f);
        if (columns && rows)
        {
            plain -= (white.Y - white.X) * (white.W - white.Z) * width * tall;
        }

        if (plain < LeastPlainArea || !EnsureShader())
        {
            return -1;
        }

        // Cuts in texture coordinates; a band that is the whole texture leaves its outer cells empty.
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        int nu = Cuts(columns, white.X, white.Y, us);
        int nv = Cuts(rows, white.Z, white.W, vs);

        // Screen positions of the cuts, each worked out once so that neighbouring cells share their edges exactly.
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        for (int i = 0; i < nu; i++)
        {
            xs[i] = Along(a.Position.X, c.Position.X, a.Uv.X, us[i]);
        }

        for (int j = 0; j < nv; j++)
        {
            ys[j] = height - Along(a.Position.Y, c.Position.Y, a.Uv.Y, vs[j]);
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
        for (int i = 0; i + 1 < nu; i++)
        {
            bool plainColumn = columns && nu == 4 && i == 1;
            if (plainColumn)
            {
                Cell(xs[i], ys[0], xs[i + 1], ys[nv - 1], color);
                continue;
            }

            for (int j = 0; j + 1 < nv; j++)
            {
                if (us[i] == us[i + 1] || vs[j] == vs[j + 1])
                {
                    continue;
                }

                if (rows && nv == 4 && j == 1)
                {
                    Cell(xs[i], ys[j], xs[i + 1], ys[j + 1], color);
                }
                else
                {
                    textured[count] = new Vector4(us[i], vs[j], us[i + 1], vs[j + 1]);
                    places[count++] = new Vector4(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                }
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

    /// <summary>
    /// Where texture coordinate <paramref name="t"/> falls between two opposite corners, the first at
    /// <paramref name="tFirst"/> (0 or 1); the corners themselves exactly, so the quad's outline does not move.
    /// </summary>
    public static float Along(float first, float second, float tFirst, float t)
    {
        float s = tFirst == 0f ? t : 1f - t;
        return s == 0f ? first : s == 1f ? second : first + ((second - first) * s);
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

    private static int Cuts(bool band, float start, float end, Span<float> into)
    {
        if (!band)
        {
            into[0] = 0f;
            into[1] = 1f;
            return 2;
        }

        into[0] = 0f;
        into[1] = start;
        into[2] = end;
        into[3] = 1f;
        return 4;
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

    // The longest run of lines (columns, or rows) wholly opaque white, cut to what it shares with its mirror image, as
    // texture coordinates: a bilinear sample at s texels reads texels floor(s - 0.5) and the one after, so from a + 1 to
    // b every sample reads inside lines a..b.
    private static (float Start, float End) WhiteRun(int lines, int length, int lineStep, int alongStep, ReadOnlySpan<Color32> pixels)
    {
        int bestStart = 0, bestEnd = -1, start = 0;
        for (int line = 0; line < lines; line++)
        {
            bool white = true;
            for (int i = 0, at = line * lineStep; i < length && white; i++, at += alongStep)
            {
                var p = pixels[at];
                white = p.R == 255 && p.G == 255 && p.B == 255 && p.A == 255;
            }

            if (!white)
            {
                start = line + 1;
            }
            else if (line - start > bestEnd - bestStart)
            {
                bestStart = start;
                bestEnd = line;
            }
        }

        if (bestStart == 0 && bestEnd == lines - 1)
        {
            return (0f, 1f);
        }

        int a = Math.Max(bestStart, lines - 1 - bestEnd);
        int b = Math.Min(bestEnd, lines - 1 - bestStart);
        return b < a + 1 ? (1f, 0f) : ((a + 1f) / lines, (float)b / lines);
    }
}
