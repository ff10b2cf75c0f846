using Platform.Splines;

namespace Content.Tests.Scenes;

/// <summary>What a wheel drawn mid-race costs in memory: its own tube's mesh, not copies of it made on the way.</summary>
public sealed class DrawnWheelMemoryTests
{
    [Fact]
    public void TheFirstSecondAfterADrawingAllocatesNoMoreThanTwiceTheNewWheelsMesh()
    {
        using var race = new RaceDriver();
        race.SaveLevel(6);
        race.Boot();
        race.Draw(DrawnShape.Circle);
        race.Engine.Step(120);

        long before = 0;
        race.Draw(DrawnShape.Circle, () => before = GC.GetAllocatedBytesForCurrentThread());
        race.Engine.Step(59);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The reveal widens the tube every frame: built into buffers that grew with it, and kept a second copy of
        // them on every wheel, the drawing cost more than eight times its mesh.
        var wheels = race.Player.GetComponentsInChildren<SplineTubeMesh>();
        var mesh = Assert.Single(wheels).Mesh!;
        long meshBytes = (mesh.VertexCount * (12L + 12L + 8L)) + (mesh.TotalIndexCount * 4L);
        Assert.Empty(race.Log.Errors);
        Assert.True(bytes <= 2 * meshBytes, $"the drawing and its first second allocated {bytes} B against a mesh of {meshBytes} B");
    }
}
