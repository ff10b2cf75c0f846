using Platform.Mathematics;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Platform.Raylib;

/// <summary>
/// The frame the player last saw, for captures. Where showing a frame leaves it in the back buffer (as a software
/// renderer's copy to the window does: tried with three frames before the first), it is read from there and keeping
/// costs nothing. Elsewhere the frame is gone once shown, so while frames are kept each finished frame is copied on
/// the GPU, just before it is shown, into a texture of the window's size that captures read.
/// </summary>
internal sealed unsafe class RaylibFrameKeeper : IDisposable
{
    private readonly Action<string> reportOnce;
    private Raylib_cs.Texture2D kept;

    // The last capture's pixels as read back, kept for the next one of the same size.
    private Color32[] readBack = [];
    private bool hasKept;
    private bool keptIsLast;
    private bool? swapKeepsFrame;
    private int shownWidth;
    private int shownHeight;

    public RaylibFrameKeeper(Action<string> reportOnce) => this.reportOnce = reportOnce;

    /// <summary>Whether a shown frame stays in the back buffer until the next is drawn; tried before the first frame.</summary>
    public bool SwapKeepsFrame
    {
        get => swapKeepsFrame ?? false;
        set => swapKeepsFrame = value;
    }

    /// <summary>Whether the last frame shown is where a capture reads it.</summary>
    public bool KeptLast => keptIsLast;

    /// <summary>Tries, once, whether the back buffer keeps a shown frame; called before a frame is begun.</summary>
    public void ProbeSwap(int width, int height) => swapKeepsFrame ??= TrySwap(width, height);

    /// <summary>Called just before the finished frame is shown: keeps it if it will be gone and captures may be asked.</summary>
    public void BeforePresent(bool keep, int width, int height)
    {
        keptIsLast = false;
        if (SwapKeepsFrame)
        {
            keptIsLast = true;
        }
        else if (keep)
        {
            KeepFrame(width, height);
        }

        shownWidth = width;
        shownHeight = height;
    }

    /// <summary>
    /// The last frame shown, read straight from where it was kept into <paramref name="reuse"/> when that is an
    /// opaque texture of the frame's size (else into a new one): a capture taken again and again allocates nothing.
    /// </summary>
    public Platform.Rendering.Texture2D? Capture(Platform.Rendering.Texture2D? reuse, int screenWidth, int screenHeight)
    {
        if (!KeptLastFrame(screenWidth, screenHeight))
        {
            return null;
        }

        int width = SwapKeepsFrame ? shownWidth : kept.Width;
        int height = SwapKeepsFrame ? shownHeight : kept.Height;
        if (readBack.Length != width * height)
        {
            readBack = new Color32[width * height];
        }

        // GL reads rows bottom first, as the texture keeps them.
        fixed (Color32* pixels = readBack)
        {
            if (SwapKeepsFrame)
            {
                GlNative.ReadPixels(0, 0, width, height, GlNative.Rgba, GlNative.UnsignedByte, pixels);
            }
            else
            {
                Rlgl.EnableTexture(kept.Id);
                GlNative.GetTexImage(GlNative.Texture2D, 0, GlNative.Rgba, GlNative.UnsignedByte, pixels);
                Rlgl.DisableTexture();
            }
        }

        // RGB: translucent UI leaves blended alpha in the frame; the screen shows it opaque.
        var result = reuse is { IsDisposed: false, Format: Platform.Rendering.TextureFormat.RGB24 } && reuse.Width == width && reuse.Height == height
            ? reuse
            : new Platform.Rendering.Texture2D(width, height, Platform.Rendering.TextureFormat.RGB24) { Name = "Frame capture" };
        result.SetPixels32(readBack);
        result.Apply();
        return result;
    }

    /// <summary>Writes the last frame shown as a PNG (rows top first, as image files expect); false if there is none.</summary>
    public bool SaveLast(string path, int screenWidth, int screenHeight)
    {
        if (!KeptLastFrame(screenWidth, screenHeight))
        {
            return false;
        }

        var image = LastFrameBottomFirst();
        try
        {
            // Translucent UI leaves blended alpha in the frame; the screen shows it opaque.
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
            Rl.ImageFlipVertical(ref image);
            return Rl.ExportImage(image, path);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (hasKept)
        {
            Rlgl.UnloadTexture(kept.Id);
            hasKept = false;
            keptIsLast = false;
        }
    }

    // The last frame shown, rows bottom first (as GL reads it), four bytes a pixel.
    private Raylib_cs.Image LastFrameBottomFirst()
    {
        if (SwapKeepsFrame)
        {
            // Raylib turns the screen's rows top first.
            var screen = Rl.LoadImageFromScreen();
            Rl.ImageFlipVertical(ref screen);
            Rl.ImageFormat(ref screen, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            return screen;
        }

        var image = Rl.LoadImageFromTexture(kept);
        Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    // Three near-black frames, each read back once shown: only if all three are still there does the back buffer
    // keep what was shown (a buffer that is only sometimes kept, or one of two or three that take turns, fails).
    private static bool TrySwap(int width, int height)
    {
        ReadOnlySpan<byte> shades = [1, 2, 3, 3, 2, 1, 2, 3, 1];
        byte* pixel = stackalloc byte[4];
        bool kept = true;
        for (int i = 0; i < 3; i++)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new RlColor(shades[i * 3], shades[(i * 3) + 1], shades[(i * 3) + 2], (byte)255));
            Rl.EndDrawing();
            GlNative.ReadPixels(width / 2, height / 2, 1, 1, GlNative.Rgba, GlNative.UnsignedByte, pixel);
            kept &= pixel[0] == shades[i * 3] && pixel[1] == shades[(i * 3) + 1] && pixel[2] == shades[(i * 3) + 2];
        }

        return kept;
    }

    // The finished frame, still in the back buffer, copied on the GPU into a texture of the window's size (made
    // again after a resize); the copy's rows run bottom first, as GL reads the frame.
    private void KeepFrame(int width, int height)
    {
        if (hasKept && (kept.Width != width || kept.Height != height))
        {
            Rlgl.UnloadTexture(kept.Id);
            hasKept = false;
        }

        if (!hasKept)
        {
            uint id = Rlgl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
            {
                reportOnce("No texture could be made to keep the frame in; captures return nothing.");
                return;
            }

            kept = new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            hasKept = true;
        }

        Rlgl.EnableTexture(kept.Id);
        GlNative.CopyTexSubImage2D(GlNative.Texture2D, 0, 0, 0, 0, 0, width, height);
        Rlgl.DisableTexture();
        keptIsLast = true;
    }

    // Before the first frame there is nothing to give; after a frame that was not kept, what the texture holds is
    // an older picture than the one on screen, and a capture that is not what the player saw is worse than none.
    private bool KeptLastFrame(int screenWidth, int screenHeight)
    {
        // A resize gives the window a new back buffer: what was shown before it is gone.
        if (keptIsLast && (!SwapKeepsFrame || (screenWidth == shownWidth && screenHeight == shownHeight)))
        {
            return true;
        }

        if (hasKept)
        {
            reportOnce("A capture was asked for while frames were not kept; it returns nothing.");
        }

        return false;
    }
}
