using System.Globalization;
using Content;

namespace Desktop;

/// <summary>
/// How the desktop host runs. Players get the defaults; automated checks set the test variables below
/// (the game itself reads no command line). The test variables are read only as a set, when the frame
/// count is present: a player's run never looks at them.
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

    /// <summary>The settings file of a test run (by default a temporary file that is removed at the end).</summary>
    public const string SettingsVariable = "SCRIBBLE_RACER_TEST_SETTINGS";

    /// <summary>"1" adds a probe that writes a setting every frame and another at quit (test runs only).</summary>
    public const string QuitProbeVariable = "SCRIBBLE_RACER_TEST_QUIT_PROBE";

    /// <summary>"1" adds a probe that reports the live objects, backend resources and managed memory across level changes (test runs only).</summary>
    public const string LevelChangesVariable = "SCRIBBLE_RACER_TEST_LEVEL_CHANGES";

    /// <summary>Every this many frames, report the managed heap after a full collection and the resident memory (test runs only).</summary>
    public const string MemoryEveryVariable = "SCRIBBLE_RACER_TEST_MEMORY_EVERY";

    /// <summary>Start at this level number instead of the saved progress (test runs only).</summary>
    public const string LevelVariable = "SCRIBBLE_RACER_TEST_LEVEL";

    /// <summary>"1" stands the camera back so that the front of the course is in view (test runs only).</summary>
    public const string OverviewVariable = "SCRIBBLE_RACER_TEST_OVERVIEW";

    /// <summary>The A/B-test cohort the local publisher service reports (test runs only; players are in none).</summary>
    public const string CohortVariable = "SCRIBBLE_RACER_TEST_COHORT";

    /// <summary>"every" makes the local publisher service show every interstitial asked for, without its pacing (test runs only).</summary>
    public const string InterstitialsVariable = "SCRIBBLE_RACER_TEST_INTERSTITIALS";

    /// <summary>Publisher moments to bring about: "frame action" entries separated by ';' (see <see cref="PublisherStep"/>; test runs only).</summary>
    public const string PublisherVariable = "SCRIBBLE_RACER_TEST_PUBLISHER";

    /// <summary>Name of the scene to start in instead of the first one of the build, such as "Showcase" (test runs only).</summary>
    public const string SceneVariable = "SCRIBBLE_RACER_TEST_SCENE";

    /// <summary>Before this frame runs, the level system moves on to the next level (test runs only).</summary>
    public const string NextLevelVariable = "SCRIBBLE_RACER_TEST_NEXT_LEVEL";

    /// <summary>Before this frame runs, the player's vehicle collects a coin where it stands (test runs only).</summary>
    public const string CoinVariable = "SCRIBBLE_RACER_TEST_COIN";

    /// <summary>Frames, separated by ',', written as PNGs after they are drawn, to <see cref="PngPatternVariable"/> (test runs only).</summary>
    public const string PngFramesVariable = "SCRIBBLE_RACER_TEST_PNG_FRAMES";

    /// <summary>Path of those PNGs, with "{0}" for the frame number.</summary>
    public const string PngPatternVariable = "SCRIBBLE_RACER_TEST_PNG_PATTERN";

    /// <summary>Course pieces, separated by ',', that every level's course is laid of alone (test runs only).</summary>
    public const string CourseVariable = "SCRIBBLE_RACER_TEST_COURSE";

    /// <summary>"frame objectName ...": from that frame the pointer is the real mouse, and a line tells where each named UI object in turn stands once it is on top and still (see <see cref="DeviceClickTarget"/>; test runs only).</summary>
    public const string DeviceClickVariable = "SCRIBBLE_RACER_TEST_DEVICE_CLICK";

    /// <summary>The largest window side a test run may ask for; beyond it the display refuses the window.</summary>
    public const int MaxWindowSide = 8192;

    // The scenes a test run may start in: the build's own.
    private static readonly string[] StartScenes = [ContentScenes.Boot, ContentScenes.Race, ContentScenes.Showcase, ContentScenes.TransitionTest];

    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    public int? Frames { get; init; }

    public string? PngPath { get; init; }

    public IReadOnlyList<PointerStep> PointerScript { get; init; } = [];

    public string? PointerProbeTarget { get; init; }

    public string? SettingsPath { get; init; }

    public bool QuitProbe { get; init; }

    public int LevelChanges { get; init; }

    public int? MemoryEvery { get; init; }

    public int? StartLevel { get; init; }

    public bool CourseOverview { get; init; }

    public string? Cohort { get; init; }

    /// <summary>The local publisher service shows every interstitial asked for.</summary>
    public bool EveryInterstitial { get; init; }

    public IReadOnlyList<PublisherStep> PublisherScript { get; init; } = [];

    public string? StartScene { get; init; }

    public int? NextLevelFrame { get; init; }

    public IReadOnlyList<int> PngFrames { get; init; } = [];

    public int? CoinFrame { get; init; }

    public string? PngPattern { get; init; }

    public IReadOnlyList<string> CoursePieces { get; init; } = [];

    public DeviceClickTarget? DeviceClick { get; init; }

    public bool IsTestRun => Frames is not null;

    /// <summary>The options from the environment, or null with <paramref name="error"/> set to one sentence when a test option is malformed.</summary>
    public static DesktopRunOptions? FromEnvironment(out string? error)
    {
        error = null;
        string? framesText = Environment.GetEnvironmentVariable(FramesVariable);
        if (framesText is null)
        {
            return new DesktopRunOptions();
        }

        if (!int.TryParse(framesText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
        {
            error = $"The test option {FramesVariable} must be a positive whole number of frames, not \"{framesText}\".";
            return null;
        }

        int width = 720;
        int height = 1280;
        if (Environment.GetEnvironmentVariable(SizeVariable) is { } sizeText)
        {
            string[] size = sizeText.Split('x');
            if (size.Length != 2
                || !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width) || width <= 0 || width > MaxWindowSide
                || !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height) || height <= 0 || height > MaxWindowSide)
            {
                error = $"The test option {SizeVariable} must be \"WIDTHxHEIGHT\" in pixels, each from 1 to {MaxWindowSide}, not \"{sizeText}\".";
                return null;
            }
        }

        var script = PointerStep.TryParseScript(Environment.GetEnvironmentVariable(PointerVariable), out string? scriptError);
        if (script is null)
        {
            error = $"The test option {PointerVariable} is malformed: {scriptError}";
            return null;
        }

        if (!TryReadSwitch(QuitProbeVariable, out bool quitProbe, out error))
        {
            return null;
        }

        int levelChanges = 0;
        if (Environment.GetEnvironmentVariable(LevelChangesVariable) is { } changesText
            && (!int.TryParse(changesText, NumberStyles.Integer, CultureInfo.InvariantCulture, out levelChanges) || levelChanges < 0))
        {
            error = $"The test option {LevelChangesVariable} must be a whole number of level changes, not \"{changesText}\".";
            return null;
        }

        var publisher = PublisherStep.TryParseScript(Environment.GetEnvironmentVariable(PublisherVariable), out string? publisherError);
        if (publisher is null)
        {
            error = $"The test option {PublisherVariable} is malformed: {publisherError}";
            return null;
        }

        string? pngPattern = NullIfBlank(Environment.GetEnvironmentVariable(PngPatternVariable));
        if (pngPattern is not null && !IsFramePattern(pngPattern))
        {
            error = $"The test option {PngPatternVariable} must be a path with \"{{0}}\" for the frame number and no other braces, not \"{pngPattern}\".";
            return null;
        }

        string? startScene = NullIfBlank(Environment.GetEnvironmentVariable(SceneVariable));
        if (startScene is not null && Array.IndexOf(StartScenes, startScene) < 0)
        {
            error = $"The test option {SceneVariable} must name one of the scenes {string.Join(", ", StartScenes)}, not \"{startScene}\".";
            return null;
        }

        string[] pieces = (Environment.GetEnvironmentVariable(CourseVariable) ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string piece in pieces)
        {
            if (Content.Course.CoursePieces.Find(piece) is null)
            {
                error = $"The test option {CourseVariable} must list course pieces separated by ',', and \"{piece}\" is none of {string.Join(", ", Content.Course.CoursePieces.All)}.";
                return null;
            }
        }

        if (!TryReadSwitch(OverviewVariable, out bool overview, out error)
            || !TryReadWhole(LevelVariable, 1, out int? startLevel, out error)
            || !TryReadWhole(NextLevelVariable, 0, out int? nextLevel, out error)
            || !TryReadWhole(CoinVariable, 0, out int? coinFrame, out error)
            || !TryReadWhole(MemoryEveryVariable, 1, out int? memoryEvery, out error)
            || !TryReadFrames(PngFramesVariable, out int[] pngFrames, out error))
        {
            return null;
        }

        DeviceClickTarget? deviceClick = null;
        if (NullIfBlank(Environment.GetEnvironmentVariable(DeviceClickVariable)) is { } clickText)
        {
            deviceClick = DeviceClickTarget.TryParse(clickText, out string? clickError);
            if (deviceClick is null)
            {
                error = $"The test option {DeviceClickVariable} is malformed: {clickError}";
                return null;
            }
        }

        return new DesktopRunOptions
        {
            DeviceClick = deviceClick,
            Width = width,
            Height = height,
            Frames = frames,
            PngPath = NullIfBlank(Environment.GetEnvironmentVariable(PngVariable)),
            PointerProbeTarget = NullIfBlank(Environment.GetEnvironmentVariable(PointerProbeVariable)),
            PointerScript = script,
            SettingsPath = NullIfBlank(Environment.GetEnvironmentVariable(SettingsVariable)),
            QuitProbe = quitProbe,
            LevelChanges = levelChanges,
            MemoryEvery = memoryEvery,
            StartLevel = startLevel,
            CourseOverview = overview,
            Cohort = NullIfBlank(Environment.GetEnvironmentVariable(CohortVariable)),
            EveryInterstitial = string.Equals(Environment.GetEnvironmentVariable(InterstitialsVariable), "every", StringComparison.Ordinal),
            PublisherScript = publisher,
            StartScene = startScene,
            NextLevelFrame = nextLevel,
            CoinFrame = coinFrame,
            PngFrames = pngFrames,
            PngPattern = pngPattern,
            CoursePieces = pieces,
        };
    }

    private static bool TryReadSwitch(string variable, out bool value, out string? error)
    {
        error = null;
        string? text = Environment.GetEnvironmentVariable(variable);
        value = text == "1";
        if (text is null or "0" or "1")
        {
            return true;
        }

        error = $"The test option {variable} must be 0 or 1, not \"{text}\".";
        return false;
    }

    private static bool TryReadWhole(string variable, int least, out int? value, out string? error)
    {
        error = null;
        value = null;
        string? text = Environment.GetEnvironmentVariable(variable);
        if (text is null)
        {
            return true;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) && number >= least)
        {
            value = number;
            return true;
        }

        error = $"The test option {variable} must be a whole number of at least {least}, not \"{text}\".";
        return false;
    }

    private static bool TryReadFrames(string variable, out int[] frames, out string? error)
    {
        error = null;
        frames = [];
        string? text = Environment.GetEnvironmentVariable(variable);
        if (text is null)
        {
            return true;
        }

        var list = new List<int>();
        foreach (string entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0)
            {
                error = $"The test option {variable} must list frame numbers separated by ',', not \"{text}\".";
                return false;
            }

            list.Add(frame);
        }

        frames = [.. list];
        return true;
    }

    // "{0}" at least once; any other brace only doubled, as the frame's file name is formatted from it.
    private static bool IsFramePattern(string pattern)
    {
        bool hasFrame = false;
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c is not ('{' or '}'))
            {
                continue;
            }

            if (i + 1 < pattern.Length && pattern[i + 1] == c)
            {
                i++;
            }
            else if (c == '{' && string.CompareOrdinal(pattern, i, "{0}", 0, 3) == 0)
            {
                hasFrame = true;
                i += 2;
            }
            else
            {
                return false;
            }
        }

        return hasFrame;
    }

    private static string? NullIfBlank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
