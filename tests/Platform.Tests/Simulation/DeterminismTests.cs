/*
 * Checks that the simulation repeats itself exactly and that reused or prepared shapes do not
 * disturb that. The two comparing tests run the same scene twice, each run in an engine of its own
 * that is disposed before the next begins, and compare poses as raw float bits. The other shape
 * checks read ShapeId, which must come out as if the shape had been made at the moment it was
 * switched on.
 */
using Platform.Core;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

public sealed class DeterminismTests
{
    [Fact]
    public void SameSceneGivesTheSamePosesBitForBit()
    {
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Drops a loose pile of six boxes and six balls, so that many contacts are solved, and returns
    /// the end poses as text.
    /// </summary>
    private static string Run()
    {
        using var engine = new Engine(EngineOptions.Headless());
        PhysicsScene.Ground();
        var bodies = new List<Body>();
        for (int i = 0; i < 12; i++)
        {
            var b = i % 2 == 0
                ? PhysicsScene.Box(new Vector3((i % 3) * 0.4f, 1f + (i * 0.8f), (i % 4) * 0.3f), 0.5f, name: $"b{i}")
                : PhysicsScene.Ball(new Vector3((i % 3) * 0.3f, 1f + (i * 0.8f), 0f), 0.3f, $"b{i}");
            // Tilted differently by index, so the bodies tumble and small differences in solving
            // would grow.
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0f);
            bodies.Add(b);
        }

        engine.Step(240);
        var sb = new System.Text.StringBuilder();
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            // Raw bits, since printed decimals could round two different floats to the same text.
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},{BitConverter.SingleToInt32Bits(q.W)};");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Shapes made ahead for colliders waiting switched off go in as if made when switched on: the same numbers
    /// after the shapes made in between, the same motion to the bit, and nothing allocated for them then.
    /// </summary>
    [Fact]
    public void ShapesMadeAheadGoInAsIfMadeWhenSwitchedOn()
    {
        // The two runs differ only in whether PrepareShape is called while the rim is off.
        var late = SwitchOnRun(prepare: false);
        var ahead = SwitchOnRun(prepare: true);
        Assert.Equal(late.Poses, ahead.Poses);
        Assert.True(ahead.FirstId > ahead.BetweenId, $"a shape made ahead took number {ahead.FirstId}, before {ahead.BetweenId} made in between");
        // Eight pieces, and at least 100 bytes saved on each.
        Assert.True(ahead.Bytes < late.Bytes - (8 * 100), $"switching on allocated {ahead.Bytes} B with shapes made ahead, {late.Bytes} B without");
    }

    private static (string Poses, ulong FirstId, ulong BetweenId, long Bytes) SwitchOnRun(bool prepare)
    {
        using var engine = new Engine(EngineOptions.Headless());
        PhysicsScene.Ground();
        var wheel = PhysicsScene.Ball(new Vector3(0f, 1.5f, 0f), 0.4f, "wheel");
        var rim = new GameObject("rim", wheel.Transform);
        var colliders = new List<SphereCollider>();
        for (int i = 0; i < 8; i++)
        {
            // Eight places 45 degrees apart on a circle of 0.6 about the x axis.
            float a = MathF.Tau * i / 8;
            var piece = new GameObject("piece", rim.Transform);
            piece.Transform.LocalPosition = new Vector3(0f, MathF.Sin(a) * 0.6f, MathF.Cos(a) * 0.6f);
            colliders.Add(piece.AddComponent<SphereCollider>());
            colliders[^1].Radius = 0.15f;
        }

        // Off before the first step, so stepping does not make the shapes and only PrepareShape
        // can do so ahead of time.
        rim.SetActive(false);
        if (prepare)
        {
            foreach (var c in colliders)
            {
                c.PrepareShape();
            }
        }

        engine.Step(30);
        // Takes its shape number while the rim waits, which gives the prepared shapes a number
        // they must come after.
        var between = PhysicsScene.Ball(new Vector3(2f, 1f, 0f), 0.3f, "between");
        engine.Step(10);
        rim.SetActive(true);
        // The first step after switching on is where the waiting colliders go in, so that step
        // alone is metered.
        long bytes = AllocationMeter.Bytes(() => engine.Step());
        engine.Step(120);
        var p = wheel.Transform.Position;
        var q = wheel.Transform.Rotation;
        string poses = $"{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},{BitConverter.SingleToInt32Bits(q.X)},{BitConverter.SingleToInt32Bits(q.W)}";
        return (poses, colliders[0].Shape!.ShapeId, between.GetComponent<SphereCollider>()!.Shape!.ShapeId, bytes);
    }

    /// <summary>
    /// A sphere switched off and back on at another size takes its kept shape, resized, with the numbers a new one
    /// would draw then: after a shape made in between, and without making shapes anew.
    /// </summary>
    [Fact]
    public void ASphereBackAtAnotherSizeTakesItsKeptShapeWithFreshNumbers()
    {
        using var engine = new Engine(EngineOptions.Headless());
        PhysicsScene.Ground();
        var wheel = PhysicsScene.Ball(new Vector3(0f, 1.5f, 0f), 0.4f, "wheel");
        var piece = new GameObject("piece", wheel.Transform);
        piece.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var sphere = piece.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        engine.Step(5);
        var kept = sphere.Shape;
        Assert.NotNull(kept);

        piece.SetActive(false);
        // Stepped while off, so the shape really leaves the physics before it is wanted again.
        engine.Step(5);
        var between = PhysicsScene.Ball(new Vector3(2f, 1f, 0f), 0.3f, "between");
        // The ball gets its shape, and with it a number later than the kept shape's first one.
        engine.Step();
        // Halving the scale turns the radius of 0.2 into 0.1, so the kept shape cannot go back
        // unchanged.
        piece.Transform.LocalScale = new Vector3(0.5f);
        piece.SetActive(true);
        engine.Step();

        Assert.Same(kept, sphere.Shape);
        Assert.Equal(0.1f, ((Jitter2.Collision.Shapes.SphereShape)kept!.OriginalShape).Radius, 6);
        Assert.True(kept.ShapeId > between.GetComponent<SphereCollider>()!.Shape!.ShapeId, "the kept shape went in with its old number");
    }
}
