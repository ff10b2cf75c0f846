using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// A texture with pixels kept on the CPU side: read and write them, then <see cref="Apply"/> to have the
/// backend upload them before the next draw. Pixel (0, 0) is the lower-left corner, rows go up. No mipmaps.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private static Texture2D? white;
    private readonly Color32[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Format = format;
        pixels = new Color32[width * height];
        var clear = format == TextureFormat.RGB24 ? new Color32(0, 0, 0, 255) : default;
        Array.Fill(pixels, clear);
        Version = 1;
    }

    /// <summary>A shared 1×1 white texture (what an untextured draw samples).</summary>
    public static Texture2D White
    {
        get
        {
            if (white is null)
            {
                white = new Texture2D(1, 1) { Name = "White" };
                white.SetPixel(0, 0, Color.White);
                white.Apply();
            }

            return white;
        }
    }

    public string Name { get; set; } = "Texture";

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>: the backend uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The pixels, row by row from the bottom.</summary>
    public ReadOnlySpan<Color32> Pixels32 => pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return pixels[(y * Width) + x];
    }

    /// <summary>Bilinear sample at normalised coordinates (clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = (Mathx.Clamp01(u) * Width) - 0.5f;
        float y = (Mathx.Clamp01(v) * Height) - 0.5f;
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(bottom, top, fy);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture.");
        }

        pixels[(y * Width) + x] = Store(color);
    }

    /// <summary>Replaces every pixel; <paramref name="colors"/> holds Width×Height values row by row from the bottom.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        CheckLength(colors.Length);
        for (int i = 0; i < colors.Length; i++)
        {
            pixels[i] = Store(colors[i]);
        }
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        CheckLength(colors.Length);
        colors.CopyTo(pixels);
        if (Format == TextureFormat.RGB24)
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                pixels[i] = new Color32(c.R, c.G, c.B, 255);
            }
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            result[i] = pixels[i];
        }

        return result;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Makes the written pixels the ones the next draw uses.</summary>
    public void Apply() => Version++;

    private int opaqueVersion;
    private Vector4 opaqueBands;

    /// <summary>
    /// The texture coordinates a sample surely reads opaque at, filtered or not, for drawing its image over the whole of
    /// the rest: x..y the band of whole opaque columns (u), z..w that of whole opaque rows (v); a band of nothing has
    /// its end below its start. Each is made symmetric, so that it holds whichever way up the texture is drawn.
    /// </summary>
    internal Vector4 OpaqueBands
    {
        get
        {
            if (opaqueVersion != Version)
            {
                opaqueBands = TextureBands.Find(Width, Height, pixels, whiteOnly: false);
                opaqueVersion = Version;
            }

            return opaqueBands;
        }
    }

    /// <summary>Releases the texture's GPU copy; the texture is no longer drawn.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        RenderModule.ReleaseFromBackends(this);
    }

    public override string ToString() => Name;

    private Color32 Store(Color c) => Format == TextureFormat.RGB24 ? new Color(c.R, c.G, c.B, 1f).ToBytes() : c.ToBytes();

    private void CheckLength(int length)
    {
        if (length != pixels.Length)
        {
            throw new ArgumentException($"Expected {pixels.Length} pixels, got {length}.", nameof(length));
        }
    }
}
