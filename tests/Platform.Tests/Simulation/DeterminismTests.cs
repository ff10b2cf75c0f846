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
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0f);
            bodies.Add(b);
        }

        engine.Step(240);
        var sb = new System.Text.StringBuilder();
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},{BitConverter.SingleToInt32Bits(q.W)};");
        }

        return sb.ToString();
    }
}
