using Platform.Mathematics;
using Rl = Raylib_cs.Raylib;

namespace Desktop.Tests;

/// <summary>A PNG the program wrote, read back as RGBA pixels in rows from the top.</summary>
internal sealed record Screenshot(int Width, int Height, Color32[] Pixels)
{
    public Color32 this[int x, int yFromTop] => Pixels[(yFromTop * Width) + x];

    public static unsafe Screenshot Read(string png)
    {
        Assert.True(File.Exists(png), $"No PNG was written at {png}.");
        var image = Rl.LoadImage(png);
        try
        {
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            return new Screenshot(image.Width, image.Height, new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).ToArray());
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Read, and of the size a player's window opens at.</summary>
    public static Screenshot ReadPlayerSized(string png)
    {
        var shot = Read(png);
        Assert.Equal(DesktopHost.Width, shot.Width);
        Assert.Equal(DesktopHost.Height, shot.Height);
        return shot;
    }
}
