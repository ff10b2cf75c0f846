using System.Runtime.CompilerServices;
using Platform.Splines;

namespace Content.Tests.Scenes;

/// <summary>What a wheel drawn mid-race costs in memory: its own tube's mesh, not copies of it made on the way.</summary>
public sealed class DrawnWheelMemoryTests
{
    [Fact]
    public void TheFirstSecondAfterADrawingAllocatesNoMoreThanTheNewWheelsMesh()
    {
        using var race = new RaceDriver();
        race.SaveLevel(6);
        race.Boot();
        race.Draw(DrawnShape.Circle);
        race.Engine.Step(120);

        // The first wheel drawn over another still makes what the later ones take from the one they replace: the
        // spline's points and samples, and the pool's idle holder with room for every collider it parks.
        long first = DrawAndRunASecond(race);
        var (meshBytes, splineBytes) = NewWheel(race);
        Assert.True(first <= meshBytes + splineBytes + ParkingBytes + OwnBytes, $"the first redrawing and its second allocated {first} B against a mesh of {meshBytes} B and a spline of {splineBytes} B");

        race.Engine.Step(120);
        long later = DrawAndRunASecond(race);
        (meshBytes, _) = NewWheel(race);
        Assert.Empty(race.Log.Errors);
        Assert.True(later <= meshBytes + OwnBytes, $"a later drawing and its second allocated {later} B against a mesh of {meshBytes} B");
    }

    // Besides its mesh, a drawing makes the new wheel's object with its transform and parts (about 2.0 KB), the copy
    // of the stroke the pad hands out (0.4 KB), the routine that lets the new colliders in (0.2 KB) and the
    // engine's note of the old wheel's destruction (0.4 KB): 3,120 B measured. A few hundred bytes a frame more
    // would pass it within the second.
    private const long OwnBytes = 3_400;

    // The pool's idle holder (an object, its transform and name) and its lists, made when it first takes a set back.
    private const long ParkingBytes = 2_200;

    private static long DrawAndRunASecond(RaceDriver race)
    {
        long before = 0;
        race.Draw(DrawnShape.Circle, () => before = GC.GetAllocatedBytesForCurrentThread());
        race.Engine.Step(59);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static (long Mesh, long Spline) NewWheel(RaceDriver race)
    {
        var tube = Assert.Single(race.Player.GetComponentsInChildren<SplineTubeMesh>());
        var mesh = tube.Mesh!;
        var spline = tube.Spline!;
        long meshBytes = (mesh.VertexCount * (12L + 12L + 8L)) + (mesh.TotalIndexCount * 4L);
        long splineBytes = (spline.PointCount * (long)Unsafe.SizeOf<SplinePoint>()) + (spline.SampleCount * (long)Unsafe.SizeOf<SplineSample>());
        return (meshBytes, splineBytes);
    }
}
