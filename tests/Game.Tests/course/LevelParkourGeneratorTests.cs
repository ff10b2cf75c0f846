/*
 * Checks how a course is laid: pieces are picked from the level's list and set end to end until
 * the target length is reached, copied onto side lanes, and followed by the level end. A test sets
 * the level and lengths on the fixture, lists its pieces, makes a generator and builds. Tests that
 * need an unfinished build call Generate themselves and step a few frames. Results are read from
 * the pieces under the holder, the lane signals, the handle and instance counts and the captured
 * log.
 */
using Platform.Assets;
using Platform.Core;
using Platform.Logging;
using Platform.Randomness;
using Quendral.ParkourGeneration;

namespace Game.Tests.Course;

public sealed class LevelParkourGeneratorTests : IDisposable
{
    private readonly CourseFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The length rises from 100 at level 1 to 150 at the highest level, by 50 * (level - 1) /
    /// (highest - 1). Level 100 of 200 gives 100 + 50 * 99 / 199, about 124.87. Level 250 is held
    /// at 150, and a highest level of 1, where the divisor would be zero, gives 100.
    /// </summary>
    [Theory]
    [InlineData(200, 1, 100f)]
    [InlineData(200, 100, 100f + (50f * 99f / 199f))]
    [InlineData(200, 200, 150f)]
    [InlineData(200, 250, 150f)]
    [InlineData(1, 50, 100f)]
    public void TheTargetLengthFollowsTheDifficultyRamp(int maxLevel, int level, float target)
    {
        f.GameConfig.maxLevelNumber = maxLevel;
        f.Level = level;
        Assert.Equal(target, f.Config.GetParkourSizeByLevel(), 3);
    }

    /// <summary>
    /// The target is 100. Three pieces reach only 90, so a fourth is laid and the course ends at
    /// 120. The entry is capped at 1 yet used four times, because caps stop counting once every
    /// entry is used up.
    /// </summary>
    [Fact]
    public void PiecesOf30MakeACourseOfFourFromTheGeneratorWithTheLevelEndAtItsFarEnd()
    {
        using var log = new MemoryLogSink();
        f.List(1, 10, f.Piece("P30", 30f, maxCount: 1));
        var generator = f.Generator(new Vector3(2f, 5f, 10f));
        int started = 0;
        generator.OnGenerationStarted += () => started++;
        generator.log = true;
        f.Build(generator);

        var pieces = CourseFixture.Pieces(generator);
        Assert.Equal(4, pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            // The height is absolute: the first piece stands at world y 0 whatever the generator's height.
            Assert.Equal(new Vector3(2f, 0f, 10f + (30f * i)), pieces[i].Position);
        }

        Assert.Equal(new Vector3(2f, 0f, 130f), generator.levelEnd!.Position);
        // The offset is measured from the generator and not from the world origin: 120 here, while
        // the level end stands at z 130.
        Assert.Equal(120f, generator.CurrentZOffset);
        Assert.Equal(1, started);
        Assert.Equal(["C:P30", "C:P30", "C:P30", "C:P30"], f.Signals);
        Assert.Empty(log.Errors);
        // Logging adds one timing line. The slice cuts off the prefix and the closing "ms", and
        // the rest must parse as a number in the invariant culture.
        var line = Assert.Single(log.Infos, l => l.StartsWith("Parkour generated in : ", StringComparison.Ordinal));
        Assert.EndsWith("ms", line, StringComparison.Ordinal);
        Assert.True(double.TryParse(line["Parkour generated in : ".Length..^2], System.Globalization.CultureInfo.InvariantCulture, out _), line);
    }

    /// <summary>
    /// Five pieces of 20 reach exactly 100 and no sixth follows, so laying stops as soon as the
    /// target is met. Each piece starts at the end marker of the one before, so piece i stands at
    /// height i and the level end at 5.
    /// </summary>
    [Fact]
    public void AnEndMarkerOneHigherRaisesEveryLaterPieceAndTheLevelEnd()
    {
        f.List(1, 1, f.Piece("Riser", 20f, rise: 1f));
        var generator = f.Generator(Vector3.Zero);
        f.Build(generator);

        var pieces = CourseFixture.Pieces(generator);
        Assert.Equal(5, pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.Equal(new Vector3(0f, i, 20f * i), pieces[i].Position);
        }

        Assert.Equal(new Vector3(0f, 5f, 100f), generator.levelEnd!.Position);
    }

