namespace Platform.Raylib;

/// <summary>
/// The size a window opens at on a given screen. A portrait window taller than a laptop's screen would hide its
/// lower part (where the player draws) below the screen's edge, so a window that does not fit is shrunk, its
/// shape kept, to a share of the screen that leaves room for the title bar and the desktop's panels. A window that
/// fits opens at the size asked for.
/// </summary>
public static class WindowFit
{
    /// <summary>The share of the screen's width and height a shrunk window takes at most.</summary>
    public const float ScreenShare = 0.9f;

    public static (int Width, int Height) Within(int width, int height, int screenWidth, int screenHeight, int minWidth, int minHeight)
    {
        if (width <= 0 || height <= 0 || screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
        {
            return (width, height);
        }

        float scale = MathF.Min(screenWidth * ScreenShare / width, screenHeight * ScreenShare / height);
        return (Math.Max(minWidth, (int)MathF.Round(width * scale)), Math.Max(minHeight, (int)MathF.Round(height * scale)));
    }
}
