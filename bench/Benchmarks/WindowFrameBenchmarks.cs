using BenchmarkDotNet.Attributes;
using Content;
using Platform.Raylib;

namespace Benchmarks;

/// <summary>
/// One full frame of the race in the real window (update, physics, drawing and present) at 720×1280 with
/// no frame-rate limit; frames per second is one over the mean. Needs a display: run it under
/// <c>xvfb-run -a -s "-screen 0 720x1280x24"</c>. Without one, the setup fails with one sentence saying so.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks : IDisposable
{
    private string settingsPath = string.Empty;
    private Engine? engine;
    private RaylibWindow? window;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.IsDisplayReachable(out string reason))
        {
            throw new InvalidOperationException(reason);
        }

        Log.WriteToConsole = false;
        settingsPath = Path.Combine(Path.GetTempPath(), $"bench-window-{Environment.ProcessId}.settings");
        engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settingsPath });
        window = RaylibWindow.Open(engine, 720, 1280, "Scribble Racer benchmark");
        ContentAssets.Load();
        ContentSounds.Prepare();
        ContentScenes.Register(engine);
        SceneManager.LoadSceneAsync(0);

        // Off, so the frame is measured rather than the wait for the next one.
        Application.TargetFrameRate = 0;

        // Past the hand-over from the first scene and the loading panel's second on screen.
        if (!engine.StepUntil(() => SceneManager.GetActiveScene().Name == ContentScenes.Race, 600))
        {
            throw new InvalidOperationException("The race scene did not become active.");
        }

        engine.Step(120);
        var panel = GameObject.Find("LoadingPanel");
        if (panel is not null && panel.ActiveInHierarchy)
        {
            throw new InvalidOperationException("The loading panel still covers the race.");
        }
    }

    [Benchmark]
    public void RaceFrame() => engine!.Step();

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        window?.Dispose();
        window = null;
        engine?.Dispose();
        engine = null;
        if (settingsPath.Length > 0)
        {
            File.Delete(settingsPath);
        }

        GC.SuppressFinalize(this);
    }
}
