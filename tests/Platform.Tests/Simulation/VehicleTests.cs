using Platform.Core;

namespace Platform.Tests.Simulation;

public sealed class VehicleTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void VehicleClimbsATriangleMeshRampAndNeverLeavesItsLane()
    {
        PhysicsScene.Ramp(start: 4f, length: 16f, rise: 4f);
        var (root, wheel, _) = PhysicsScene.Vehicle(new Vector3(0f, 1.5f, 0f));
        float rootX = root.Transform.Position.X;
        float wheelX = wheel.Transform.Position.X;
        float startY = root.Transform.Position.Y;

        float heightMidway = float.NaN;
        for (int frame = 0; frame < 600; frame++)
        {
            engine.Step();

            // Bit for bit: the lane is x, and a frozen axis must not creep.
            Assert.Equal(rootX, root.Transform.Position.X);
            Assert.Equal(wheelX, wheel.Transform.Position.X);
            if (float.IsNaN(heightMidway) && root.Transform.Position.Z > 12f)
            {
                heightMidway = root.Transform.Position.Y;
            }
        }

        // Halfway up (z 12) the slope is 2 high; at the end the vehicle is on the top, past z 20, 4 high.
        var p = root.Transform.Position;
        Assert.InRange(heightMidway, startY + 1.5f, startY + 2.5f);
        Assert.True(p.Z > 20f, $"the vehicle drives over the ramp, at {p}");
        Assert.InRange(p.Y, startY + 3.5f, startY + 4.5f);
        Assert.InRange(Vector3.Distance(wheel.Transform.Position, root.Transform.TransformPoint(new Vector3(0f, -0.8f, 0f))), 0f, 0.05f);
    }
}
