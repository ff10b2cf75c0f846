/*
 * Tests a placer that fills a spline with pooled objects at a fixed spacing. The placer is never
 * told to build: rebuilding the spline it is attached to makes it spawn a row, and Clear hands the
 * objects back to the pool. The pool's active and inactive counts serve as the measure.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Pooling;
using Platform.Splines;

namespace Game.Tests.Course;

public sealed class SplineObjectPlacerTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public SplineObjectPlacerTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The ten objects stand at distances 0 to 0.9. A place at 1.0 would still fit on the spline
    /// but stays empty.
    /// </summary>
    [Fact]
    public void ASpline105LongWithSpacing01SpawnsTenObjectsNoneAtTheFarEndAndEachBuildAddsARow()
    {
        var (spline, placer, pool) = Placer(0.1f);
        spline.Rebuild();

        Assert.Equal(1.05, spline.CalculateLength(), 4);
        Assert.Equal(10, pool.CountActive);
        Assert.Equal(10, placer.Transform.ChildCount);
        for (int i = 0; i < 10; i++)
        {
            // The spline takes a fraction of its length, so a distance is divided by 1.05: the
            // last object, at 0.9, sits at about 0.857.
            var expected = spline.EvaluatePosition(0.1f * i / 1.05);
            Assert.True(Vector3.Distance(expected, placer.Transform.GetChild(i).Position) < 1e-5f);
        }

        spline.Rebuild();
        Assert.Equal(20, pool.CountActive);
        placer.Clear();
        Assert.Equal(0, pool.CountActive);
        Assert.Equal(20, pool.CountInactive);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain test
    /// for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void ASpacingThatNeverMovesIsRefusedWithOneErrorLine(float spacing)
    {
        using var log = new MemoryLogSink();
        var (spline, _, pool) = Placer(spacing);
        spline.Rebuild();
        Assert.Equal(0, pool.CountActive);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The spline's object stands away from the origin, so positions left in local space would fail
    /// the comparison.
    /// </summary>
    private static (Spline Spline, SplineObjectPlacer Placer, ObjectPool Pool) Placer(float spacing)
    {
        var splineObject = new GameObject("Spline");
        splineObject.Transform.Position = new Vector3(1f, 0f, 2f);
        var spline = splineObject.AddComponent<Spline>();
        spline.SetPoints((SplinePoint[])[new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0f, 0f, 1.05f))]);
        var pool = new ObjectPool(new Template("Coin", () => new GameObject("Coin")));
        var placer = new GameObject("Placer", splineObject.Transform).AddComponent<SplineObjectPlacer>();
        placer.pool = pool;
        placer.spacing = spacing;
        placer.Spline = spline;
        return (spline, placer, pool);
    }
}
