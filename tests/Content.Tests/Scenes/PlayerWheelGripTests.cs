using Content.Templates;
using Platform.Core;
using Platform.Logging;
using Platform.Splines;
using Quendral.Draw;

namespace Content.Tests.Scenes;

/// <summary>The player's drawn wheel is rated for grip in the race scene, through the real frame loop and pointer.</summary>
public sealed class PlayerWheelGripTests : IDisposable
{
    private readonly SceneRun race = new();
    private readonly Engine engine;
    private readonly MemoryLogSink log;

    public PlayerWheelGripTests()
    {
        engine = race.Engine;
        log = race.Log;
    }

    public void Dispose() => race.Dispose();

    /// <summary>
    /// Filters the log anew on each read, so a count covers the ratings written up to that moment.
    /// </summary>
    private List<string> Ratings => log.Infos.Where(l => l.StartsWith("Friction : ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void ADrawnCircleGripsAboveTheThresholdAndAZigzagOfTheSameSizeLess()
    {
        var player = GameObject.FindWithTag("Player")!;
        var rating = player.GetComponentInChildren<RailFrictionRecognizer>()!;
        var grip = WheelGrip.For(engine);
        Assert.Equal(0f, rating.FrictionPercent);

        Draw(Circle(125f));
        engine.Step(2);
        float circle = rating.FrictionPercent;
        Assert.True(circle > 0.45f, $"circle grip {circle}");
        var colliders = GameObject.FindFirstObjectByType<PathColliderCreator>()!.CollidersData!.Colliders;
        Assert.All(colliders, c => Assert.Same(grip.HighFriction, c.SharedMaterial));
        Assert.Single(Ratings);

        Draw(Zigzag(250f));
        engine.Step(2);
        // The margin is relative to the circle's own rating, so a circle at 0.9 would need a
        // zigzag below 0.6.
        Assert.True(rating.FrictionPercent < circle - 0.3f, $"zigzag grip {rating.FrictionPercent} against the circle's {circle}");
        Assert.Same(grip.Slippery, colliders[0].SharedMaterial);
        Assert.Equal(2, Ratings.Count);
        // Sixty frames without a drawing must add no line: a wheel is rated once, not every frame.
        engine.Step(60);
        Assert.Equal(2, Ratings.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ANewWheelIsRevealedAlongItsSplineInAQuarterSecond()
    {
        Draw(Circle(125f));
        var tube = GameObject.FindFirstObjectByType<SplineDrawerFromUI>()!.lastSpline!.GetComponent<SplineTubeMesh>()!;
        // Read straight after the release, while the reveal has barely begun; sixteen frames at 60
        // a second (about 0.27 s) then carry it past its end.
        Assert.InRange(tube.ClipTo, 0.0, 0.3);
        engine.Step(16);
        Assert.Equal((0d, 1d), (tube.ClipFrom, tube.ClipTo));
    }

    [Fact]
    public void AWheelDrawnUnderARootThatLavaShrankToNothingIsMountedAtFullSize()
    {
        Draw(Circle(125f));
        var scaler = GameObject.FindWithTag("Player")!.GetComponentInChildren<RailScaler>()!;
        // The loop ends only on an exact zero, so it relies on ScaleDown landing there and not
        // stepping past it.
        while (scaler.Transform.LocalScale != Vector3.Zero)
        {
            scaler.ScaleDown(0.05f);
        }

        Draw(Circle(110f));
        engine.Step(20);
        Assert.Equal(Vector3.One, scaler.Transform.LocalScale);
        var spline = GameObject.FindFirstObjectByType<SplineDrawerFromUI>()!.lastSpline!;
        float top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < spline.PointCount; i++)
        {
            var p = spline.GetPoint(i, SplineSpace.World).Position;
            // Converting through a root of zero scale can divide by zero, which would show up here
            // as NaN or infinity.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"point {i} at {p}");
            (top, bottom) = (MathF.Max(top, p.Y), MathF.Min(bottom, p.Y));
        }

        // Mounted under a root without size, the shape would keep no size of its own even after a later reset.
        Assert.Equal(Vector3.One, spline.Transform.LossyScale);
        // A height range also catches a wheel that is finite but collapsed or oversized.
        Assert.InRange(top - bottom, 1.2f, 2f);
        Assert.All(spline.GetComponent<SplineTubeMesh>()!.Mesh!.Vertices, v => Assert.True(float.IsFinite(v.Length())));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Forty equal steps give 41 points; the last, at a full turn, falls back on the first up to
    /// rounding, which closes the loop. With radius 125, i = 10 gives roughly (0, 125).
    /// </summary>
    private static Vector2[] Circle(float radius)
    {
        var points = new Vector2[41];
        for (int i = 0; i <= 40; i++)
        {
            float a = MathF.Tau * i / 40;
            points[i] = radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return points;
    }

    // Three strokes up, down and up across a square of `size`: about 790 canvas units long.
    private static Vector2[] Zigzag(float size)
    {
        // Corners are fractions of the size: at 250 the first stroke runs from (-125, -125) to
        // about (-41.7, 125).
        Vector2[] corners = [new(-0.5f, -0.5f), new(-1f / 6f, 0.5f), new(1f / 6f, -0.5f), new(0.5f, 0.5f)];
        var points = new List<Vector2>();
        for (int c = 0; c < 3; c++)
        {
            for (int i = 0; i < 14; i++)
            {
                // i / 14 stops short of 1 because the next stroke begins with that corner, so no
                // point is doubled. The final corner is added after the loop, making 3 × 14 + 1 =
                // 43 points.
                points.Add(size * Vector2.Lerp(corners[c], corners[c + 1], i / 14f));
            }
        }

        points.Add(size * corners[3]);
        return [.. points];
    }

    /// <summary>Presses, moves through <paramref name="stroke"/> (canvas units round the pad's centre) and releases.</summary>
    private void Draw(Vector2[] stroke) => PadPointer.Draw(engine, stroke);
}
