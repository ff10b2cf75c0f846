/*
 * Writes a settings file by hand, boots the game on it, and checks both the running level and what
 * the file holds afterwards. The engine lives in an inner using block because the saved values are
 * read only after it has been disposed, as on a real quit. Boot and Saved are the shared ends of
 * that path.
 */
using Platform.Core;
using Platform.Logging;
using Platform.UI;
using PlatformPiece = Quendral.ParkourGeneration.Platform;

namespace Content.Tests;

/// <summary>
/// The saved progress of the real game around a win, a quit and odd saved numbers, through the real frame loop:
/// a win counts once whenever the game is left, and no saved number starts a level that does not exist.
/// </summary>
public sealed class SavedProgressTests : IDisposable
{
    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    // -1: the player quits on the win panel without pressing Next.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(60)]
    public void QuittingAtAnyMomentAfterAWinOnLevelSevenSavesLevelEight(int framesAfterNext)
    {
        // The index runs one behind the number, so level 7 is stored with index 6 and a win must
        // leave 8 and 7.
        File.WriteAllText(settings.File, "LevelNumber=7\nLevelIndex=6\nHighestLevelNumber=7\n");
        using (var log = new MemoryLogSink())
        using (var engine = new Engine(EngineOptions.Headless(settings.File)))
        {
            var data = Boot(engine);
            engine.Step(5);
            GameObject.FindFirstObjectByType<GameStateManager>()!.Win();
            engine.Step();
            // -1 skips the request altogether; 0 requests the next level and leaves before
            // stepping further, so the engine is disposed with the change just asked for.
            if (framesAfterNext >= 0)
            {
                data.LevelSystem.LoadNextLevel(false);
                engine.Step(framesAfterNext);
            }

            Assert.Empty(log.Errors);
        }

        var saved = Saved();
        Assert.Equal((8, 7, 8), (saved["LevelNumber"], saved["LevelIndex"], saved["HighestLevelNumber"]));
    }

    [Theory]
    [InlineData("HighestLevelNumber=0\nLevelNumber=0\n", 2)]
    [InlineData("HighestLevelNumber=-5\nLevelNumber=3\nLevelIndex=2\n", 1)]
    [InlineData("HighestLevelNumber=4\nLevelNumber=-2147483648\nLevelIndex=3\n", 1)]
    public void ASavedLevelNumberBelowOneIsReportedAndTheGameStartsOnLevelOne(string file, int errors)
    {
        File.WriteAllText(settings.File, file);
        using (var log = new MemoryLogSink())
        using (var engine = new Engine(EngineOptions.Headless(settings.File)))
        {
            var data = Boot(engine);
            engine.Step(5);

            // One error is expected for each number below 1: the first file has two, the others
            // one each.
            Assert.Equal(errors, log.Errors.Count);
            Assert.All(log.Errors, e => Assert.Contains("is below 1", e, StringComparison.Ordinal));
            // Only the third file has a usable highest level, 4, and the game starts there
            // although its LevelNumber is bad. The second starts on level 1 even though its
            // LevelNumber is 3.
            int expected = file.StartsWith("HighestLevelNumber=4", StringComparison.Ordinal) ? 4 : 1;
            Assert.Equal(expected, data.LevelSystem.CurrentLevelNumber);
            Assert.Equal($"Level {expected}", GameObject.Find("LevelLabel")!.GetComponent<Text>()!.Value);
            engine.Step(30);
            Assert.True(GameObject.FindObjectsByType<PlatformPiece>().Length > 3, "The course is empty.");
        }

        // Forgotten as on a first launch: absent (read as 1) or a real level number.
        Assert.All(Saved(), pair => Assert.True(pair.Value >= (pair.Key == "LevelIndex" ? 0 : 1), $"{pair.Key}={pair.Value}"));
    }

    [Fact]
    public void NextAtTheLargestLevelNumberStaysThereInsteadOfWrappingToLevelOne()
    {
        File.WriteAllText(settings.File, $"LevelNumber={int.MaxValue}\nLevelIndex=3\nHighestLevelNumber={int.MaxValue}\n");
        using (var log = new MemoryLogSink())
        using (var engine = new Engine(EngineOptions.Headless(settings.File)))
        {
            var data = Boot(engine);
            engine.Step(5);
            GameObject.FindFirstObjectByType<GameStateManager>()!.Win();
            // Adding one to int.MaxValue in unchecked arithmetic gives int.MinValue, which would
            // then count as a number below 1.
            data.LevelSystem.LoadNextLevel(false);
            Assert.True(engine.StepUntil(() => !data.LevelSystem.IsLoading, 30));
            Assert.Equal(int.MaxValue, data.LevelSystem.CurrentLevelNumber);
            Assert.Empty(log.Errors);
        }

        Assert.Equal(int.MaxValue, Saved()["HighestLevelNumber"]);
    }

    private static ContentData Boot(Engine engine) => ContentBoot.ToFirstLevel(engine);

    /// <summary>
    /// Reads key=value lines into integers, split at the first equals sign. Testing eq &gt; 0 first
    /// skips lines without a key and keeps line[0] from being read on an empty line. A repeated key
    /// keeps its last value, and a value that is not an integer throws, failing the test.
    /// </summary>
    private Dictionary<string, int> Saved()
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(settings.File))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && line[0] != '#')
            {
                values[line[..eq]] = int.Parse(line[(eq + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return values;
    }
}
