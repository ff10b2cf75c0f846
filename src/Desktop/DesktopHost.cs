using System.Runtime.InteropServices;
using Content;
using Platform.Raylib;

namespace Desktop;

/// <summary>
/// Boots the engine with the raylib window and the first scene, and runs frames until the window closes.
/// Every way a player ends the game (the window's close, SIGTERM at a logout or shutdown, SIGINT from a
/// terminal) ends through the engine's quit, so the application-quit notifications run and the last
/// settings are written.
/// </summary>
public static class DesktopHost
{
    /// <summary>The game's folder under the user's configuration folder.</summary>
    public const string SettingsFolderName = "ScribbleRacer";

    private static volatile bool quitSignalled;

    public static int Run(DesktopRunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayCheck.IsDisplayReachable(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }

        // A test run never touches the player's file: it uses the file it names or a temporary one of its own.
        string? temporarySettings = options.IsTestRun && options.SettingsPath is null
            ? Path.Combine(Path.GetTempPath(), $"scribble-racer-test-{Environment.ProcessId}.settings")
            : null;
        var engineOptions = new EngineOptions
        {
            // Test runs are deterministic: every frame the same length, whatever the machine's speed.
            FixedFrameLength = options.IsTestRun ? 1.0 / 60.0 : null,
            SettingsPath = options.IsTestRun ? options.SettingsPath ?? temporarySettings : null,
            SettingsFolderName = options.IsTestRun ? null : SettingsFolderName,
        };

        quitSignalled = false;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using var engine = new Engine(engineOptions);
        var publisher = PublisherSdk.Install(engine, new LocalPublisherSdk { Cohort = options.Cohort });
        if (options.EveryInterstitial)
        {
            publisher.FreeInterstitialRequests = 0;
            publisher.InterstitialCooldownSeconds = 0d;
        }

        using var window = RaylibWindow.Open(engine, options.Width, options.Height, "Scribble Racer");
        ContentAssets.Load();
        ContentSounds.Prepare();
        var data = ContentScenes.Register(engine);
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

        if (options.StartScene is { } start)
        {
            SceneManager.LoadSceneAsync(start);
        }
        else
        {
            SceneManager.LoadSceneAsync(0);
        }

        var input = engine.GetModule<InputModule>()!;
        int frame = 0;
        int nextStep = 0;
        int nextPublisherStep = 0;
        while (!quitSignalled && !window.CloseRequested && !engine.QuitRequested && (options.Frames is not { } limit || frame < limit))
        {
            while (nextStep < options.PointerScript.Count && options.PointerScript[nextStep].Frame <= frame)
            {
                var step = options.PointerScript[nextStep++];
                input.SetPointer(step.Position, step.Down);
            }

            options.DeviceClick?.Before(frame, input);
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
                RaceChannels.For(engine).CoinIncreasePosEvent.Raise(player.Transform.Position);
            }

            if (frame == options.NextLevelFrame)
            {
                data.LevelSystem.LoadNextLevel(false);
            }

            if (options.QuitProbe && frame == 0)
            {
                var probe = new GameObject("QuitProbe");
                probe.AddComponent<QuitProbe>();
                EngineObject.DontDestroyOnLoad(probe);
            }

            // The race stops keeping its frames for capture; the frames written out, and every frame once a level
            // change can be asked for from outside the game, are kept whatever the scene says.
            window.Render.AlwaysKeepFrames = options.LevelChanges > 0
                || frame + 1 >= options.NextLevelFrame
                || (options.PngPath is not null && (options.Frames is not { } last || frame + 1 >= last))
                || options.PngFrames.Contains(frame + 1);
            engine.Step();
            frame++;
            if (options.PngPattern is { } pattern && options.PngFrames.Contains(frame))
            {
                window.Render.SaveLastFrame(string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, frame));
            }
        }

        int result = 0;
        if (options.PngPath is { } png)
        {
            if (!window.Render.SaveLastFrame(png))
            {
                Console.Error.WriteLine($"The last frame could not be written to {png}.");
                result = 3;
            }

            ReportCapture();
        }

        engine.Quit();
        if (temporarySettings is not null)
        {
            File.Delete(temporarySettings);
        }

        return result;
    }

    // Runs on a signal thread: the frame loop sees the flag after its current frame and quits on the main
    // thread. A second signal while the first is still waiting ends the process at once, so a game that
    // hangs can still be stopped.
    private static void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = !quitSignalled;
        quitSignalled = true;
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
