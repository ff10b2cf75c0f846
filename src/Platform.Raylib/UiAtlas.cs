using System.Runtime.InteropServices;
using Platform.Mathematics;
using Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform.Raylib;

/// <summary>
/// One texture holding the font's glyphs and the small images the UI draws, so a screen of panels, badges and
/// labels goes to the GPU as one draw call instead of one per change of texture: a software renderer pays for each.
/// Every image sits in a border of its own edge pixels, so filtering at its edges reads what clamping would.
/// Images that tile, are point-filtered or too large are left out and drawn from their own textures.
/// The atlas never moves what the frame has already drawn from it: when full, it starts again at the next frame.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>Images larger than this on either side are drawn from their own textures.</summary>
    public const int LargestSide = 512;

    private const int Size = 2048;
    private const int Border = 1;

    private readonly Dictionary<Platform.Rendering.Texture2D, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<FontEntry> fonts = [];
    private Color32[] scratch = new Color32[64];
    private RlTexture texture;
    private bool loaded;
    private bool failed;
    private bool restartPending;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    /// <summary>The atlas texture's id, 0 before anything was placed.</summary>
    public uint Id => loaded ? texture.Id : 0;

    public static bool Takes(Platform.Rendering.Texture2D image) =>
        image.FilterMode != FilterMode.Point && image.WrapMode != TextureWrapMode.Repeat
        && image.Width <= LargestSide && image.Height <= LargestSide;

    /// <summary>Starts the atlas again if it filled during the last frame, fonts first.</summary>
    public void BeginFrame()
    {
        if (!restartPending)
        {
            return;
        }

        restartPending = false;
        slots.Clear();
        shelfX = 0;
        shelfY = 0;
        shelfHeight = 0;
        foreach (var font in fonts)
        {
            PlaceFont(font);
        }
    }

    /// <summary>
    /// Where the image lies in the atlas, as a scale (xy) and offset (zw) of its texture coordinates; false if it is
    /// drawn from its own texture.
    /// </summary>
    public bool TryPlace(Platform.Rendering.Texture2D image, out Vector4 map)
    {
        map = default;
        if (!Takes(image))
        {
            return false;
        }

        if (slots.TryGetValue(image, out var slot))
        {
            if (slot.Version != image.Version)
            {
                slot.Version = image.Version;
                fixed (Color32* data = image.Pixels32)
                {
                    Write(slot.X, slot.Y, image.Width, image.Height, data);
                }

                slots[image] = slot;
            }
        }
        else
        {
            if (!Reserve(image.Width, image.Height, out int x, out int y))
            {
                return false;
            }

            fixed (Color32* data = image.Pixels32)
            {
                Write(x, y, image.Width, image.Height, data);
            }

            slot = new Slot(x, y, image.Version);
            slots[image] = slot;
        }

        map = new Vector4((float)image.Width / Size, (float)image.Height / Size, (float)slot.X / Size, (float)slot.Y / Size);
        return true;
    }

    public void Forget(Platform.Rendering.Texture2D image) => slots.Remove(image);

    /// <summary>The font drawing from the atlas: its glyph rectangles moved to where its picture lies; the font itself if it does not fit.</summary>
    public RlFont FontFor(RlFont font)
    {
        foreach (var entry in fonts)
        {
            if (entry.Original.Texture.Id == font.Texture.Id)
            {
                return entry.Placed ? entry.Shadow : font;
            }
        }

        var image = Rl.LoadImageFromTexture(font.Texture);
        Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var pixels = new Color32[image.Width * image.Height];
        new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
        var created = new FontEntry(font, pixels, image.Width, image.Height);
        Rl.UnloadImage(image);
        fonts.Add(created);
        PlaceFont(created);
        return created.Placed ? created.Shadow : font;
    }

    public void Dispose()
    {
        foreach (var entry in fonts)
        {
            if (entry.Recs is not null)
            {
                NativeMemory.Free(entry.Recs);
                entry.Recs = null;
            }
        }

        fonts.Clear();
        slots.Clear();
        if (loaded)
        {
            Rl.UnloadTexture(texture);
            loaded = false;
        }
    }

    private void PlaceFont(FontEntry entry)
    {
        entry.Placed = false;
        if (!Reserve(entry.Width, entry.Height, out int x, out int y))
        {
            return;
        }

        fixed (Color32* data = entry.Pixels)
        {
            Write(x, y, entry.Width, entry.Height, data);
        }

        var original = entry.Original;
        if (entry.Recs is null)
        {
            entry.Recs = (RlRectangle*)NativeMemory.Alloc((nuint)Math.Max(1, original.GlyphCount), (nuint)sizeof(RlRectangle));
        }

        for (int i = 0; i < original.GlyphCount; i++)
        {
            var r = original.Recs[i];
            entry.Recs[i] = new RlRectangle(r.X + x, r.Y + y, r.Width, r.Height);
        }

        var shadow = original;
        shadow.Texture = texture;
        shadow.Recs = entry.Recs;
        entry.Shadow = shadow;
        entry.Placed = true;
    }

    // Shelves left to right, top to bottom; a full atlas starts again at the next frame.
    private bool Reserve(int width, int height, out int x, out int y)
    {
        x = 0;
        y = 0;
        if (failed || !EnsureTexture())
        {
            return false;
        }

        int w = width + (2 * Border);
        int h = height + (2 * Border);
        if (shelfX + w > Size)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        if (shelfY + h > Size)
        {
            restartPending = true;
            return false;
        }

        x = shelfX + Border;
        y = shelfY + Border;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private bool EnsureTexture()
    {
        if (loaded)
        {
            return true;
        }

        var blank = Rl.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        texture = Rl.LoadTextureFromImage(blank);
        Rl.UnloadImage(blank);
        if (texture.Id == 0)
        {
            failed = true;
            return false;
        }

        Rl.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(texture, Raylib_cs.TextureWrap.Clamp);
        loaded = true;
        return true;
    }

    // The image with its border of repeated edge pixels, written at (x, y) (its first pixel, inside the border).
    private void Write(int x, int y, int width, int height, Color32* data)
    {
        int w = width + (2 * Border);
        int h = height + (2 * Border);
        if (scratch.Length < w * h)
        {
            scratch = new Color32[Math.Max(w * h, scratch.Length * 2)];
        }

        for (int row = 0; row < h; row++)
        {
            int sy = Math.Clamp(row - Border, 0, height - 1);
            for (int col = 0; col < w; col++)
            {
                int sx = Math.Clamp(col - Border, 0, width - 1);
                scratch[(row * w) + col] = data[(sy * width) + sx];
            }
        }

        fixed (Color32* block = scratch)
        {
            Rl.UpdateTextureRec(texture, new RlRectangle(x - Border, y - Border, w, h), block);
        }
    }

    private record struct Slot(int X, int Y, int Version);

    private sealed class FontEntry(RlFont original, Color32[] pixels, int width, int height)
    {
        public RlFont Original { get; } = original;

        public Color32[] Pixels { get; } = pixels;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public RlFont Shadow { get; set; }

        public RlRectangle* Recs { get; set; }

        public bool Placed { get; set; }
    }
}
