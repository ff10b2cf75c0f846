using BenchmarkDotNet.Attributes;
using Content;
using Content.Course;
using Content.Scenes;
using Platform.Core;
using Platform.Hosting;
using Quendral.ParkourGeneration;

namespace Benchmarks;

/// <summary>
/// The longest course (level 200, the end of the difficulty ramp): its whole build, from <c>Generate</c> until
/// the level end has moved, on a generator of its own (goal: under 5 ms of CPU time); and one headless frame of
/// the real race on that course, booted from the first scene with the frame-rate cap off after the scenes have set
/// it, on a drawn circle, measured near the start, mid-course and past z = 120 (goal: under 0.5 ms each, the late
/// frame within 1.2 times the early one). Each iteration of a race frame races afresh to its point.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[InvocationCount(Frames, 1)]
public class CourseBenchmarks : IDisposable
{
    private const int Frames = 120;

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

    [IterationSetup(Target = nameof(RaceFrameNearStart))]
    public void SetupNearStart() => RaceTo(15f);

    [IterationSetup(Target = nameof(RaceFrameMidCourse))]
    public void SetupMidCourse() => RaceTo(70f);

    [IterationSetup(Target = nameof(RaceFrameLate))]
    public void SetupLate() => RaceTo(125f);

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
    public void RaceFrameNearStart() => engine!.Step();

    [Benchmark]
    public void RaceFrameMidCourse() => engine!.Step();

    [Benchmark]
    public void RaceFrameLate() => engine!.Step();

    [GlobalCleanup]
    public void Dispose()
    {
        engine?.Dispose();
        engine = null;
        GC.SuppressFinalize(this);
    }

    private void RaceTo(float z)
    {
        engine?.Dispose();
        engine = BenchRace.Boot(Level);
        BenchRace.DrawCircle(engine);
        BenchRace.RaceTo(engine, z);
    }

    private static Engine Start()
    {
        var engine = BenchEngine.Create();
        Presentation.InstallHeadless(engine, 720, 1280);
        ContentAssets.Load();
        ContentScenes.Register(engine);
        BenchRace.SaveLevel(Level);
        return engine;
    }
}
