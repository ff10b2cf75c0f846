using BenchmarkDotNet.Attributes;
using Content;
using Quendral.ParkourGeneration;
using QuendralCore;

namespace Benchmarks;

/// <summary>
/// The longest course (level 200, the end of the difficulty ramp): its whole build, from <c>Generate</c> until
/// the level end has moved, on a generator of its own (goal: under 5 ms of CPU time); and one headless frame of
/// the real race with every piece of that course standing (goal: under 0.5 ms).
/// </summary>
[MemoryDiagnoser]
public class CourseBenchmarks : IDisposable
{
    private const int Level = 200;

    private Engine? engine;
    private LevelParkourGenerator? generator;
    private bool built;

    [GlobalSetup(Target = nameof(BuildLongestCourse))]
    public void SetupBuild()
    {
        engine = Start();
        var data = ContentData.For(engine);

        // The pieces look for the player's vehicle, as they do in the race.
        _ = new GameObject("Player") { Tag = "Player" };
        var go = new GameObject("Generator");
        generator = go.AddComponent<LevelParkourGenerator>();
        generator.config = CourseData.For(engine).Config;
        generator.levelSystem = data.LevelSystem;
        generator.levelEnd = new GameObject("LevelEnd").Transform;
        generator.extraPlatformsXPositions = [RaceScene.OpponentLaneX];
        generator.OnGenerationCompleted += () => built = true;
        engine.Step();
        BuildLongestCourse();
    }

    [GlobalSetup(Target = nameof(RaceFrame))]
    public void SetupRace()
    {
        engine = Start();
        var data = ContentData.For(engine);
        SceneManager.LoadSceneAsync(0);
        engine.StepUntil(() => data.LevelSystem.CurrentLevelData is not null && !data.LevelSystem.IsLoading, 200);
        var levelEnd = GameObject.Find("LevelEnd")!.Transform;
        engine.StepUntil(() => levelEnd.Position.Z > 150f, 400);
        engine.Step(120);
    }

    /// <summary>One whole build: every piece loaded, placed and copied onto the side lane, then the level end moved.</summary>
    [Benchmark]
    public void BuildLongestCourse()
    {
        built = false;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(engine!.SynchronizationContext);
        try
        {
            generator!.Generate();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        while (!built)
        {
            engine.Step();
        }
    }

    [Benchmark]
    public void RaceFrame() => engine!.Step();

    [GlobalCleanup]
    public void Dispose()
    {
        engine?.Dispose();
        engine = null;
        GC.SuppressFinalize(this);
    }

    private static Engine Start()
    {
        var engine = BenchEngine.Create();
        Presentation.InstallHeadless(engine, 720, 1280);
        ContentAssets.Load();
        ContentScenes.Register(engine);
        LevelSaveManager.SaveLevel(Level, (Level - 1) % ContentData.LevelCount);
        return engine;
    }
}
