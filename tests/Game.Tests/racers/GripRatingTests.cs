/*
 * Checks how a racer's wheel turns a drawn shape into a grip value and then into one of two
 * collider materials. Each test builds a wheel with Racer, hangs colliders and shapes under its
 * holder, steps a headless engine and reads the grip, the materials and the log. Tests of the
 * arithmetic and of when a shape is rated use FixedLikeness; those of recognition register gesture
 * templates, which load over later engine steps, so the number of steps before a shape is made
 * matters. Engine, log and materials are instance fields, and xUnit makes a new instance for each
 * test case.
 */
using System.Globalization;
using Platform.Assets;
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;
using Platform.Splines;
using static Game.Tests.Racers.WheelFixtures;

namespace Game.Tests.Racers;

public sealed class GripRatingTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Tests compare the two materials by reference, so what matters is which object a collider
    /// holds, not its friction numbers.
    /// </summary>
    private readonly PhysicsMaterial slippery = new("Slippery") { DynamicFriction = 0.2f, StaticFriction = 0.2f };
    private readonly PhysicsMaterial high = new("High") { DynamicFriction = 1f, StaticFriction = 1f };

    /// <summary>
    /// Field initialisers run before this body, so the settings file already exists when the engine
    /// is given it.
    /// </summary>
    public GripRatingTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        // Disposal runs in the reverse order of creation: the engine goes before the log and
        // before the settings whose file it was built on.
        engine.Dispose();
        log.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// Filters the log afresh on each read, so the result is a snapshot: ratings logged later need
    /// another read.
    /// </summary>
    private List<string> Ratings => log.Infos.Where(l => l.StartsWith("Friction : ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The expected values follow 1.3 × (0.75 × likeness + 0.25 × r), capped at 1, where r is size
    /// / 1.5, itself capped at 1. Size 0.75 with likeness 0.3 gives 1.3 × (0.225 + 0.125) = 0.455,
    /// just enough for the high friction material; size 0.3 gives 1.3 × (0.225 + 0.05) = 0.3575,
    /// which is not. Size 3 rates the same as 1.5 because r stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 0.325f, false)] // full size, no likeness
    [InlineData(3f, 0f, 0.325f, false)]
    [InlineData(0f, 1f, 0.975f, true)] // a perfect match of no size
    [InlineData(0.1155f, 1f, 1f, true)] // r ≈ 0.077 reaches 1
    [InlineData(1.5f, 0.5f, 0.8125f, true)]
    [InlineData(0.75f, 0.3f, 0.455f, true)]
    [InlineData(0.3f, 0.3f, 0.3575f, false)]
    public void TheGripWeighsSizeAgainstLikenessAndPicksTheMaterial(float size, float likeness, float grip, bool highFriction)
    {
        var (rating, holder, _) = Racer(likeness);
        var collider = new GameObject("Collider", holder.Transform).AddComponent<SphereCollider>();
        MakeRail(engine, "Shape", Square(size), holder.Transform);
        engine.Step(2);

        Assert.Equal(grip, rating.FrictionPercent, 5);
        Assert.Same(highFriction ? high : slippery, collider.SharedMaterial);
        string line = Assert.Single(Ratings);
        // The expected line is built from the unrounded grip and in the invariant culture, so it
        // holds on machines that write decimals with a comma.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "Friction : {0}, FrictionClassifyPercent : {1}", rating.FrictionPercent, likeness), line);
    }

    /// <summary>
    /// The comparison with 0.45 is inclusive: the threshold itself gets the high material, a value
    /// just below it does not.
    /// </summary>
    [Theory]
    [InlineData(0.45f, true)]
    [InlineData(0.4499f, false)]
    public void AGripOfExactlyTheThresholdGetsTheHighFrictionMaterial(float likeness, bool highFriction)
    {
        var (rating, holder, _) = Racer(likeness);
        rating.frictionMultiplier = 1f;
        // A ratio of 1 gives the whole weight to the likeness. The size of the square then adds
        // nothing, and with a multiplier of 1 the grip equals the likeness exactly, which is why
        // it is compared without a tolerance.
        rating.frictionShapeRatioOverLength = 1f;
        var collider = new GameObject("Collider", holder.Transform).AddComponent<SphereCollider>();
        MakeRail(engine, "Shape", Square(1f), holder.Transform);
        engine.Step(2);
        Assert.Equal(likeness, rating.FrictionPercent);
        Assert.Same(highFriction ? high : slippery, collider.SharedMaterial);
    }

    [Fact]
    public void EachShapeIsRatedOnceAndSwitchedOffCollidersGetTheMaterialToo()
    {
        var (rating, holder, likeness) = Racer(0.9f);
        rating.log = false;
        var on = new GameObject("On", holder.Transform).AddComponent<SphereCollider>();
        var off = new GameObject("Off", holder.Transform).AddComponent<SphereCollider>();
        off.Enabled = false; // the lift switches new colliders off for a moment
        var hidden = new GameObject("Hidden", holder.Transform);
        var inactive = hidden.AddComponent<SphereCollider>();
        hidden.SetActive(false);
        // No step has run and no shape exists, so this is the starting value.
        Assert.Equal(0f, rating.FrictionPercent);

        var first = MakeRail(engine, "First", Square(1.5f), holder.Transform);
        engine.Step(30);
        Assert.Equal(1, likeness.Calls);
        // 1.3 × (0.75 × 0.9 + 0.25) is 1.2025, so the cap at 1 applies.
        Assert.Equal(1f, rating.FrictionPercent);
        Assert.Same(high, on.SharedMaterial);
        Assert.Same(high, off.SharedMaterial);
        // A disabled collider component is still given the material, but a collider on an inactive
        // object is passed over and keeps none.
        Assert.Null(inactive.SharedMaterial);
        Assert.Empty(Ratings);

        // Points that change under the same object are not rated again.
        first.Spline!.SetPoints((SplinePoint[])[new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0.01f, 0f, 0f))]);
        engine.Step(10);
        Assert.Equal(1, likeness.Calls);

        // Without a shape nothing is rated and the last grip and materials stay.
        first.GameObject.SetActive(false);
        engine.Step(10);
        Assert.Equal(1f, rating.FrictionPercent);
        Assert.Same(high, on.SharedMaterial);

        // A new shape object is rated once more.
        likeness.score = 0f;
        // Taken out of the holder so that the new shape is the only one below it.
        first.Transform.SetParent(null);
        MakeRail(engine, "Second", Square(1.5f), holder.Transform);
        engine.Step(10);
        Assert.Equal(2, likeness.Calls);
        Assert.Equal(0.325f, rating.FrictionPercent, 5);
        // The grip fell to 0.325, under the threshold, so the material is swapped back, on the
        // disabled collider too.
        Assert.Same(slippery, off.SharedMaterial);

        // The shape rated earlier counts as new when it comes back.
        first.GameObject.SetActive(true);
        first.Transform.SetParent(holder.Transform);
        // The second shape is still under the holder, so the first is put ahead of it to be the
        // one found. Three calls after three steps also show that the rating does not go back and
        // forth between the two.
        first.Transform.SetSiblingIndex(0);
        engine.Step(3);
        Assert.Equal(3, likeness.Calls);
    }

    [Fact]
    public void ASecondShapeIsRatedOnItsOwnPointsAlone()
    {
        var (rating, holder, likeness) = Racer(0f);
        var first = MakeRail(engine, "First", Square(1.5f), holder.Transform);
        engine.Step(2);
        Assert.Equal(0.325f, rating.FrictionPercent, 5);

        // A small shape far from where the first one was: its size, and its points to the classifier, are its own.
        first.Transform.SetParent(null);
        var second = Circle(0.3f, 12, 4f, 4f);
        MakeRail(engine, "Second", second, holder.Transform);
        engine.Step(2);

        Assert.Equal(2, likeness.Calls);
        Assert.Equal(second, likeness.LastCloud);
        // The size part alone is 1.3 × 0.25 × 0.3 / 1.5 = 0.065. Had points of the first square at
        // the origin been kept, the extent would run to about 4 and the result would be 0.325
        // again.
        Assert.Equal(1.3f * 0.25f * 0.3f / 1.5f, rating.FrictionPercent, 4);
    }

    [Fact]
    public void LookingForANewShapeEachPhysicsStepAllocatesNothing()
    {
        var (rating, holder, likeness) = Racer(0.5f);
        var nested = new GameObject("Attach Parent", holder.Transform);
        new GameObject("Collider", holder.Transform).AddComponent<SphereCollider>();
        // The shape hangs one level below the holder's direct children, so the measured search has
        // to go down into nested objects.
        MakeRail(engine, "Shape", Square(1f), nested.Transform);
        engine.Step(2);
        // The shape must be rated before measuring, so that the loop below covers only the search
        // that finds nothing new.
        Assert.Equal(1, likeness.Calls);

        long fewest = AllocationMeter.Fewest(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Called directly rather than through the engine, so only the work of this method
                // is measured.
                rating.UpdateRailFriction();
            }
        });

        Assert.Equal(0, fewest);
        Assert.Equal(1, likeness.Calls);
    }

    [Fact]
    public void ATallNarrowShapeCountsByItsHeight()
    {
        var (rating, holder, _) = Racer(0f);
        // Width is 0.1 and height 1.5, so the height gives the full size part of 0.325; the width
        // would give about 0.022. The depths of 9 and -9 do not count.
        MakeRail(engine, "Tall", [new(0f, 0f, 0f), new(0.1f, 0.5f, 9f), new(0f, 1.5f, -9f)], holder.Transform);
        engine.Step(2);
        Assert.Equal(0.325f, rating.FrictionPercent, 5);
    }

    [Fact]
    public void TheSameOutlineAtTwoSizesHasTheSameLikenessAndOnlyTheSizePartDiffers()
    {
        RegisterTemplates(("circle", Circle(2f, 24)));
        var (small, smallHolder, _) = Racer(templates: ["circle"]);
        var (large, largeHolder, _) = Racer(templates: ["circle"]);
        // At most 0.75 + 0.25 = 1 is reached this way. With 1.3, a good match could hit the cap
        // and hide the difference in size.
        small.frictionMultiplier = large.frictionMultiplier = 1f; // no clamp at 1
        engine.Step(20); // templates loaded before the shapes come
        MakeRail(engine, "Small", Circle(0.3f, 30, 5f, 5f), smallHolder.Transform);
        MakeRail(engine, "Large", Circle(0.9f, 30, -2f, 1f), largeHolder.Transform);
        engine.Step(2);

        var lines = Ratings;
        Assert.Equal(2, lines.Count);
        // The likeness is read back from the log because the grip already mixes it with the size.
        float kSmall = Likeness(lines[0]), kLarge = Likeness(lines[1]);
        Assert.Equal(kSmall, kLarge, 4);
        Assert.InRange(kSmall, 0.8f, 1f);
        // The likeness parts cancel out, leaving 0.25 × 0.6 / 1.5 = 0.1.
        Assert.Equal(0.25f * (0.9f - 0.3f) / 1.5f, large.FrictionPercent - small.FrictionPercent, 3);
    }

    [Fact]
    public void ADrawnCircleGripsWellAndAZigzagOfTheSameSizeLess()
    {
        RegisterTemplates(("circle", Circle(1f)), ("square", Square(1f)));
        var (circle, circleHolder, _) = Racer(templates: ["circle", "square"]);
        var (zigzag, zigzagHolder, _) = Racer(templates: ["circle", "square"]);
        var circleCollider = new GameObject("Collider", circleHolder.Transform).AddComponent<SphereCollider>();
        var zigzagCollider = new GameObject("Collider", zigzagHolder.Transform).AddComponent<SphereCollider>();
        engine.Step(20);
        MakeRail(engine, "Circle", Circle(1f, 33, 0.2f, 0.1f), circleHolder.Transform);
        MakeRail(engine, "Zigzag", Zigzag(1f), zigzagHolder.Transform);
        engine.Step(2);

        Assert.True(circle.FrictionPercent > 0.45f, $"circle grip {circle.FrictionPercent}");
        // Both shapes have the same size part, so the gap of 0.2 has to come from the likeness,
        // which weighs 1.3 × 0.75 = 0.975.
        Assert.True(zigzag.FrictionPercent < circle.FrictionPercent - 0.2f, $"zigzag grip {zigzag.FrictionPercent}");
        Assert.Same(high, circleCollider.SharedMaterial);
        Assert.Same(slippery, zigzagCollider.SharedMaterial);
    }

    [Fact]
    public void TheLikenessReadsXAndYOfTheGivenPointsOnly()
    {
        var circle = Circle(1f, 40);
        RegisterTemplates(("circle", circle), ("square", Square(1f)));
        var (rating, _, _) = Racer(templates: ["circle", "square"]);
        var recognizer = rating.slipperyPointRecognizer!;
        // No engine step has run since the wheel was made; until the templates are loaded the
        // answer is 0, not an exception.
        Assert.Equal(0f, recognizer.Classify(circle)); // not loaded yet
        Assert.True(engine.StepUntil(() => recognizer.IsLoaded, 60));

        Assert.Equal(1f, recognizer.Classify(circle), 4);
        Assert.Equal(0f, recognizer.Classify(null!));

        // Depth plays no part.
        var deep = circle.Select((p, i) => new Vector3(p.X, p.Y, i * 0.37f)).ToArray();
        Assert.Equal(recognizer.Classify(circle), recognizer.Classify(deep));

        // A long outline first, past the recogniser's first buffer, leaves nothing behind for a shorter one.
        float zigzagAlone = recognizer.Classify(Zigzag(1f));
        Assert.True(zigzagAlone < 0.9f, $"zigzag {zigzagAlone}");
        Assert.InRange(recognizer.Classify(Circle(1f, 150)), 0.9f, 1f);
        // Compared without a tolerance: any point left over from the 150-point circle would shift
        // the score.
        Assert.Equal(zigzagAlone, recognizer.Classify(Zigzag(1f)));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AShapeWithoutPointsGetsNoGrip()
    {
        RegisterTemplates(("circle", Circle(1f)));
        var (rating, holder, _) = Racer(templates: ["circle"]);
        var collider = new GameObject("Collider", holder.Transform).AddComponent<SphereCollider>();
        // Templates are loaded first, so the zero below comes from the missing points and not from
        // missing templates. The empty shape is still rated and logged once.
        engine.Step(20);
        MakeRail(engine, "Empty", [], holder.Transform);
        engine.Step(2);

        Assert.Single(Ratings);
        Assert.Equal(0f, rating.FrictionPercent);
        Assert.Same(slippery, collider.SharedMaterial);
    }

    [Fact]
    public void AShapeRatedBeforeTheTemplatesLoadedIsRatedAgainOnceTheyHave()
    {
        RegisterTemplates(("circle", Circle(1f)), ("wide", Circle(2f)), ("tall", Circle(1.5f)));
        var (rating, holder, _) = Racer(templates: ["circle", "wide", "tall"]);
        var collider = new GameObject("Collider", holder.Transform).AddComponent<SphereCollider>();
        var recognizer = rating.slipperyPointRecognizer!;
        MakeRail(engine, "Early", Circle(1f, 37), holder.Transform);

        engine.Step(2);
        Assert.False(recognizer.IsLoaded);
        var early = Assert.Single(Ratings);
        Assert.Equal(0f, Likeness(early));
        // Without a likeness only the size part is left: 1.3 × 0.25 × 1 / 1.5, about 0.217.
        Assert.True(rating.FrictionPercent <= 0.325f);
        Assert.Same(slippery, collider.SharedMaterial);

        Assert.True(engine.StepUntil(() => recognizer.IsLoaded, 60));
        engine.Step(60);
        Assert.Equal(3, recognizer.TrainingSet.Length);
        // One early rating and one after loading; the remaining steps add no more.
        Assert.Equal(2, Ratings.Count);
        Assert.True(rating.FrictionPercent > 0.9f, $"grip {rating.FrictionPercent}");
        Assert.Same(high, collider.SharedMaterial);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Pairs a description, used only in the assertion message, with the template text. A null text
    /// means the key is never registered.
    /// </summary>
    public static TheoryData<string, string?> BrokenTemplates => new()
    {
        { "a template that is not registered", null },
        { "a malformed template", "<Gesture Name='broken'><Stroke><Point X='1' Y='1'>" },
        { "a hostile template", "<!DOCTYPE Gesture [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><Gesture Name='&x;'/>" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void ATemplateThatFailsEndsTheReadingWithOneErrorLine(string what, string? text)
    {
        RegisterTemplates(("circle", Circle(1f)), ("after", Circle(1f)));
        if (text is not null)
        {
            Addressables.RegisterText("broken", text);
        }

        // The broken key stands between two good ones. One failure leaves the recogniser unloaded
        // for good, so even the readable circle gives no likeness, and the shape is not rated a
        // second time.
        var (rating, holder, _) = Racer(templates: ["circle", "broken", "after"]);
        MakeRail(engine, "Shape", Circle(1.5f), holder.Transform);
        engine.Step(120);

        Assert.False(rating.slipperyPointRecognizer!.IsLoaded, what);
        // A single line after 120 steps shows that the failed reading is not tried again each
        // step.
        Assert.Single(log.Errors);
        Assert.Contains("'broken'", log.Errors[0], StringComparison.Ordinal);
        Assert.Equal(0.325f, rating.FrictionPercent, 5); // the size alone
        Assert.Single(Ratings);
    }

    /// <summary>
    /// Takes what follows the last colon, as the line holds two: "Friction : 0.325,
    /// FrictionClassifyPercent : 0" gives 0. The leading space is accepted by the parser.
    /// </summary>
    private static float Likeness(string line) =>
        float.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);

    /// <summary>
    /// A closed outline of five points, the last repeating the first. Size 0 puts all five at the
    /// origin, which gives a shape that has points but no extent.
    /// </summary>
    private static Vector3[] Square(float size) => [new(0f, 0f, 0f), new(size, 0f, 0f), new(size, size, 0f), new(0f, size, 0f), new(0f, 0f, 0f)];

    private static void RegisterTemplates(params (string Key, Vector3[] Points)[] templates)
    {
        foreach (var (key, points) in templates)
        {
            Addressables.RegisterText(key, GestureText(key, points));
        }
    }

    // A racer's wheel with its holder and grip rating; a fixed likeness unless template keys are given.
    private (RailFrictionRecognizer Rating, RailHolder Holder, FixedLikeness Likeness) Racer(float likeness = 0f, string[]? templates = null)
    {
        // Waking is held back until the method returns, by which time the references set below are
        // in place.
        using var wake = engine.DeferWake();
        var wheel = new GameObject("Wheel");
        var holder = new GameObject("Wheel Root", wheel.Transform).AddComponent<RailHolder>();
        FrictionPointRecognizer recognizer;
        // Stays null when templates are given, so those callers must discard the third result.
        FixedLikeness fixedLikeness = null!;
        if (templates is null)
        {
            recognizer = fixedLikeness = wheel.AddComponent<FixedLikeness>();
            fixedLikeness.score = likeness;
        }
        else
        {
            recognizer = wheel.AddComponent<FrictionPointRecognizer>();
            recognizer.slipperyTextAssets = [.. templates];
        }

        var rating = wheel.AddComponent<RailFrictionRecognizer>();
        rating.railHolder = holder;
        rating.slipperyPointRecognizer = recognizer;
        rating.slipperyRailMaterial = slippery;
        rating.highFrictionRailMaterial = high;
        return (rating, holder, fixedLikeness);
    }
}
