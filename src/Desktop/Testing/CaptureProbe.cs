namespace Desktop;

/// <summary>The pixel (from the top-left, as image files count) that a test run reports from its capture.</summary>
public static class CaptureProbe
{
    public const int X = 100;
    public const int Y = 99;
}
