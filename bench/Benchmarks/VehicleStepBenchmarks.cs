using BenchmarkDotNet.Attributes;
using Content;
using Content.Course;
using Content.Scenes;
using Content.Templates;
using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;
using QuendralCore.Core;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// One physics step of the race's two vehicles as the content builds them (bodies, hinge motor, push and clamps,
/// ground probe, the wheel's ground relay and push) rolling on round wheels along a course of 30 pieces, 15 in
/// each lane. The frame length equals the fixed step, so every engine step is exactly one physics step. Goals:
/// under 0.3 ms and no allocation per step, once the course has been driven.
/// </summary>
[MemoryDiagnoser]
public class VehicleStepBenchmarks
{
    private const int PiecesPerLane = 15;

    // Plain boxes as long as the flat course piece.
    private static readonly float PieceLength = CoursePieces.Find(CoursePieces.FlatCoins)!.Length;
    private static readonly float CourseEnd = (PiecesPerLane * PieceLength) - 10f;

    private Engine _engine = null!;
    private VehicleLaps _laps = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create(0.02);
        _engine.Time.FixedDeltaTime = 0.02f;
        ContentAssets.Load();
        ContentLayers.ApplyCollisionMatrix();
        var lit = Shader.Find(Shader.StandardName)!;
        foreach (float lane in (ReadOnlySpan<float>)[RaceScene.PlayerLaneX, RaceScene.OpponentLaneX])
        {
            for (int i = 0; i < PiecesPerLane; i++)
            {
                var piece = new GameObject("piece") { Layer = ContentLayers.Ground };
                piece.Transform.Position = new Vector3(lane, -0.5f, (i * PieceLength) - 2.5f + (PieceLength * 0.5f));
                piece.AddComponent<BoxCollider>().Size = new Vector3(RaceScene.PieceWidth, 1f, PieceLength);
            }
        }

        var events = new GameStateEvents();
        var player = VehicleTemplate.Player(RaceScene.PlayerLaneX, new Material(lit), events);
        var opponent = VehicleTemplate.Opponent(RaceScene.OpponentLaneX, new Material(lit), events);
        player.MountCircle(0.85f, new Material(lit));
        opponent.MountCircle(0.85f, new Material(lit));
        _laps = new VehicleLaps(_engine, [player.Root.Transform, opponent.Root.Transform], CourseEnd, VehicleTemplate.WheelHeight, restartZ: 0f);
        _engine.Step();
        events.TriggerPlayEvent();

        // Drive laps until a whole lap allocates nothing: the physics keeps contact sets that grow on first contacts.
        _engine.Step(100);
        AllocationMeter.RunUntilQuiet(_laps.Lap, most: 30);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void PhysicsStep() => _laps.Step();
}
