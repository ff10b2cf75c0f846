using Content;
using Platform.Raylib;

namespace Desktop;

/// <summary>Boots the engine with the raylib window and the first scene, and runs frames until the window closes.</summary>
public static class DesktopHost
{
    public static int Run(DesktopRunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayCheck.IsDisplayReachable(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }

        string? settingsPath = options.IsTestRun ? Path.Combine(Path.GetTempPath(), $"scribble-racer-test-{Environment.ProcessId}.settings") : null;
        var engineOptions = new EngineOptions
        {
            // Test runs are deterministic: every frame the same length, whatever the machine's speed.
            FixedFrameLength = options.IsTestRun ? 1.0 / 60.0 : null,
            SettingsPath = settingsPath,
        };

        using var engine = new Engine(engineOptions);
        PublisherSdk.Install(engine, new LocalPublisherSdk { Cohort = options.Cohort });
        using var window = RaylibWindow.Open(engine, options.Width, options.Height, "Scribble Racer");
        ContentAssets.Load();
        ContentSounds.Prepare();
        var data = ContentScenes.Register(engine);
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
        while (!window.CloseRequested && !engine.QuitRequested && (options.Frames is not { } limit || frame < limit))
        {
            while (nextStep < options.PointerScript.Count && options.PointerScript[nextStep].Frame <= frame)
            {
                var step = options.PointerScript[nextStep++];
                input.SetPointer(step.Position, step.Down);
            }

            while (nextPublisherStep < options.PublisherScript.Count && options.PublisherScript[nextPublisherStep].Frame <= frame)
            {
                options.PublisherScript[nextPublisherStep++].Run();
            }

            if (options.CourseOverview)
            {
                CourseOverview.Apply();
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
        if (settingsPath is not null)
        {
            File.Delete(settingsPath);
        }

        return result;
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