    [Fact]
    public void TheFirstRangeHoldingTheLevelGivesItsListBothEndsIncluded()
    {
        var a = f.Piece("A", 10f);
        var b = f.Piece("B", 10f);
        f.List(3, 7, a);
        f.List(5, 9, b);
        (int Level, PlatformAssetRef? Expected)[] cases = [(2, null), (3, a), (5, a), (7, a), (8, b), (9, b), (10, null)];
        // The ranges 3 to 7 and 5 to 9 overlap. Levels 5 and 7 lie in both and get the list added
        // first, while level 8 falls through to the second.
        foreach (var (level, expected) in cases)
        {
            f.Level = level;
            var list = f.Config.GetPlatformsByCurrentLevel();
            // Compared by reference, so the very entry that was listed must come back. A level
            // outside both ranges gives a null list, which matches the expected null.
            Assert.Same(expected, list?[0]);
        }
    }

    /// <summary>
    /// The level seeds the picks, so the different levels try different pick orders against the
    /// same rule.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(42)]
    public void CapsHoldUntilEveryEntryIsUsedUpThenEveryPickIsTaken(int level)
    {
        f.Level = level;
        f.Config.startParkourLength = 110f;
        // With a highest level of 1 the ramp is flat, so the target stays 110 at every level
        // tested. Pieces of 20 then make six, as five reach only 100.
        f.GameConfig.maxLevelNumber = 1;
        f.List(1, 100, f.Piece("A", 20f), f.Piece("B", 20f));
        var generator = f.Generator(Vector3.Zero);
        f.Build(generator);

        Assert.Equal(6, f.Signals.Count);
        // Two entries capped at 2 fill the first four places with two of each, in whatever order.
        // The last two picks are free, so only their number is checked.
        var firstFour = f.Signals.Take(4).ToList();
        Assert.Equal(2, firstFour.Count(s => s == "C:A"));
        Assert.Equal(2, firstFour.Count(s => s == "C:B"));
        Assert.Equal(6, CourseFixture.Pieces(generator).Count);
    }

    /// <summary>
    /// Six places are needed, and the caps of the three entries add up to exactly six: 2 + 2 for A
    /// and 2 for B. Were the cap counted by template name, A would be closed after two, and the
    /// split would depend on the free picks that follow.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void TwoEntriesNamingOneTemplateAreCappedApart(int level)
    {
        f.Level = level;
        f.Config.startParkourLength = 110f;
        f.GameConfig.maxLevelNumber = 1;
        f.List(1, 100, f.Piece("A", 20f), f.Piece("A", 20f), f.Piece("B", 20f));
        f.Build(f.Generator(Vector3.Zero));

        Assert.Equal(4, f.Signals.Count(s => s == "C:A"));
        Assert.Equal(2, f.Signals.Count(s => s == "C:B"));
    }

    [Fact]
    public void AnEntryCappedAtZeroIsRefusedWhileAnotherIsOpen()
    {
        // Two pieces of 20 reach 40, just what A's cap of 2 allows. A longer course would use up
        // every entry, after which the one capped at zero could be picked too.
        f.Config.startParkourLength = 40f;
        f.List(1, 1, f.Piece("Never", 20f, maxCount: 0), f.Piece("A", 20f));
        f.Build(f.Generator(Vector3.Zero));
        Assert.Equal(["C:A", "C:A"], f.Signals);
    }

    /// <summary>
    /// The length of 40 takes two centre pieces, at z 1 and 21. With lanes at -4 and 4 that makes
    /// six pieces, each with a handle of its own. Only the centre ones give the centre signal.
    /// </summary>
    [Fact]
    public void EachPieceIsCopiedOntoTheSideLanesWhichSignalWhenTheyHaveLoaded()
    {
        f.Config.startParkourLength = 40f;
        f.List(1, 1, f.Piece("A", 20f));
        var generator = f.Generator(new Vector3(0f, 0f, 1f), -4f, 4f);
        f.Build(generator);

        var pieces = CourseFixture.Pieces(generator);
        Assert.Equal(6, pieces.Count);
        foreach (float z in (float[])[1f, 21f])
        {
            var atZ = pieces.Where(p => p.Position.Z == z).Select(p => p.Position.X).Order().ToList();
            Assert.Equal([-4f, 0f, 4f], atZ);
        }

        Assert.Equal(2, f.Signals.Count(s => s == "C:A"));
        Assert.Equal(4, f.Signals.Count(s => s == "O:A"));
        Assert.Equal(6, generator.OpHandleCount);
    }

