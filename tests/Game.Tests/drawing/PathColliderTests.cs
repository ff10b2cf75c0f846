using Game.Tests.Core;
using Quendral.Draw;

namespace Game.Tests.Drawing;

public sealed class PathColliderTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly MemoryLogSink log = new();

    public PathColliderTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    public static TheoryData<Vector3[], float, Vector3[]> Resamplings => new()
    {
        // 0.35 apart: the start, then every 0.1; the end point gets none.
        { [new(0, 0, 0), new(0.35f, 0, 0)], 0.1f, [new(0, 0, 0), new(0.1f, 0, 0), new(0.2f, 0, 0), new(0.3f, 0, 0)] },

        // Whole multiples of the spacing: the corner comes twice, and the last point is reached.
        {
            [new(0, 0, 0), new(1, 0, 0), new(1, 2, 0)], 0.5f,
            [new(0, 0, 0), new(0.5f, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0.5f, 0), new(1, 1, 0), new(1, 1.5f, 0), new(1, 2, 0)]
        },

        // A segment no longer than the spacing gives its start only.
        { [new(0, 0, 0), new(0.1f, 0, 0), new(0.15f, 0, 0)], 0.1f, [new(0, 0, 0), new(0.1f, 0, 0)] },
        { [new(3, 3, 3)], 0.1f, [] },
        { [], 0.1f, [] },
    };

    [Theory]
    [MemberData(nameof(Resamplings))]
    public void ResamplingFollowsTheSegments(Vector3[] input, float spacing, Vector3[] expected)
    {
        var result = HelperUtil.ReorganizePoints(input, spacing);
        Assert.Equal(expected.Length, result.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], result[i]) < 1e-5f, $"point {i}: expected {expected[i]}, got {result[i]}");
        }

        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ASecondDrawingReusesThePooledCollidersOnAFreshHolder()
    {
        var (creator, pool, vehicle) = MakeCreator();
        var sets = new List<PathCollidersData>();
        creator.OnCollidersGenerated.AddListener(sets.Add);
        engine.Step();

        creator.GenerateColliders(new PathData([new(0, 1, 0), new(0, 1, 0.35f)]));
        var first = sets[0];
        Assert.Equal(4, first.Colliders.Count);
        Assert.Equal("Colliders Parent", first.Parent.Name);
        Assert.Same(vehicle.Transform, first.Parent.Parent);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(new Vector3(0, 1, 0.1f * i), first.Colliders[i].Transform.Position) < 1e-5f);
            Assert.Same(first.Parent, first.Colliders[i].Transform.Parent!.Parent);
        }

        // The set rides on the vehicle; the next one is laid from the world origin again.
        vehicle.Transform.SetPositionAndRotation(new Vector3(0, 0, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f));
        Assert.True(Vector3.Distance(vehicle.Transform.TransformPoint(new Vector3(0, 1, 0)), first.Colliders[0].Transform.Position) < 1e-4f);
        var firstInstances = first.Colliders.Select(c => c.Transform.Parent!.GameObject).ToHashSet();

        creator.GenerateColliders(new PathData([new(2, 0, 5), new(2, 0.25f, 5)]));
        var second = sets[1];
        Assert.Same(first.Parent, second.Parent);
        Assert.Equal(3, second.Colliders.Count);
        Assert.True(Vector3.Distance(new Vector3(2, 0.2f, 5), second.Colliders[2].Transform.Position) < 1e-5f);
        Assert.Subset(firstInstances, second.Colliders.Select(c => c.Transform.Parent!.GameObject).ToHashSet());
        Assert.Equal((3, 1), (pool.CountActive, pool.CountInactive));
        Assert.Equal(4, pool.CountActive + pool.CountInactive);

        // A holder destroyed meanwhile is made again.
        EngineObject.DestroyImmediate(first.Parent.GameObject);
        creator.GenerateColliders(new PathData([new(0, 0, 0), new(0, 0, 0.05f)]));
        Assert.NotSame(first.Parent, sets[2].Parent);
        Assert.Single(sets[2].Colliders);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void ASpacingThatCannotAdvanceIsRefusedWithAnEmptySet(float spacing)
    {
        var (creator, pool, _) = MakeCreator();
        var sets = new List<PathCollidersData>();
        creator.OnCollidersGenerated.AddListener(sets.Add);
        creator.GenerateColliders(new PathData([new(0, 0, 0), new(0, 0, 0.5f)]));

        creator.spacing = spacing;
        creator.GenerateColliders(new PathData([new(0, 0, 0), new(0, 0, 0.5f)]));

        Assert.Equal(2, sets.Count);
        Assert.Empty(sets[1].Colliders);
        Assert.Equal((0, 6), (pool.CountActive, pool.CountInactive));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ShortInputClearsTheOldSetAndAnEmptySetLeavesThePoolAlone()
    {
        var (creator, pool, _) = MakeCreator();
        var sets = new List<PathCollidersData>();
        creator.OnCollidersGenerated.AddListener(sets.Add);
        creator.GenerateColliders(new PathData([new(0, 0, 0), new(0, 0, 0.2f)]));
        creator.GenerateColliders(new PathData([new(0, 0, 0)]));
        Assert.Empty(sets[1].Colliders);
        Assert.Equal((0, 3), (pool.CountActive, pool.CountInactive));

        sets[1].Clear(pool);
        creator.GenerateColliders(new PathData([]));
        Assert.Equal((0, 3), (pool.CountActive, pool.CountInactive));
        Assert.Empty(log.Errors);
    }

    private static Template ColliderTemplate() => new("PathCollider", static () =>
    {
        var root = new GameObject("PathCollider");
        var child = new GameObject("Sphere", root.Transform);
        child.AddComponent<SphereCollider>().Radius = 0.05f;
        return root;
    });

    private static (PathColliderCreator Creator, ObjectPool Pool, GameObject Vehicle) MakeCreator()
    {
        var vehicle = new GameObject("Vehicle");
        var pool = new ObjectPool(ColliderTemplate());
        var creator = new GameObject("Creator").AddComponent<PathColliderCreator>();
        creator.pool = pool;
        creator.parent = vehicle.Transform;
        return (creator, pool, vehicle);
    }
}
