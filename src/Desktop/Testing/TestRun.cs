using System.Globalization;
using Content;
using Content.Course;
using Platform.Core;
using Platform.Publisher;
using Platform.Raylib;
using Platform.Rendering;
using Platform.UserInput;

namespace Desktop;

/// <summary>
/// A run steered by the test variables: a fixed frame length, a settings file of its own (never the player's),
/// the probes and scripts the options ask for, and the frames written out at the end.
/// </summary>
internal sealed class TestRun(DesktopRunOptions options) : IHostSteering
{
    // A test run never touches the player's file: it uses the file it names or a temporary one of its own.
    private readonly string? temporarySettings = options.SettingsPath is null
        ? Path.Combine(Path.GetTempPath(), $"scribble-racer-test-{Environment.ProcessId}.settings")
        : null;

    private Engine? engine;
    private InputModule? input;
    private RaylibWindow? window;
    private ContentData? data;
    private int frame;
    private int nextStep;
    private int nextPublisherStep;

    public int Width => options.Width;

    public int Height => options.Height;

    public EngineOptions EngineOptions => new()
    {
        // Test runs are deterministic: every frame the same length, whatever the machine's speed.
        FixedFrameLength = 1.0 / 60.0,
        SettingsPath = options.SettingsPath ?? temporarySettings,
    };

    /// <summary>
    /// The run the environment asks for: null for a player's run (no frame count), and null with
    /// <paramref name="error"/> set to one sentence when a test option is malformed.
    /// </summary>
    public static TestRun? FromEnvironment(out string? error)
    {
        var options = DesktopRunOptions.FromEnvironment(out error);
        return options is { IsTestRun: true } ? new TestRun(options) : null;
    }

    public string? Prepare(Engine engine, LocalPublisherSdk publisher, RaylibWindow window, ContentData data)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(publisher);
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(data);
        this.engine = engine;
        this.window = window;
        this.data = data;
        input = engine.GetModule<InputModule>()!;
        publisher.Cohort = options.Cohort;
        if (options.EveryInterstitial)
        {
            publisher.FreeInterstitialRequests = 0;
            publisher.InterstitialCooldownSeconds = 0d;
        }

        if (options.CoursePieces.Count > 0)
        {
            CourseChoice.OnlyPieces(engine, options.CoursePieces);
        }

        if (options.LevelChanges > 0)
        {
            var probe = new GameObject("LevelChangeProbe").AddComponent<LevelChangeProbe>();
            probe.levelSystem = data.LevelSystem;
            probe.resources = window.Render.Resources;
            probe.changes = options.LevelChanges;
            EngineObject.DontDestroyOnLoad(probe.GameObject);
        }

        if (options.MemoryEvery is { } every)
        {
            var memory = new GameObject("IdleMemoryProbe").AddComponent<IdleMemoryProbe>();
            memory.resources = window.Render.Resources;
            memory.every = every;
            EngineObject.DontDestroyOnLoad(memory.GameObject);
        }

        if (options.StartLevel is { } level)
        {
            QuendralCore.LevelSaveManager.SaveLevel(level, level - 1);
        }

        return options.StartScene;
    }

    public bool BeforeFrame()
    {
        if (options.Frames is { } limit && frame >= limit)
        {
            return false;
        }

        while (nextStep < options.PointerScript.Count && options.PointerScript[nextStep].Frame <= frame)
        {
            var step = options.PointerScript[nextStep++];
            input!.SetPointer(step.Position, step.Down);
        }

        options.DeviceClick?.Before(frame, input!);
        if (options.CourseOverview)
        {
            CourseOverview.Apply();
        }

        while (nextPublisherStep < options.PublisherScript.Count && options.PublisherScript[nextPublisherStep].Frame <= frame)
        {
            options.PublisherScript[nextPublisherStep++].Run();
        }

        if (options.PointerProbeTarget is { } probed)
        {
            AttachProbe(probed);
        }

        if (frame == options.CoinFrame && GameObject.FindWithTag("Player") is { } player)
        {
            RaceChannels.For(engine!).CoinIncreasePosEvent.Raise(player.Transform.Position);
        }

        if (frame == options.NextLevelFrame)
        {
            data!.LevelSystem.LoadNextLevel(false);
        }

        if (options.QuitProbe && frame == 0)
        {
            var probe = new GameObject("QuitProbe");
            probe.AddComponent<QuitProbe>();
            EngineObject.DontDestroyOnLoad(probe);
        }

        // The race stops keeping its frames for capture; the frames written out, and every frame once a level
        // change can be asked for from outside the game, are kept whatever the scene says.
        window!.Render.AlwaysKeepFrames = options.LevelChanges > 0
            || frame + 1 >= options.NextLevelFrame
            || (options.PngPath is not null && (options.Frames is not { } last || frame + 1 >= last))
            || options.PngFrames.Contains(frame + 1);
        return true;
    }

    public void AfterFrame()
    {
        frame++;
        if (options.PngPattern is { } pattern && options.PngFrames.Contains(frame))
        {
            window!.Render.SaveLastFrame(string.Format(CultureInfo.InvariantCulture, pattern, frame));
        }
    }

    public int Finish()
    {
        if (options.PngPath is not { } png)
        {
            return 0;
        }

        int result = 0;
        if (!window!.Render.SaveLastFrame(png))
        {
            Console.Error.WriteLine($"The last frame could not be written to {png}.");
            result = 3;
        }

        ReportCapture();
        return result;
    }

    public void CleanUp()
    {
        if (temporarySettings is not null)
        {
            File.Delete(temporarySettings);
        }
    }

    // Every level change builds the scene afresh, so the probe goes onto whichever copy of the object is live.
    private static void AttachProbe(string name)
    {
        var target = GameObject.Find(name);
        if (target is not null && target.GetComponent<PointerProbe>() is null)
        {
            target.AddComponent<PointerProbe>();
        }
    }

    // Lets the window test compare the in-game capture with the PNG (same picture, same way up).
    private static void ReportCapture()
    {
        using var capture = ScreenCapture.CaptureLastFrame();
        if (capture is null)
        {
            Console.WriteLine("Captured nothing");
            return;
        }

        var probe = capture.GetPixel(CaptureProbe.X, capture.Height - 1 - CaptureProbe.Y).ToBytes();
        Console.WriteLine($"Captured {capture.Width}x{capture.Height} probe {probe.R} {probe.G} {probe.B}");
    }
}