    [Fact]
    public void ALevelIsLaidOutAlikeOnEveryBuildWhateverTheGlobalGeneratorDidBefore()
    {
        f.Level = 9;
        f.List(1, 20, f.Piece("A", 10f), f.Piece("B", 15f), f.Piece("C", 20f, rise: 1f), f.Piece("D", 25f, rise: -1f));
        var generator = f.Generator(Vector3.Zero, -4f);
        f.Build(generator);
        var first = CourseFixture.Pieces(generator);
        var firstEnd = generator.levelEnd!.Position;

        // Puts the global generator in another state between the builds. The second course can
        // match the first only if the build seeds itself from the level number.
        GameRandom.InitState(12345);
        _ = GameRandom.Range(0, 1000);
        f.Build(generator);
        Assert.Equal(first, CourseFixture.Pieces(generator));
        Assert.Equal(firstEnd, generator.levelEnd.Position);
        // Guards the comparison above: a course made of one repeated piece would be equal on every
        // build without proving anything.
        Assert.True(first.Select(p => p.Name).Distinct().Count() >= 3, "the course should mix its pieces");

        // Without the level-number seed the picks follow whatever state the global generator is in.
        generator.useLevelNumberSeed = false;
        // Two seeds may happen to give the same course, so four are tried and only more than one
        // distinct result is asked for.
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 4; seed++)
        {
            GameRandom.InitState(seed);
            f.Build(generator);
            seen.Add(string.Join(",", CourseFixture.Pieces(generator).Select(p => p.Name)));
        }

