using Platform.Mathematics;
using Rl = Raylib_cs.Raylib;

namespace Desktop.Tests;

/// <summary>A PNG the program wrote, read back as RGBA pixels in rows from the top.</summary>
internal sealed record Screenshot(int Width, int Height, Color32[] Pixels)
{
    public Color32 this[int x, int yFromTop] => Pixels[(yFromTop * Width) + x];

    /// <summary>The first row (from the top) of the race's band, below the top strip.</summary>
    public int RaceTop => Height / 5;

    /// <summary>The row (from the top) where the race's band ends, above the drawing pad: the strip's markers and the pad share the racers' colours.</summary>
    public int RaceBottom => Height * 2 / 3;

    /// <summary>How many pixels of columns <paramref name="fromX"/> to <paramref name="toX"/> and rows <paramref name="fromRow"/> to <paramref name="toRow"/> (from the top; the ends left out) match.</summary>
    public int Count(int fromX, int toX, int fromRow, int toRow, Func<Color32, bool> match)
    {
        int count = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = fromX; x < toX; x++)
            {
                count += match(Pixels[(y * Width) + x]) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>The mean place of the pixels in whole rows <paramref name="fromRow"/> to <paramref name="toRow"/> that match, (−1, −1) where none does.</summary>
    public Vector2 Centroid(int fromRow, int toRow, Func<Color32, bool> match, out int count) =>
        Centroid(fromRow, toRow, (_, c) => match(c), out count);

    /// <summary>As the other, with each pixel's index in <see cref="Pixels"/> given to the test too.</summary>
    public Vector2 Centroid(int fromRow, int toRow, Func<int, Color32, bool> match, out int count)
    {
        var sum = Vector2.Zero;
        count = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width) + x;
                if (match(i, Pixels[i]))
                {
                    sum += new Vector2(x, y);
                    count++;
                }
            }
        }

        return count == 0 ? new Vector2(-1f) : sum / count;
    }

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
