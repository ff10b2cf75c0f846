/*
 * Checks how a drawn stroke is turned into wheel friction. One test loads the gesture templates
 * and compares their names and the two materials; the other puts generated strokes on a wheel as
 * splines and looks at the material its collider ends up with. Recognizers load over several
 * frames, so both tests step the engine until IsLoaded before they rely on one.
 */
using Content.Templates;
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;
using Platform.Splines;

namespace Content.Tests.Templates;

public sealed class WheelGripTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so the settings file and the log sink
    /// exist by the time the engine is created.
    /// </summary>
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly MemoryLogSink log = new();

    public WheelGripTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    /// <summary>
    /// The engine goes first, while the sink and the settings file it may still use are there.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TheFourTemplatesLoadThroughTheAssetLoader()
    {
        var grip = WheelGrip.For(engine);
        Assert.Same(grip, WheelGrip.For(engine));
        // Waking is held back until the template keys are assigned; disposing the handle lets the
        // recognizer wake with them.
        var wake = engine.DeferWake();
        var recognizer = new GameObject("Wheel").AddComponent<FrictionPointRecognizer>();
        recognizer.slipperyTextAssets = [.. WheelGrip.GestureKeys];
        wake.Dispose();
        Assert.True(engine.StepUntil(() => recognizer.IsLoaded, 60));
        Assert.Empty(log.Errors);

        var names = new List<string>();
        foreach (var g in recognizer.TrainingSet)
        {
            names.Add(g.Name);
        }

        // The sequence comparison fixes the order of the templates as well as their names.
        Assert.Equal(["circle", "wide ellipse", "tall ellipse", "rounded square"], names);
        Assert.Equal(0.2f, grip.Slippery.DynamicFriction);
        Assert.Equal(1f, grip.HighFriction.DynamicFriction);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the points of the stroke and whether high
    /// friction is expected.
    /// </summary>
    public static TheoryData<string, Vector3[], bool> Strokes => new()
    {
        // Sizes as the pad gives them: a stroke 250 canvas units across is about 0.8 units.
        { "a circle drawn clockwise from the top", Ellipse(0.4f, 0.4f, 0.5f * MathF.PI, -1f, 0f), true },
        { "a wobbly circle", Ellipse(0.4f, 0.4f, 1f, 1f, 0.04f), true },
        { "a wide ellipse", Ellipse(0.5f, 0.3f, 0f, 1f, 0f), true },
        { "a tall ellipse", Ellipse(0.25f, 0.45f, 2f, -1f, 0f), true },
        { "a zigzag", Zigzag(0.8f), false },
        { "a straight stroke", [new(-0.4f, -0.1f, 0f), new(0f, 0f, 0f), new(0.4f, 0.1f, 0f)], false },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void RoundStrokesGetTheHighFrictionMaterialAndOthersTheSlipperyOne(string what, Vector3[] stroke, bool highFriction)
    {
        var grip = WheelGrip.For(engine);
        var wheel = new GameObject("Wheel");
        var holder = new GameObject("Wheel Root", wheel.Transform).AddComponent<RailHolder>();
        var collider = new GameObject("Collider", holder.Transform).AddComponent<SphereCollider>();
        var rating = grip.AddRating(wheel, holder);
        // The shape is added only once the templates are loaded, so there is something to compare
        // it with.
        Assert.True(engine.StepUntil(() => rating.slipperyPointRecognizer!.IsLoaded, 60));

        var shape = new GameObject("Shape", holder.Transform);
        var spline = shape.AddComponent<Spline>();
        spline.SetPoints(Array.ConvertAll(stroke, p => new SplinePoint(p)));
        shape.AddComponent<Rail>().spline = spline;
        engine.Step(2);

        Assert.Same(highFriction ? grip.HighFriction : grip.Slippery, collider.SharedMaterial);
        // The comparison >= binds tighter than ==, so this reads highFriction == (percent >=
        // 0.45). A slippery stroke passes with 0.3 and a round one with 0.6.
        Assert.True(highFriction == rating.FrictionPercent >= 0.45f, $"{what}: grip {rating.FrictionPercent}");
        // Two frames have run, yet the stroke must be rated just once.
        Assert.Single(log.Infos, l => l.StartsWith("Friction : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns count + 1 points, the last falling on the first to close the outline. A phase of
    /// half pi with direction -1 starts at the top and runs clockwise; a wobble of 0.04 varies the
    /// radius between 0.96 and 1.04 in seven waves.
    /// </summary>
    private static Vector3[] Ellipse(float rx, float ry, float phase, float direction, float wobble, int count = 48)
    {
        var points = new Vector3[count + 1];
        for (int i = 0; i <= count; i++)
        {
            float a = phase + (direction * 2f * MathF.PI * i / count);
            float r = 1f + (wobble * MathF.Sin(7f * a));
            points[i] = new Vector3(rx * r * MathF.Cos(a), ry * r * MathF.Sin(a), 0f);
        }

        return points;
    }

    /// <summary>
    /// Nine points alternate between bottom and top. A size of 0.8 gives x from -0.4 to 0.4 in
    /// steps of 0.1 and y of -0.4 or 0.4.
    /// </summary>
    private static Vector3[] Zigzag(float size)
    {
        var points = new Vector3[9];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(size * (((float)i / 8f) - 0.5f), i % 2 == 0 ? -0.5f * size : 0.5f * size, 0f);
        }

        return points;
    }
}
