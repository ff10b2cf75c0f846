using System.Runtime.InteropServices;
using Content;
using Platform.Core;
using Platform.Publisher;
using Platform.Raylib;

namespace Desktop;

/// <summary>
/// The program: boots the engine with the raylib window and the first scene, and runs frames until the window
/// closes. Every way a player ends the game (the window's close, SIGTERM at a logout or shutdown, SIGINT from a
/// terminal, SIGHUP when the terminal it was started from closes) ends through the engine's quit, so the
/// application-quit notifications run and the last settings are written. The game takes no command line; an automated check steers a run through the test variables of
/// <see cref="DesktopRunOptions"/>, and all it adds to this path goes through <see cref="IHostSteering"/>.
/// </summary>
public static class DesktopHost
{
    /// <summary>The game's folder under the user's configuration folder.</summary>
    public const string SettingsFolderName = "ScribbleRacer";

    public const int Width = 720;

    public const int Height = 1280;

    private static volatile bool quitSignalled;

    private static int Main()
    {
        var steering = TestRun.FromEnvironment(out string? error);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        return Run(steering);
    }

    private static int Run(IHostSteering? steering)
    {
        if (!DisplayCheck.IsDisplayReachable(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }

        quitSignalled = false;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnQuitSignal);
        using var engine = new Engine(steering?.EngineOptions ?? new EngineOptions { SettingsFolderName = SettingsFolderName });
        var publisher = PublisherSdk.Install(engine, new LocalPublisherSdk());
        using var window = RaylibWindow.Open(engine, steering?.Width ?? Width, steering?.Height ?? Height, "Scribble Racer");
        ContentAssets.Load();
        ContentSounds.Prepare();
        var data = ContentScenes.Register(engine);
        if (steering?.Prepare(engine, publisher, window, data) is { } startScene)
        {
            SceneManager.LoadSceneAsync(startScene);
        }
        else
        {
            SceneManager.LoadSceneAsync(0);
        }

        while (!quitSignalled && !window.CloseRequested && !engine.QuitRequested && (steering?.BeforeFrame() ?? true))
        {
            engine.Step();
            steering?.AfterFrame();
        }

        int result = steering?.Finish() ?? 0;
        engine.Quit();
        steering?.CleanUp();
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
}
