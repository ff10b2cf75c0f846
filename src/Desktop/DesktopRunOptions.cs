using System.Globalization;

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

    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    public int? Frames { get; init; }

    public string? PngPath { get; init; }

    public IReadOnlyList<PointerStep> PointerScript { get; init; } = [];

    public string? PointerProbeTarget { get; init; }

    public string? SettingsPath { get; init; }

    public bool QuitProbe { get; init; }

    public int LevelChanges { get; init; }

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
                || !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width) || width <= 0
                || !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height) || height <= 0)
            {
                error = $"The test option {SizeVariable} must be \"WIDTHxHEIGHT\" in pixels, not \"{sizeText}\".";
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

        return new DesktopRunOptions
        {
            Width = width,
            Height = height,
            Frames = frames,
            PngPath = NullIfBlank(Environment.GetEnvironmentVariable(PngVariable)),
            PointerProbeTarget = NullIfBlank(Environment.GetEnvironmentVariable(PointerProbeVariable)),
            PointerScript = script,
            SettingsPath = NullIfBlank(Environment.GetEnvironmentVariable(SettingsVariable)),
            QuitProbe = quitProbe,
            LevelChanges = levelChanges,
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

    private static string? NullIfBlank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
