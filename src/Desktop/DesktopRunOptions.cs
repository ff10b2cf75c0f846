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

    /// <summary>Start at this level number instead of the saved progress (test runs only).</summary>
    public const string LevelVariable = "SCRIBBLE_RACER_TEST_LEVEL";

    /// <summary>"1" stands the camera back so that the front of the course is in view (test runs only).</summary>
    public const string OverviewVariable = "SCRIBBLE_RACER_TEST_OVERVIEW";

    /// <summary>The A/B-test cohort the local publisher service reports (test runs only; players are in none).</summary>
    public const string CohortVariable = "SCRIBBLE_RACER_TEST_COHORT";

    /// <summary>Publisher moments to bring about: "frame action" entries separated by ';' (see <see cref="PublisherStep"/>; test runs only).</summary>
    public const string PublisherVariable = "SCRIBBLE_RACER_TEST_PUBLISHER";

    /// <summary>Name of the scene to start in instead of the first one of the build (test runs only).</summary>
    public const string SceneVariable = "SCRIBBLE_RACER_TEST_SCENE";

    /// <summary>Before this frame runs, the level system moves on to the next level (test runs only).</summary>
    public const string NextLevelVariable = "SCRIBBLE_RACER_TEST_NEXT_LEVEL";

    /// <summary>Before this frame runs, the player's vehicle collects a coin where it stands (test runs only).</summary>
    public const string CoinVariable = "SCRIBBLE_RACER_TEST_COIN";

    /// <summary>Frames, separated by ',', written as PNGs after they are drawn, to <see cref="PngPatternVariable"/> (test runs only).</summary>
    public const string PngFramesVariable = "SCRIBBLE_RACER_TEST_PNG_FRAMES";

    /// <summary>Path of those PNGs, with "{0}" for the frame number.</summary>
    public const string PngPatternVariable = "SCRIBBLE_RACER_TEST_PNG_PATTERN";

    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    public int? Frames { get; init; }

    public string? PngPath { get; init; }

    public IReadOnlyList<PointerStep> PointerScript { get; init; } = [];

    public string? PointerProbeTarget { get; init; }

    public int? StartLevel { get; init; }

    public bool CourseOverview { get; init; }

    public string? Cohort { get; init; }

    public IReadOnlyList<PublisherStep> PublisherScript { get; init; } = [];

    public string? StartScene { get; init; }

    public int? NextLevelFrame { get; init; }

    public IReadOnlyList<int> PngFrames { get; init; } = [];

    public int? CoinFrame { get; init; }

    public string? PngPattern { get; init; }

    public bool IsTestRun => Frames is not null;

    public static DesktopRunOptions FromEnvironment()
    {
        int? frames = int.TryParse(Environment.GetEnvironmentVariable(FramesVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
        string? png = Environment.GetEnvironmentVariable(PngVariable);
        string? probe = Environment.GetEnvironmentVariable(PointerProbeVariable);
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
            PointerScript = PointerStep.ParseScript(Environment.GetEnvironmentVariable(PointerVariable)),
            StartLevel = frames is not null && int.TryParse(Environment.GetEnvironmentVariable(LevelVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) && level > 0 ? level : null,
            CourseOverview = frames is not null && Environment.GetEnvironmentVariable(OverviewVariable) == "1",
            Cohort = frames is null ? null : Environment.GetEnvironmentVariable(CohortVariable),
            PublisherScript = frames is null ? [] : PublisherStep.ParseScript(Environment.GetEnvironmentVariable(PublisherVariable)),
            StartScene = frames is null || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(SceneVariable)) ? null : Environment.GetEnvironmentVariable(SceneVariable),
            NextLevelFrame = frames is not null && int.TryParse(Environment.GetEnvironmentVariable(NextLevelVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int next) ? next : null,
            PngFrames = frames is null ? [] : ParseFrames(Environment.GetEnvironmentVariable(PngFramesVariable)),
            CoinFrame = frames is not null && int.TryParse(Environment.GetEnvironmentVariable(CoinVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int coin) ? coin : null,
            PngPattern = Environment.GetEnvironmentVariable(PngPatternVariable),
        };
    }

    // Entries that are not whole numbers are left out.
    private static int[] ParseFrames(string? list)
    {
        var frames = new List<int>();
        foreach (string entry in (list ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame))
            {
                frames.Add(frame);
            }
        }

        return [.. frames];
    }
}
