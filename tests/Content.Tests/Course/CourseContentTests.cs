/*
 * Checks pieces and laid courses against the catalogue, the environments and a file of recorded
 * layouts. Template tests make one piece on a fresh engine and probe its ground with downward
 * rays. Level tests go through Boot, which saves a level number, loads the start-up scene and
 * hands over to Settle, and then read the course with Pieces or Layout. After a level change,
 * Settle must run again before the course is read. Engines in one test share a settings file, so
 * saved progress carries over unless it is deleted.
 */
using Content.Course;
using Content.Scenes;
using Platform.Assets;
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;
using QuendralCore;
using PlatformPiece = Quendral.ParkourGeneration.Platform;

namespace Content.Tests.Course;

/// <summary>The course content: the piece templates on their own, and whole levels built through the real start-up and race scene.</summary>
public sealed class CourseContentTests : IDisposable
{
    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    // A gap or a deep basin is what some pieces are about; their ground has checks of its own.
    public static TheoryData<string> PieceKeys() => [.. CoursePieces.All.Where(p => p.ContinuousGround).Select(p => p.Key)];

    /// <summary>
    /// The piece is placed at z 50 by itself, so a ray's world z is 50 plus the distance along the
    /// piece. Its length must match the catalogue to three decimals, as the level tests add up
    /// lengths to find where the next piece starts.
    /// </summary>
    [Theory]
    [MemberData(nameof(PieceKeys))]
    public void EveryPieceIsADrivableRunOfGroundFromItsRootToItsEndMarker(string key)
    {
        // The sink is made before the engine, so it is there for the engine's start-up, and it
        // outlasts the engine because using declarations are disposed in reverse order.
        using var log = new MemoryLogSink();
        using var engine = NewEngine();
        var handle = Addressables.InstantiateAsync<PlatformPiece>(key, new Vector3(0f, 0f, 50f), Quaternion.Identity);
        Assert.True(engine.StepUntil(() => handle.IsDone, 5));
        engine.Step();
        var piece = handle.Result!;
        var row = CoursePieces.Find(key)!;
        Assert.Equal(row.MaxCount, piece.MaxCount);
        Assert.Equal(row.Name, piece.GameObject.Name);
        Assert.Equal(piece.GameObject.Name, piece.PlatformType!.Name);
        Assert.InRange(piece.Length, 20f, 24f);
        Assert.Equal(row.Length, piece.Length, 3);
        float rise = piece.EndPoint.Y - piece.StartPoint.Y;
        Assert.Equal(row.Rise, rise, 3);

        // Every half unit along the lane, and across its width, the ground is there, and the top is continuous.
        float previous = 0f;
        for (float z = 0.05f; z < piece.Length; z += 0.5f)
        {
            foreach (float x in (ReadOnlySpan<float>)[-1.2f, 0f, 1.2f])
            {
                var from = new Vector3(x, 10f, 50f + z);
                Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var hit, 30f, ContentLayers.GroundMask), $"{key} has no ground at x {x}, z {z}");
                // The height is held against the last centre ray: the rays at -1.2 and 0 are
                // compared with the row before, the one at 1.2 with the centre of its own row. The
                // first row is compared with 0, the height the piece was placed at. A change of
                // 0.35 over a step of 0.5 allows a slope of about 35 degrees but no taller ledge.
                Assert.InRange(hit.Point.Y, previous - 0.35f, previous + 0.35f);
                if (x == 0f)
                {
                    previous = hit.Point.Y;
                }
            }
        }

        // Both ends are probed 0.05 inside the piece, and one decimal is enough because a sloping
        // end has not quite reached its final height there.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 50.05f), -Vector3.UnitY, out var start, 30f, ContentLayers.GroundMask));
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 50f + piece.Length - 0.05f), -Vector3.UnitY, out var end, 30f, ContentLayers.GroundMask));
        Assert.Equal(0f, start.Point.Y, 1);
        Assert.Equal(rise, end.Point.Y, 1);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void EachEnvironmentsSceneryIsMadeOfItsOwnProps()
    {
        using var log = new MemoryLogSink();
        using var engine = NewEngine();
        Boot(engine, 1);
        foreach (var (environment, parts) in new (CourseEnvironment, string[])[]
        {
            (CourseEnvironment.Meadow, ["Trunk", "Crown", "Bush", "Flower"]),
            (CourseEnvironment.Desert, ["Cactus", "Arm", "Rock"]),
            (CourseEnvironment.Snow, ["Pine", "Snowman", "Nose"]),
        })
        {
            // Every piece of the course keeps the scenery of each environment, shown or not.
            var found = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (_, _, piece) in Pieces())
            {
                if (piece.Transform.Find("Scenery")?.Find(environment.Name + " Props") is not { } props)
                {
                    continue;
                }

                for (int i = 0; i < props.ChildCount; i++)
                {
                    var prop = props.GetChild(i);
                    for (int j = 0; j < prop.ChildCount; j++)
                    {
                        found.Add(prop.GetChild(j).GameObject.Name);
                    }
                }
            }

            // An empty set is a subset of anything, so it is ruled out first. The subset check
            // lets a listed part be absent but fails on a foreign name, such as a Cactus among the
            // Meadow's props.
            Assert.NotEmpty(found);
            Assert.Subset(new HashSet<string>(parts, StringComparer.Ordinal), found);
        }

        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// No scene is loaded here: writing the saved level number is enough for the configuration to
    /// answer for that level. The chosen levels stand on both sides of the steps at 3 and 6.
    /// </summary>
    [Fact]
    public void PlainPiecesOpenTheGameHazardsJoinAtLevel3AndEveryPieceFromLevel6()
    {
        using var engine = NewEngine();
        var course = CourseData.For(engine);
        foreach (int level in (ReadOnlySpan<int>)[1, 2, 3, 5, 6, 15, 400])
        {
            LevelSaveManager.SaveLevelNumber(level);
            var keys = course.Config.GetPlatformsByCurrentLevel()!.Select(e => e.AssetKey).ToList();
            Assert.Equal(CoursePieces.All.Where(p => p.FirstLevel <= level).Select(p => p.Key), keys);
            Assert.Equal(keys.Count, keys.Distinct().Count());
            Assert.True(keys.All(k => Addressables.Assets.HasTemplate(k)));
            Assert.Equal(level >= 3, keys.Contains(CoursePieces.LavaPit));
            Assert.Equal(level >= 6, keys.Contains(CoursePieces.Crates));
        }
    }

    [Fact]
    public void LevelOneIsLaidFromTheStartPadOnBothLanesInTheMeadowWithTheLevelEndAtTheFarEnd()
    {
        using var log = new MemoryLogSink();
        using var engine = NewEngine();
        var data = Boot(engine, 1);
        Assert.Equal("Meadow", CourseData.For(engine).CurrentEnvironment.Value);
        Assert.True(SceneManager.GetSceneByName("Meadow").IsLoaded);
        Assert.Equal(CourseEnvironment.Meadow.Sky, Camera.Main!.BackgroundColor);

        var pieces = Pieces();
        // Lanes are told apart by exact x, and the count below then proves that no piece lies
        // anywhere else.
        var centre = pieces.Where(p => p.Position.X == RaceScene.PlayerLaneX).ToList();
        var side = pieces.Where(p => p.Position.X == RaceScene.OpponentLaneX).ToList();
        Assert.Equal(pieces.Count, centre.Count + side.Count);
        Assert.Equal(centre.Select(p => (p.Name, p.Position.Y, p.Position.Z)), side.Select(p => (p.Name, p.Position.Y, p.Position.Z)));
        Assert.True(centre.Select(p => p.Name).Distinct().Count() >= 3, "level 1 should mix several kinds of piece");

        // End to end from the start pad; the level end at the far end, at least the level's length away.
        float z = RaceScene.CourseStartZ;
        // Relies on the pieces coming in course order. With lengths 20 and 24 the third piece must
        // start 44 past CourseStartZ, and after the loop z is where the last piece ends.
        foreach (var piece in centre)
        {
            Assert.Equal(z, piece.Position.Z, 3);
            z += piece.Piece.Length;
        }

        var levelEnd = GameObject.Find("LevelEnd")!.Transform.Position;
        Assert.Equal(z, levelEnd.Z, 3);
        // The upper bound is 100 plus 24, the greatest length the template test admits, so the
        // course may pass 100 by no more than one piece.
        Assert.InRange(z - RaceScene.CourseStartZ, 100f, 124f);
        Assert.Equal(centre[^1].Piece.EndPoint.Y, levelEnd.Y, 3);

        // Every piece shows the Meadow; scenery stands only behind the opponent's lane.
        foreach (var piece in pieces)
        {
            Assert.True(piece.Piece.Transform.Find("Meadow")!.GameObject.ActiveSelf);
            Assert.False(piece.Piece.Transform.Find("Desert")!.GameObject.ActiveSelf);
            bool hasScenery = piece.Piece.Transform.Find("Scenery") is not null;
            Assert.Equal(piece.Position.X == RaceScene.OpponentLaneX, hasScenery);
        }

        var gates = GameObject.Find("Gates")!.Transform;
        var gateNames = Enumerable.Range(0, gates.ChildCount).Select(i => gates.GetChild(i).GameObject.Name).Where(n => n.StartsWith('x')).ToList();
        Assert.Equal(Enumerable.Range(1, LevelEndBuilder.GateCount).Select(i => $"x{i}"), gateNames);
        // These indexes count every child of the holder, not the filtered names, so a child added
        // before or among the gates changes which two are compared.
        Assert.True(gates.GetChild(1).Position.Y < gates.GetChild(LevelEndBuilder.GateCount).Position.Y, "the gates climb a ramp");
        Assert.NotNull(GameObject.Find("Trophy"));
        Assert.NotNull(GameObject.Find("FinishLine"));
        Assert.Same(data.Levels[0], data.LevelSystem.CurrentLevelData);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void EveryGatesNumberStandsLargeEnoughToReadFromTheRaceCamera()
    {
        using var log = new MemoryLogSink();
        using var engine = NewEngine();
        Boot(engine, 1);
        var camera = Camera.Main!;
        var gates = GameObject.Find("Gates")!.Transform;
        for (int i = 1; i <= LevelEndBuilder.GateCount; i++)
        {
            var label = gates.Find($"x{i}")!.Find("Label")!;
            var text = label.GetComponent<TextMesh>()!;
            Assert.Equal($"x{i}", text.Text);

            // A line of world text is its character size tall: measured on screen, from the side the race is seen.
            var half = new Vector3(0f, text.CharacterSize / 2f, 0f);
            // Subtracting the projected bottom of the text from its top takes in distance and
            // camera angle at once. The result is in pixels of the 1280 high screen that NewEngine
            // installs, so changing that screen moves the meaning of the limit of 16.
            float tall = camera.WorldToScreenPoint(label.Position + half).Y - camera.WorldToScreenPoint(label.Position - half).Y;
            Assert.True(tall >= 16f, $"gate x{i}'s number is {tall} pixels tall");
        }

        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheNextEnvironmentRepaintsPiecesThatStartedBeforeItsSceneNamedIt()
    {
        using var log = new MemoryLogSink();
        using var engine = NewEngine();
        var data = Boot(engine, 5);
        data.LevelSystem.LoadNextLevel(false);
        Settle(engine, data);

        Assert.Equal(6, data.LevelSystem.CurrentLevelNumber);
        Assert.Equal("Desert", CourseData.For(engine).CurrentEnvironment.Value);
        Assert.False(SceneManager.GetSceneByName("Meadow").IsLoaded);
        Assert.Equal(CourseEnvironment.Desert.Sky, Camera.Main!.BackgroundColor);
        var pieces = Pieces();
        Assert.NotEmpty(pieces);
        foreach (var piece in pieces)
        {
            Assert.False(piece.Piece.Transform.Find("Meadow")!.GameObject.ActiveSelf);
            Assert.True(piece.Piece.Transform.Find("Desert")!.GameObject.ActiveSelf);
            // Scenery that is missing or hidden at this moment is passed over, so only what is on
            // show must have changed its props.
            if (piece.Piece.Transform.Find("Scenery") is { } scenery && scenery.GameObject.ActiveInHierarchy)
            {
                Assert.True(scenery.Find("Desert Props")!.GameObject.ActiveSelf);
                Assert.False(scenery.Find("Meadow Props")!.GameObject.ActiveSelf);
            }
        }

        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A course must follow from the level number alone. A restart, a visit to another level and a
    /// second engine would each expose layout state left over from an earlier build.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(14)]
    public void ALevelIsTheSameCourseOnEveryPlayWithTheWholeRaceRunning(int level)
    {
        using var log = new MemoryLogSink();
        List<(string, Vector3)> first;
        using (var engine = NewEngine())
        {
            var data = Boot(engine, level);
            first = Layout();

            // The race runs on for a while, then the level is played again.
            engine.Step(120);
            data.LevelSystem.RestartLevel();
            Settle(engine, data);
            Assert.Equal(first, Layout());

            // Another level in between, then back.
            data.LevelSystem.LoadNextLevel(false);
            Settle(engine, data);
            // Shows that the comparison can tell two courses apart, without which the equalities
            // around it would prove little.
            Assert.NotEqual(first, Layout());
            data.LevelSystem.LoadPreviousLevel(false);
            Settle(engine, data);
            Assert.Equal(first, Layout());
        }

        // The first engine is disposed by now. Deleting the file makes the second one start
        // without its saved state, so only the level that Boot saves is the same.
        File.Delete(settings.File);
        using (var again = NewEngine())
        {
            Boot(again, level);
            Assert.Equal(first, Layout());
        }

        Assert.Empty(log.Errors);
    }

    [Fact]
    public void EveryLevelFrom1To40IsLaidPieceForPieceAsRecorded()
    {
        using var log = new MemoryLogSink();
        using var engine = NewEngine();
        var data = Boot(engine, 1);
        var lines = new List<string>();
        for (int level = 1; level <= 40; level++)
        {
            if (level > 1)
            {
                data.LevelSystem.LoadNextLevel(false);
                Settle(engine, data);
            }

            Assert.Equal(level, data.LevelSystem.CurrentLevelNumber);
            var text = new System.Text.StringBuilder().Append(level);
            foreach (var (name, position, _) in Pieces())
            {
                // The R format writes a float so that it reads back as the same value, and the
                // invariant culture keeps the decimal point, so the text does not depend on the
                // machine's language.
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $" {name}@{position.X:R},{position.Y:R},{position.Z:R}");
            }

            var end = GameObject.Find("LevelEnd")!.Transform.Position;
            lines.Add(text.Append(System.Globalization.CultureInfo.InvariantCulture, $" end@{end.X:R},{end.Y:R},{end.Z:R}").ToString());
        }

        // A change meant to lay other courses records them anew: the layouts as laid are written beside the run.
        string[] recorded = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Course", "CourseLayouts.txt"));
        string laid = Path.Combine(AppContext.BaseDirectory, "Course", "CourseLayouts.laid.txt");
        // Written before the comparison, so the whole set is on disk even when the loop stops at
        // the first level that differs.
        File.WriteAllLines(laid, lines);
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.True(i < recorded.Length && recorded[i] == lines[i], $"level {i + 1} is laid as\n{lines[i]}\nagainst the recorded\n{(i < recorded.Length ? recorded[i] : "(nothing)")}\n(every level as laid: {laid})");
        }

        // The loop cannot see surplus recorded lines: with 41 of them it would pass, and this
        // check fails.
        Assert.Equal(lines.Count, recorded.Length);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheLongestCourseReachesTheEndOfTheRamp()
    {
        using var engine = NewEngine();
        Boot(engine, 200);
        float length = GameObject.Find("LevelEnd")!.Transform.Position.Z - RaceScene.CourseStartZ;
        Assert.InRange(length, 150f, 174f);
    }

    /// <summary>
    /// Leaves the piece components out: names and positions compare by value, while the components
    /// of two builds are different objects.
    /// </summary>
    private static List<(string, Vector3)> Layout() => [.. Pieces().Select(p => (p.Name, p.Position))];

    /// <summary>
    /// Reads the children in the holder's order, which the tests take as the order along the
    /// course. The holder must exist, so this is called after Settle.
    /// </summary>
    private static List<(string Name, Vector3 Position, PlatformPiece Piece)> Pieces()
    {
        var holder = GameObject.Find("LevelParkourGenerator")!.Transform.Find("Platforms")!;
        var list = new List<(string, Vector3, PlatformPiece)>();
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            list.Add((child.GameObject.Name, child.Position, child.GameObject.GetComponent<PlatformPiece>()!));
        }

        return list;
    }

    private Engine NewEngine()
    {
        var engine = new Engine(EngineOptions.Headless(settings.File));
        Presentation.InstallHeadless(engine, 720, 1280);
        ContentAssets.Load();
        ContentScenes.Register(engine);
        return engine;
    }

    /// <summary>Starts the game as the desktop does, with the saved progress at <paramref name="level"/>, and runs until its course is built.</summary>
    private static ContentData Boot(Engine engine, int level)
    {
        var data = ContentData.For(engine);
        // The index wraps around the list of levels while the number goes on growing: were there
        // 10 levels, number 12 would be saved with index 1. This comes before the scene load so
        // that the start-up finds it.
        LevelSaveManager.SaveLevel(level, (level - 1) % data.Levels.Count);
        SceneManager.LoadSceneAsync(0);
        // Before the start-up has picked a level, IsLoading may still be false, and Settle would
        // take that for a finished change.
        Assert.True(engine.StepUntil(() => data.LevelSystem.CurrentLevelData is not null, 20));
        Settle(engine, data);
        return data;
    }

    // Until the level change has ended and the course has stopped growing.
    private static void Settle(Engine engine, ContentData data)
    {
        Assert.True(engine.StepUntil(() => !data.LevelSystem.IsLoading, 60), "the level change never ended");
        // With no LevelEnd in the scene this gives 0 instead of throwing, so the wait below can
        // keep polling.
        var levelEnd = () => GameObject.Find("LevelEnd")?.Transform.Position.Z ?? 0f;
        // The tests expect courses of at least 100, so an end more than 50 out has been moved away
        // from the start.
        Assert.True(engine.StepUntil(() => levelEnd() > RaceScene.CourseStartZ + 50f, 200), "the course was never built");
        engine.Step(5);
    }
}
