using Platform.Core;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

/// <summary>
/// What the physics engine's tree of boxes does each step for a rolling wheel of many colliders: a shape whose
/// box leaves the room it was given is taken out and put back, and the room must follow where the shape goes.
/// </summary>
public sealed class BroadPhaseTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void AWheelRollingAlongPutsFewOfItsPiecesBackInTheTreeEachStep()
    {
        PhysicsScene.Ground();
        var (root, _, _) = PhysicsScene.Vehicle(new Vector3(0f, 1.5f, -8f), targetVelocity: 720f);
        var tree = PhysicsWorld.For(engine).Jitter.DynamicTree;
        engine.Step(60);

        long reinserted = 0;
        int steps = 0;
        float startZ = root.Transform.Position.Z;
        for (int frame = 0; frame < 60; frame++)
        {
            engine.Step();
            reinserted += tree.UpdatedProxyCount;
            steps++;
        }

        // The wheel must really roll for the count to mean anything: 30 pieces turning at about 6 rad/s.
        Assert.True(root.Transform.Position.Z - startZ > 3f, $"the vehicle rolled from z {startZ} to {root.Transform.Position.Z}");

        // Given room along its body's velocity alone, a piece on the wheel's front or back (moving up or down as
        // the wheel turns) leaves its box at nearly every other step: about 30 % of the pieces a step. Room along the
        // piece's own velocity lasts it several steps.
        double perStep = (double)reinserted / steps;
        Assert.True(perStep < 0.2 * 31, $"{perStep:0.0} of the vehicle's 31 shapes put back in the tree a step");
    }

    [Fact]
    public void TheTableOfOverlappingBoxesStartsSmallAndStillGrowsPastHalfFull()
    {
        var world = PhysicsWorld.For(engine);
        Assert.Equal(4096, world.Jitter.DynamicTree.HashSetInfo.TotalSize);

        // 576 small boxes in four layers of 12 × 12, close enough that each one's room overlaps its neighbours': more
        // pairs than half of the small table holds, as a crowd of falling balls could make.
        PhysicsScene.Ground();
        var bodies = new List<Body>();
        for (int layer = 0; layer < 4; layer++)
        {
            for (int i = 0; i < 12; i++)
            {
                for (int j = 0; j < 12; j++)
                {
                    bodies.Add(PhysicsScene.Box(new Vector3((i * 0.3f) - 1.8f, 0.2f + (layer * 0.3f), (j * 0.3f) - 1.8f), 0.25f));
                }
            }
        }

        engine.Step(3);
        var (slots, pairs) = world.Jitter.DynamicTree.HashSetInfo;
        Assert.True(pairs > 2048 && slots >= 16384, $"{pairs} pairs in a table of {slots}");

        engine.Step(120);
        foreach (var b in bodies)
        {
            Assert.True(b.Transform.Position.Y > 0f, $"a box fell through the ground, at {b.Transform.Position}");
        }
    }
}
