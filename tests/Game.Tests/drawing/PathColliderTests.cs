/*
 * Checks how a drawn path becomes a row of pooled sphere colliders. HelperUtil.ReorganizePoints is
 * tested alone on small point lists, then PathColliderCreator.GenerateColliders is run several
 * times on one creator to see what a redraw reuses, clears or refuses. Results arrive through
 * OnCollidersGenerated, which the tests gather into a list where sets[n] belongs to the call n +
 * 1. The pool's active and inactive counts show whether instances came back, and the log sink
 * shows whether an error was written.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Pooling;
using Platform.Simulation;
using Quendral.Draw;

namespace Game.Tests.Drawing;

public sealed class PathColliderTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    /// <summary>
    /// Collects what is logged during the test, so that a test can demand no errors or exactly one.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public PathColliderTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// A row holds the input points, the spacing and the expected result. Segments are walked one
    /// by one from their own start, so leftover length is not carried into the next; one point or
    /// none has no segment and gives an empty list.
    /// </summary>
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
            // Positions are compared with a tolerance because steps of 0.1 are not exact in
            // floating point.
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

        // At the default spacing a path 0.35 long gives z = 0, 0.1, 0.2 and 0.3, so four
        // colliders.
        creator.GenerateColliders(new PathData([new(0, 1, 0), new(0, 1, 0.35f)]));
        var first = sets[0];
        Assert.Equal(4, first.Colliders.Count);
        Assert.Equal("Colliders Parent", first.Parent.Name);
        Assert.Same(vehicle.Transform, first.Parent.Parent);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(new Vector3(0, 1, 0.1f * i), first.Colliders[i].Transform.Position) < 1e-5f);
            // Two levels up: the collider's object hangs under its pooled instance, and the
            // instance under the holder.
            Assert.Same(first.Parent, first.Colliders[i].Transform.Parent!.Parent);
        }

        // The set rides on the vehicle; the next one is laid from the world origin again.
        vehicle.Transform.SetPositionAndRotation(new Vector3(0, 0, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f));
        // The vehicle stood at the origin, unrotated, when the set was laid, so the world point
        // (0, 1, 0) was also its local point and can be carried through the new pose.
        Assert.True(Vector3.Distance(vehicle.Transform.TransformPoint(new Vector3(0, 1, 0)), first.Colliders[0].Transform.Position) < 1e-4f);
        var firstInstances = first.Colliders.Select(c => c.Transform.Parent!.GameObject).ToHashSet();

        // 0.25 long gives 0, 0.1 and 0.2: three colliders, one fewer than before.
        creator.GenerateColliders(new PathData([new(2, 0, 5), new(2, 0.25f, 5)]));
        var second = sets[1];
        Assert.Same(first.Parent, second.Parent);
        Assert.Equal(3, second.Colliders.Count);
        Assert.True(Vector3.Distance(new Vector3(2, 0.2f, 5), second.Colliders[2].Transform.Position) < 1e-5f);
        // The second set has to be made of instances from the first; a newly built one would not
        // be in firstInstances.
        Assert.Subset(firstInstances, second.Colliders.Select(c => c.Transform.Parent!.GameObject).ToHashSet());
        Assert.Equal((3, 1), (pool.CountActive, pool.CountInactive));
        Assert.Equal(4, pool.CountActive + pool.CountInactive);

        // A holder destroyed meanwhile is made again.
        EngineObject.DestroyImmediate(first.Parent.GameObject);
        // 0.05 is shorter than the spacing, so only the start point gets a collider.
        creator.GenerateColliders(new PathData([new(0, 0, 0), new(0, 0, 0.05f)]));
        Assert.NotSame(first.Parent, sets[2].Parent);
        Assert.Single(sets[2].Colliders);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ARedrawOnATurnedWheelLaysEachInstanceInItsTemplatesPoseOnAHolderResetToTheOrigin()
    {
        // The template has a turn of its own, so the test can tell an instance keeping its
        // template's pose from one reset to identity or turned with the wheel.
        var templateTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var pool = new ObjectPool(new Template("TurnedCollider", () =>
        {
            var root = new GameObject("TurnedCollider");
            root.Transform.LocalRotation = templateTurn;
            new GameObject("Sphere", root.Transform).AddComponent<SphereCollider>().Radius = 0.05f;
            return root;
        }));
        var (creator, _, vehicle) = MakeCreator();
        // Replaces the pool made by MakeCreator, whose template is unrotated.
        creator.pool = pool;
        var sets = new List<PathCollidersData>();
        creator.OnCollidersGenerated.AddListener(sets.Add);
        engine.Step();

        creator.GenerateColliders(new PathData([new(0, 1, 0), new(0, 1, 0.35f)]));

        // The wheel turns and the vehicle drives on; the next drawing is laid at its world points all the same.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        vehicle.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 7f), turn);
        // 0.25 along z gives three points, at z = 7, 7.1 and 7.2.
        var points = new Vector3[] { new(0, 1.5f, 7), new(0, 1.5f, 7.25f) };
        creator.GenerateColliders(new PathData([.. points]));

        var set = sets[1];
        Assert.Equal(3, set.Colliders.Count);
        for (int i = 0; i < 3; i++)
        {
            var expected = points[0] + new Vector3(0f, 0f, 0.1f * i);
            Assert.True(Vector3.Distance(expected, set.Colliders[i].Transform.Position) < 1e-4f, $"collider {i} at {set.Colliders[i].Transform.Position}");
            // World rotation is compared: the turn of the vehicle above must not show up in the
            // instance.
            AssertSameTurn(templateTurn, set.Colliders[i].Transform.Parent!.Rotation);
        }

        // The holder stood at the world origin, unrotated, when the set was laid, and kept that pose as it was hung on the vehicle.
        Assert.Same(vehicle.Transform, set.Parent.Parent);
        Assert.True(Vector3.Distance(Vector3.Zero, set.Parent.Position) < 1e-4f, $"holder at {set.Parent.Position}");
        AssertSameTurn(Quaternion.Identity, set.Parent.Rotation);
        // A child that stays at the world origin has as its local pose the inverse of its
        // parent's, for position here and for rotation in the next check.
        Assert.True(Vector3.Distance(vehicle.Transform.InverseTransformPoint(Vector3.Zero), set.Parent.LocalPosition) < 1e-4f);
        AssertSameTurn(Quaternion.Inverse(turn), set.Parent.LocalRotation);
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
        // Lays a valid set first: 0.5 is a whole multiple of 0.1, so both ends count and six
        // instances are in use.
        creator.GenerateColliders(new PathData([new(0, 0, 0), new(0, 0, 0.5f)]));

        creator.spacing = spacing;
        creator.GenerateColliders(new PathData([new(0, 0, 0), new(0, 0, 0.5f)]));

        // The refusal still raises the event, with an empty set, and the six old colliders go back
        // to the pool.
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
        // 0.2 long gives three colliders, which the single point that follows must send back.
        creator.GenerateColliders(new PathData([new(0, 0, 0), new(0, 0, 0.2f)]));
        creator.GenerateColliders(new PathData([new(0, 0, 0)]));
        Assert.Empty(sets[1].Colliders);
        Assert.Equal((0, 3), (pool.CountActive, pool.CountInactive));

        // Clearing an empty set and drawing an empty path must neither release the three instances
        // again nor take any out.
        sets[1].Clear(pool);
        creator.GenerateColliders(new PathData([]));
        Assert.Equal((0, 3), (pool.CountActive, pool.CountInactive));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// q and -q describe the same rotation, so the absolute dot product is compared with 1 and not
    /// the components with each other.
    /// </summary>
    private static void AssertSameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    private static Template ColliderTemplate() => new("PathCollider", static () =>
    {
        var root = new GameObject("PathCollider");
        var child = new GameObject("Sphere", root.Transform);
        child.AddComponent<SphereCollider>().Radius = 0.05f;
        return root;
    });

    /// <summary>
    /// The pool and parent are assigned after AddComponent without deferring the wake, so they are
    /// needed only by the time GenerateColliders is called.
    /// </summary>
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
