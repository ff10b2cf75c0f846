using BenchmarkDotNet.Attributes;
using Content;
using Platform.Core;
using Platform.Logging;
using Platform.Raylib;
using QuendralCore.Managers;
using Rl = Raylib_cs.Raylib;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;

namespace Benchmarks;

/// <summary>
/// Full frames in the real window at 720×1280 (update, physics, drawing and present), each set against an empty
/// raylib frame (clear and present, nothing else) measured in the same run: the renderer's floor on this machine,
/// so every figure reads as a ratio to it. The race is at a late level, mid-race on a drawn circle, with the race
/// display, the idle overlay and the idle publisher stand-in on screen; the win panel and the screen transition are
/// measured the same way. Needs a display: run it under <c>xvfb-run -a -s "-screen 0 720x1280x24"</c>; without
/// one the setup fails with one sentence saying so.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: Frames)]
public class WindowFrameBenchmarks : IDisposable
{
    /// <summary>Frames per iteration: half a second of the game, so that every frame measured is mid-race.</summary>
    private const int Frames = 30;

    private const int Width = 720;
    private const int Height = 1280;
    private const int LateLevel = WindowBench.LateLevel;

    private string settingsPath = string.Empty;
    private Engine? engine;
    private RaylibWindow? window;
    private ContentData? data;
    private bool bareWindow;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        RequireDisplay();
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(Width, Height, "Scribble Racer benchmark");
        Rl.SetTargetFPS(0);
        bareWindow = true;
    }

    [GlobalSetup(Targets = [nameof(BackendEmptyFrame), nameof(BackendEmptyFrameKept)])]
    public void SetupBackend()
    {
        RequireDisplay();
        Log.WriteToConsole = false;
        settingsPath = Path.Combine(Path.GetTempPath(), $"bench-window-{Environment.ProcessId}.settings");
        engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settingsPath });
        window = RaylibWindow.Open(engine, Width, Height, "Scribble Racer benchmark");
        Rl.SetTargetFPS(0);
        Application.TargetFrameRate = 0;
    }

    [GlobalSetup(Target = nameof(RaceFrame))]
    public void SetupRace()
    {
        BootDrawnRace();
    }

    [GlobalSetup(Target = nameof(WinPanelFrame))]
    public void SetupWinPanel()
    {
        BootDrawnRace();

        // The interstitial that follows a level's end covers the panel for a few seconds.
        Require(WindowBench.ShowWinPanel(engine!), "The win panel never came into view.");
        engine!.Step(30);
    }

    [GlobalSetup(Target = nameof(TransitionFrame))]
    public void SetupTransition() => BootDrawnRace();

    // Each iteration starts a level change of its own, so every measured frame is one of a transition's cover,
    // as the player meets it: the next level is laid under the cover, and its build is most of what it allocates.
    [IterationSetup(Target = nameof(TransitionFrame))]
    public void StartTransition()
    {
        var levels = data!.LevelSystem;
        Require(engine!.StepUntil(() => !levels.IsLoading && !LoadingUI.Instance.loadingPanel!.ActiveInHierarchy, 900), "A level change never ended.");
        engine.Step(10);

        // From the level's result, as a player's level change starts: the race has stopped pausing frame keeping.
        GameObject.FindFirstObjectByType<GameStateManager>()!.Win();
        engine.Step();
        levels.LoadNextLevel(false);
        engine.Step(2);
    }

    /// <summary>Clear and present, nothing else: the floor the other figures are read against.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rl.EndDrawing();
    }

    /// <summary>The backend's own frame with nothing drawn, the finished frame not kept: what drawing straight to the screen costs.</summary>
    [Benchmark]
    public void BackendEmptyFrame()
    {
        var render = window!.Render;
        render.BeginFrame();
        render.KeepFrameForCapture = false;
        render.EndFrame();
    }

    /// <summary>As <see cref="BackendEmptyFrame"/> with the finished frame copied for capture: the price of keeping frames.</summary>
    [Benchmark]
    public void BackendEmptyFrameKept()
    {
        var render = window!.Render;
        render.BeginFrame();
        render.KeepFrameForCapture = true;
        render.EndFrame();
    }

    [Benchmark]
    public void RaceFrame() => Step();

    [Benchmark]
    public void WinPanelFrame() => Step();

    [Benchmark]
    public void TransitionFrame() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (engine is not null)
        {
            // Says what the last measured frames showed, so a run that drifted out of its state is seen as such.
            var finisher = GameObject.FindFirstObjectByType<LevelFinisher>();
            var player = GameObject.FindWithTag("Player");
            Console.WriteLine($"// Window state at the end: level {data?.LevelSystem.CurrentLevelNumber}, finished {finisher?.gameFinished}, player z {player?.Transform.Position.Z:0.0}, loading {data?.LevelSystem.IsLoading}");
            Console.WriteLine($"// Last frame: {window?.Render.LastFrameStats}");
        }

        Dispose();
    }

    public void Dispose()
    {
        window?.Dispose();
        window = null;
        engine?.Dispose();
        engine = null;
        if (bareWindow)
        {
            Rl.CloseWindow();
            bareWindow = false;
        }

        if (settingsPath.Length > 0)
        {
            File.Delete(settingsPath);
            settingsPath = string.Empty;
        }

        GC.SuppressFinalize(this);
    }

    private static void RequireDisplay()
    {
        if (!DisplayCheck.IsDisplayReachable(out string reason))
        {
            throw new InvalidOperationException(reason);
        }
    }

    private static void Require(bool condition, string sentence)
    {
        if (!condition)
        {
            throw new InvalidOperationException(sentence);
        }
    }

    // Every scene's settings handler sets the frame-rate cap as it starts; off again before each frame, so the
    // frame is measured rather than the wait for the next one.
    private void Step()
    {
        Application.TargetFrameRate = 0;
        engine!.Step();
    }

    // A late level booted from the first scene, a circle drawn on the pad and four seconds of racing on it.
    private void BootDrawnRace()
    {
        RequireDisplay();
        Log.WriteToConsole = false;
        settingsPath = Path.Combine(Path.GetTempPath(), $"bench-window-{Environment.ProcessId}.settings");
        engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settingsPath });
        window = RaylibWindow.Open(engine, Width, Height, "Scribble Racer benchmark");
        data = BenchRace.StartDrawnRace(engine, LateLevel, out string failure);
        Require(data is not null, failure);
    }
}
