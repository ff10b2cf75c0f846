using BenchmarkDotNet.Attributes;
using Content;
using Content.Course;
using Platform.Core;

namespace Benchmarks;

/// <summary>
/// One headless frame of the real race on a course of every piece with something that acts on a racer but the
/// crates, a drawn circle rolling over them with the hazards acting and their effects playing (goal: under 0.5 ms
/// and 0 B a frame). Each iteration boots a fresh race, draws the wheel and lets it roll four seconds before its
/// frames are measured: 10 s of racing, over most of the course.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[InvocationCount(Frames, 1)]
public class HazardRaceBenchmarks : IDisposable
{
    private const int Frames = 600;

    private Engine? engine;

    [IterationSetup]
    public void Setup()
    {
        engine?.Dispose();
        engine = BenchRace.ContentEngine();
        var special = new List<string>();
        foreach (var piece in CoursePieces.All)
        {
            if (piece.Feature is not PieceFeature.None and not PieceFeature.Crates)
            {
                special.Add(piece.Key);
            }
        }

        CourseChoice.OnlyPieces(engine, special);
        var data = ContentData.For(engine);
        BenchRace.SaveLevel(6);
        SceneManager.LoadSceneAsync(0);
        engine.StepUntil(() => data.LevelSystem.CurrentLevelData is not null && !data.LevelSystem.IsLoading, 200);
        var levelEnd = GameObject.Find("LevelEnd")!.Transform;
        engine.StepUntil(() => levelEnd.Position.Z > 100f, 400);
        engine.Step(150);
        BenchRace.DrawCircle(engine);
        engine.Step(240);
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
}
