using System.Globalization;

namespace Desktop;

/// <summary>
/// How the desktop host runs. Players get the defaults; automated checks set the test variables below
/// (the game itself reads no command line).
/// </summary>
public sealed class DesktopRunOptions
{
    /// <summary>Run this many frames, then close (test runs only).</summary>
    public const string FramesVariable = "SCRIBBLE_RACER_TEST_FRAMES";

    /// <summary>Write the last frame to this PNG file before closing (test runs only).</summary>
    public const string PngVariable = "SCRIBBLE_RACER_TEST_PNG";

    /// <summary>Scripted pointer input: "frame x y down" entries separated by ';' (pixels from the lower-left, down 0 or 1).</summary>
    public const string PointerVariable = "SCRIBBLE_RACER_TEST_POINTER";

    /// <summary>Window size "WIDTHxHEIGHT" for a test run (players always get 720×1280).</summary>
    public const string SizeVariable = "SCRIBBLE_RACER_TEST_SIZE";

    /// <summary>Name of a UI object that reports its pointer notifications as log lines (test runs only).</summary>
    public const string PointerProbeVariable = "SCRIBBLE_RACER_TEST_POINTER_PROBE";

    /// <summary>Name of the scene to open instead of the first one, such as "Showcase" (test runs only).</summary>
    public const string SceneVariable = "SCRIBBLE_RACER_TEST_SCENE";

    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    public int? Frames { get; init; }

    public string? PngPath { get; init; }

    public IReadOnlyList<PointerStep> PointerScript { get; init; } = [];

    public string? PointerProbeTarget { get; init; }

    public string? TestScene { get; init; }

    public bool IsTestRun => Frames is not null;

    public static DesktopRunOptions FromEnvironment()
    {
        int? frames = int.TryParse(Environment.GetEnvironmentVariable(FramesVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
        string? png = Environment.GetEnvironmentVariable(PngVariable);
        string? probe = Environment.GetEnvironmentVariable(PointerProbeVariable);
        string? scene = Environment.GetEnvironmentVariable(SceneVariable);
        int width = 720;
        int height = 1280;
        string[] size = (Environment.GetEnvironmentVariable(SizeVariable) ?? string.Empty).Split('x');
        if (frames is not null && size.Length == 2
            && int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) && w > 0
            && int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && h > 0)
        {
            width = w;
            height = h;
        }

        return new DesktopRunOptions
        {
            Width = width,
            Height = height,
            Frames = frames,
            PngPath = string.IsNullOrWhiteSpace(png) ? null : png,
            PointerProbeTarget = frames is null || string.IsNullOrWhiteSpace(probe) ? null : probe,
            TestScene = frames is null || string.IsNullOrWhiteSpace(scene) ? null : scene,
            PointerScript = PointerStep.ParseScript(Environment.GetEnvironmentVariable(PointerVariable)),
        };
    }
}
