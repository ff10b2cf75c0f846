namespace Platform.Raylib.Tests;

public sealed class WindowFitTests
{
    [Theory]
    // Fits: opens as asked, also when it fills the screen exactly.
    [InlineData(720, 1280, 1920, 1440, 720, 1280)]
    [InlineData(720, 1280, 720, 1280, 720, 1280)]
    // Too tall for a 1080-line laptop screen: nine tenths of its height, the shape kept.
    [InlineData(720, 1280, 1920, 1080, 547, 972)]
    // Too wide for a narrow screen in portrait: nine tenths of its width.
    [InlineData(720, 1280, 600, 2000, 540, 960)]
    // A tiny screen: no smaller than the window's least size.
    [InlineData(720, 1280, 160, 200, 180, 320)]
    // No screen could be read: as asked.
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    public void AWindowThatDoesNotFitItsScreenShrinksKeepingItsShape(int width, int height, int screenWidth, int screenHeight, int fittedWidth, int fittedHeight)
    {
        Assert.Equal((fittedWidth, fittedHeight), WindowFit.Within(width, height, screenWidth, screenHeight, 180, 320));
    }
}