        Assert.True(seen.Count > 1);
    }

    /// <summary>
    /// Level 12 is outside the only range. The build still reports completion, or the fixture's
    /// wait would fail, and the level end takes the generator's x and z but height 0.
    /// </summary>
    [Fact]
    public void ALevelThatNoRangeHoldsGetsNoPiecesAndTheLevelEndAtTheGeneratorWithOneErrorLine()
    {
        using var log = new MemoryLogSink();
        f.Level = 12;
        f.List(1, 10, f.Piece("A", 20f));
        var generator = f.Generator(new Vector3(3f, 2f, 7f), -4f);
        f.Build(generator);

        Assert.Empty(CourseFixture.Pieces(generator));
        Assert.Equal(new Vector3(3f, 0f, 7f), generator.levelEnd!.Position);
        Assert.Equal("No course pieces are listed for level 12, so the course is empty.", Assert.Single(log.Errors));
        Assert.False(generator.IsGenerating);
    }

    /// <summary>
    /// A piece of length 0 or less never brings the course nearer its target, so accepting it would
    /// keep the build going without end. It is refused by name, leaves no piece and no listed
    /// handle, and the build still completes.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void APieceThatDoesNotReachForwardIsRefusedWithOneErrorLineAndTheCourseStillEnds(float length)
    {
        using var log = new MemoryLogSink();
        f.List(1, 1, f.Piece("Flat", 0f + length));
        var generator = f.Generator(Vector3.Zero);
        f.Build(generator);

        Assert.Empty(CourseFixture.Pieces(generator));
        Assert.Equal(Vector3.Zero, generator.levelEnd!.Position);
        Assert.Contains("'Flat'", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Equal(0, generator.OpHandleCount);
    }

    [Fact]
    public void APieceThatFailsToLoadEndsTheCourseThereWithTheGeneratorsOwnErrorLine()
    {
        using var log = new MemoryLogSink();
        f.List(1, 1, f.Piece("A", 20f, maxCount: 1), new PlatformAssetRef("Missing"));
        var generator = f.Generator(Vector3.Zero);
        f.Level = 1;
        f.Build(generator);

        var reached = generator.CurrentZOffset;
        // Whether A is laid before the failing entry is picked depends on the seed, so the
        // expected end is worked out from the pieces found: none gives 0, one gives 20.
        Assert.Equal(CourseFixture.Pieces(generator).Count * 20f, reached);
        Assert.Equal(new Vector3(0f, 0f, reached), generator.levelEnd!.Position);
        // Two lines are expected for one failure, the loader's own about the missing template and
        // the generator's about the course piece. The total of two rules out repeats.
        Assert.Single(log.Errors, e => e.StartsWith("The course piece 'Missing' failed to load", StringComparison.Ordinal));
        Assert.Single(log.Errors, e => e.Contains("'Missing'", StringComparison.Ordinal) && e.StartsWith("No template", StringComparison.Ordinal));
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void DestroyingTheGeneratorReleasesEveryHandleCentreAndSideLaneAlike()
    {
        f.List(1, 1, f.Piece("A", 20f));
        var generator = f.Generator(Vector3.Zero, -4f);
        f.Build(generator);
        // Five pieces of 20 fill the target of 100, and one side lane doubles them to ten.
        Assert.Equal(10, generator.OpHandleCount);
        Assert.Equal(10, Addressables.Assets.InstanceCount);

        // Destroyed at once and not at the end of a frame, so the counts on the next lines must
        // already be zero without a step.
        EngineObject.DestroyImmediate(generator.GameObject);
        Assert.Equal(0, generator.OpHandleCount);
        Assert.Equal(0, Addressables.Assets.InstanceCount);
    }

    [Fact]
    public void DestroyingTheGeneratorMidBuildStopsItAndLeavesNothingBehind()
    {
        using var log = new MemoryLogSink();
        f.List(1, 1, f.Piece("A", 20f));
        var generator = f.Generator(Vector3.Zero, -4f);
        // Generate is called directly because the fixture's Build returns only when the course is
        // complete.
        f.InFrame(generator.Generate);
        f.Engine.Step(3);
        // Makes sure the build really is under way, as otherwise the test would only destroy an
        // idle generator.
        Assert.True(generator.IsGenerating);
        EngineObject.Destroy(generator.GameObject);
        // Leaves time for the destruction and for loads still in flight to come in. Those must be
        // given up too, so no instance may remain.
        f.Engine.Step(10);
        Assert.Equal(0, Addressables.Assets.InstanceCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ClearAndARepeatedGenerateCancelTheBuildInFlightAndStartAfresh()
    {
        using var log = new MemoryLogSink();
        f.Level = 4;
        f.List(1, 9, f.Piece("A", 10f), f.Piece("B", 15f), f.Piece("C", 20f, rise: 1f));
        var generator = f.Generator(Vector3.Zero, -4f);
        f.Build(generator);
        var whole = CourseFixture.Pieces(generator);

        int cleared = 0;
        generator.OnCleared += () => cleared++;
        f.InFrame(generator.Generate);
        f.Engine.Step(3);
        f.InFrame(generator.Clear);
        // The listener was added after the first build, so the two clears are the one Generate
        // makes before it starts and the explicit call.
        Assert.Equal(2, cleared);
        Assert.False(generator.IsGenerating);
        Assert.Null(generator.Transform.Find("Platforms"));
        Assert.Equal(0f, generator.CurrentZOffset);
        Assert.Equal(0f, generator.CurrentWorldYPos);
        // Loads begun before the clear could still finish in these frames. They must not bring the
        // holder back or add pieces to it.
        f.Engine.Step(5);
        Assert.Null(generator.Transform.Find("Platforms"));

        // Started again part-way through, the build still lays the same course from the start.
        f.InFrame(generator.Generate);
        f.Engine.Step(4);
        f.Build(generator);
        Assert.Equal(whole, CourseFixture.Pieces(generator));
        // Counts instances in the whole loader, side lanes included, so a piece left over from
        // either cut build would show even if it hung outside the holder.
        Assert.Equal(whole.Count, Addressables.Assets.InstanceCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void HandlesOfEarlierBuildsStayListedWhileALaterBuildIsCancelledMidWayAndAllGoWithTheGenerator()
    {
        using var log = new MemoryLogSink();
        f.Level = 4;
        f.List(1, 9, f.Piece("A", 10f, maxCount: 1), f.Piece("B", 15f), f.Piece("C", 20f, rise: 1f));
        var generator = f.Generator(Vector3.Zero, -4f);
        f.Build(generator);
        int perBuild = generator.OpHandleCount;
        var whole = CourseFixture.Pieces(generator);
        f.Build(generator);
        // A new build removes the old pieces but keeps their handles listed, so the number grows
        // with each build until the generator is destroyed.
        Assert.Equal(2 * perBuild, generator.OpHandleCount);

        // Cut short twice after two whole builds: only the loads still at work are given up.
        f.InFrame(generator.Generate);
        f.Engine.Step(3);
        f.InFrame(generator.Generate);
        f.Engine.Step(2);
        f.Build(generator);
        Assert.Equal(whole, CourseFixture.Pieces(generator));
        Assert.Equal(whole.Count, Addressables.Assets.InstanceCount);
        // Three builds ran to the end, which accounts for 3 * perBuild. Being strictly above that
        // shows that loads completed in the two cut builds also stay listed.
        Assert.True(generator.OpHandleCount > 3 * perBuild, "the handles of the cut builds were dropped");

        EngineObject.DestroyImmediate(generator.GameObject);
        Assert.Equal(0, generator.OpHandleCount);
        Assert.Equal(0, Addressables.Assets.InstanceCount);
        Assert.Empty(log.Errors);
    }
}
