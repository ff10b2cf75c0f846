using System.Runtime.CompilerServices;
using Platform.Splines;

namespace Content.Tests.Scenes;

/// <summary>What a wheel drawn mid-race costs in memory: not even its own tube's mesh, which takes the room of the one it replaces.</summary>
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

        // The first wheel drawn over another still makes its control points' array and its mesh: the wheel it replaces
        // goes only at the end of that frame, and leaves them to the wheels after.
        long first = DrawAndRunASecond(race);
        var (meshBytes, pointBytes) = NewWheel(race);
        Assert.True(first <= pointBytes + OwnBytes, $"the first redrawing and its second allocated {first} B against a mesh of {meshBytes} B and control points of {pointBytes} B");

        race.Engine.Step(120);
        long later = DrawAndRunASecond(race);
        (meshBytes, _) = NewWheel(race);
        Assert.Empty(race.Log.Errors);
        Assert.True(later <= OwnBytes, $"a later drawing and its second allocated {later} B against a mesh of {meshBytes} B");
    }

    // A drawing makes the new wheel's object with its transform, parts and its range tweens' delegates (1,696 B), the
    // copy of the stroke the pad hands out (384 B), the routine that lets the new colliders in (200 B), the grip
    // rating's log line (120 B) and the drawing sound's fade-out (24 B): 2,424 B. The first redrawing adds its
    // control points (2,952 B and the array's 24) and an empty mesh (264 B), which later wheels take from the wheel
    // destroyed before them; the later drawing's second a course piece's culling (280 B): 5,664 B and 2,704 B
    // measured. A planted allocation of a few hundred bytes a frame, or any array of the mesh, is far over it.
    private const long OwnBytes = 2_900;

    private static long DrawAndRunASecond(RaceDriver race)
    {
        long before = 0;
        race.Draw(DrawnShape.Circle, () => before = GC.GetAllocatedBytesForCurrentThread());
        race.Engine.Step(59);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static (long Mesh, long Points) NewWheel(RaceDriver race)
    {
        var tube = Assert.Single(race.Player.GetComponentsInChildren<SplineTubeMesh>());
        var mesh = tube.Mesh!;
        long meshBytes = (mesh.VertexCount * (12L + 12L + 8L)) + (mesh.TotalIndexCount * 4L);
        long pointBytes = tube.Spline!.PointCount * (long)Unsafe.SizeOf<SplinePoint>();
        return (meshBytes, pointBytes);
    }
}
