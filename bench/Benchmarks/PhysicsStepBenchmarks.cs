using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Simulation;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// One physics step of a race at 50 Hz: a course of 300 static boxes in three lanes, two vehicles driving on
/// 30-box wheels with hinge motors, and 100 small bodies welded in pairs resting on the third lane. The frame
/// length equals the fixed step, so every engine step is exactly one physics step. Goals: under 1 ms and no
/// allocation per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int BoxesPerLane = 100;
    private const float BoxLength = 3f;
    private const float CourseEnd = (BoxesPerLane - 4) * BoxLength;

    private static readonly float[] Lanes = [0f, -4f, 4f];

    private Engine _engine = null!;
    private VehicleLaps _laps = null!;

    /// <summary>
    /// False: the course is fresh, as in a race's first lap. True: it has been driven until a whole lap allocated
    /// nothing. Jitter keeps a contact set per body that grows on its first contacts (about 100 bytes when a wheel
    /// first meets a course box, about 200 more the first time four wheel pieces touch it at once); a fresh course
    /// shows those, a driven one shows the steady step.
    /// </summary>
    [Params(false, true)]
    public bool CourseDriven { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Create(0.02);
        _engine.Time.FixedDeltaTime = 0.02f;
        for (int lane = 0; lane < Lanes.Length; lane++)
        {
            for (int i = 0; i < BoxesPerLane; i++)
            {
                var go = new GameObject("course box");
                go.Transform.Position = new Vector3(Lanes[lane], -0.5f, i * BoxLength);
                go.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, BoxLength);
            }
        }

        Transform[] vehicles = [PhysicsScene.Vehicle(new Vector3(Lanes[0], 1.5f, 3f)).Root.Transform, PhysicsScene.Vehicle(new Vector3(Lanes[1], 1.5f, 3f)).Root.Transform];
        _laps = new VehicleLaps(_engine, vehicles, CourseEnd, restartHeight: 1.5f, restartZ: 3f);
        for (int i = 0; i < 50; i++)
        {
            WeldedPair(new Vector3(Lanes[2] + ((i % 2) - 0.5f), 0.2f, 2f + (i * 5.5f)));
        }

        // Let the welded pairs come to rest and the vehicles get going, as a course does after its start.
        _engine.Step(300);
        if (CourseDriven)
        {
            // Rarely four wheel pieces meet one box at once, so the last sets grow late: about 15 laps here.
            AllocationMeter.RunUntilQuiet(_laps.Lap, most: 30);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void PhysicsStep() => _laps.Step();

    private static void WeldedPair(Vector3 position)
    {
        var first = SmallBox(position);
        var second = SmallBox(position + new Vector3(0f, 0f, 0.4f));
        second.GameObject.AddComponent<FixedJoint>().ConnectedBody = first;
    }

    private static Body SmallBox(Vector3 position)
    {
        var go = new GameObject("crate");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        var body = go.AddComponent<Body>();
        body.Mass = 0.5f;
        return body;
    }
}
