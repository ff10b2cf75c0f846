/*
 * Starts the game from its first scene and checks which level comes up, for a fresh install, a
 * second launch, damaged settings and odd things at the settings path. Each test builds its own
 * engine on a settings file; what carries over between launches is that file, so engines are
 * disposed before a later launch or a check of the file. Boot and ContentBoot register the
 * content, and the engine is then stepped until the level system reports that loading has ended.
 * The last test checks the level list itself without loading a scene.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;
using Platform.Rendering;
using Platform.UI;
using QuendralCore;
using QuendralCore.Managers;

namespace Content.Tests;

/// <summary>
/// The game started as the desktop starts it: the first scene of the build loads, its loader picks up the
/// saved level and the main scene takes over, all through the real frame loop.
/// </summary>
public sealed class StartUpTests : IDisposable
{
    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Fact]
    public void AFreshInstallBootsIntoTheRaceAtLevelOneBehindTheLoadingPanel()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var data = Boot(engine);
        // Subscribed before anything loads, so that a play event raised during start-up would be
        // counted too.
        int plays = 0;
        data.GameStateEvents.OnPlay.AddListener(() => plays++);

        Assert.Equal(0, SceneManager.BuildList.IndexOf(ContentScenes.Boot));
        SceneManager.LoadSceneAsync(0);
        // Waits for the loading to begin first. The wait for its end further down would otherwise
        // succeed at once, before a level change had started.
        Assert.True(engine.StepUntil(() => data.LevelSystem.IsLoading, 10), "the first scene never started a level");
        var panel = LoadingUI.Instance.loadingPanel!;
        Assert.True(panel.ActiveInHierarchy, "the loading panel covers the level change");

        Assert.True(engine.StepUntil(() => !data.LevelSystem.IsLoading, 20), "the level change never ended");
        engine.Step();
        Assert.Same(data.Levels[0], data.LevelSystem.CurrentLevelData);
        Assert.Equal(ContentScenes.Race, SceneManager.GetActiveScene().Name);
        Assert.False(SceneManager.GetSceneByName(ContentScenes.Boot).IsLoaded, "the main scene replaces the first one");
        Assert.Equal("Level 1", LevelLabel());

        // Play waits for the player's first wheel.
        Assert.Equal(0, plays);
        Assert.False(GameObject.FindFirstObjectByType<GameStateManager>()!.persistAcrossScenes);
        Assert.NotNull(Camera.Main);

        // Still shown a moment after the change, then gone once its real-time delay has passed.
        Assert.True(panel.ActiveInHierarchy);
        // 65 frames are a little over a second at 60 frames a second, enough to outlast the
        // panel's delay.
        engine.Step(65);
        Assert.False(panel.ActiveInHierarchy, "the loading panel stays up after loading ended");
        // Loading must leave the game at normal speed, and the fresh install must have its level
        // number saved; the fallback of 0 would show up if the key were missing.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Settings.GetInt(LevelSaveManager.LevelNumberKey, 0));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheNextLevelIsWhereTheNextLaunchStarts()
    {
        // The block ends the first engine before the second one opens the same settings file, as
        // quitting and launching again would.
        using (var first = new Engine(EngineOptions.Headless(settings.File)))
        {
            var data = ContentBoot.ToFirstLevel(first);
            // Long enough for the panel of the first load to disappear, so that seeing it below
            // proves it was shown anew.
            first.Step(70);
            var firstManager = GameObject.FindFirstObjectByType<GameStateManager>();
            var panel = LoadingUI.Instance.loadingPanel!;

            data.LevelSystem.LoadNextLevel(false);
            Assert.True(data.LevelSystem.IsLoading);
            first.Step();
            Assert.True(panel.ActiveInHierarchy, "the panel shows again for the next level");
            Assert.True(first.StepUntil(() => !data.LevelSystem.IsLoading, 20));
            first.Step();

            Assert.Same(data.Levels[1], data.LevelSystem.CurrentLevelData);
            Assert.Equal("Level 2", LevelLabel());
            var secondManager = GameObject.FindFirstObjectByType<GameStateManager>();
            Assert.NotNull(secondManager);
            // The level change reloads the main scene, so a new manager must have replaced the old
            // one, with its finished state clear.
            Assert.NotSame(firstManager, secondManager);
            Assert.False(secondManager.Finished);
        }

        using var second = new Engine(EngineOptions.Headless(settings.File));
        var again = ContentBoot.ToFirstLevel(second);
        second.Step();
        // Level numbers start at 1 and the list at 0, so number 2 goes with Levels[1].
        Assert.Equal(2, again.LevelSystem.CurrentLevelNumber);
        Assert.Same(again.Levels[1], again.LevelSystem.CurrentLevelData);
        Assert.Equal("Level 2", LevelLabel());
    }

    [Fact]
    public void ANegativeSavedLevelIndexStartsOnALevelWithOneErrorLineAndIsRepaired()
    {
        // The number and the index are saved separately. The bad index -1 falls back to the first
        // level, while the number 3 is kept.
        File.WriteAllText(settings.File, "LevelNumber=3\nLevelIndex=-1\nHighestLevelNumber=3\n");
        using (var log = new MemoryLogSink())
        using (var engine = new Engine(EngineOptions.Headless(settings.File)))
        {
            var data = ContentBoot.ToFirstLevel(engine);
            engine.Step();

            Assert.Same(data.Levels[0], data.LevelSystem.CurrentLevelData);
            Assert.Equal(ContentScenes.Race, SceneManager.GetActiveScene().Name);
            // Single demands exactly one error line, and that line has to name the bad value.
            Assert.Contains("-1", Assert.Single(log.Errors), StringComparison.Ordinal);
            Assert.Equal(3, data.LevelSystem.CurrentLevelNumber);
        }

        // Read after the block has disposed the engine, so it is the file as left for the next
        // launch.
        Assert.Contains("LevelIndex=0", File.ReadAllLines(settings.File));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("2 MB file")]
    [InlineData("folder")]
    public void AnOddThingAtTheSettingsPathStillStartsOnALevelWithOneErrorLine(string what)
    {
        // There is no mkfifo on Windows, so the pipe case ends here without checking anything.
        if (OperatingSystem.IsWindows() && what == "pipe")
        {
            return;
        }

        using var folder = new TempFolder();
        string path = folder.File("settings.ini");
        // The line is 14 bytes long, and 150,000 of them make 2,100,000 bytes. The content is
        // valid settings text, so its size is what sets it apart.
        byte[] large = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("LevelNumber=4\n", 150_000)));
        switch (what)
        {
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    // The pipe has to exist before the engine is given its path.
                    mkfifo.WaitForExit();
                }

                break;
            case "2 MB file":
                File.WriteAllBytes(path, large);
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        using (var log = new MemoryLogSink())
        using (var engine = new Engine(EngineOptions.Headless(path)))
        {
            var data = ContentBoot.ToFirstLevel(engine);
            engine.Step();
            Assert.Same(data.Levels[0], data.LevelSystem.CurrentLevelData);
            // Whatever stands at the path, the game reaches the first level and reports the
            // trouble in one line.
            Assert.Single(log.Errors);
        }

        // What was at the path must survive: the large file is moved aside byte for byte, the
        // folder stays empty, and the pipe's folder still holds a single entry.
        switch (what)
        {
            case "2 MB file":
                string aside = Assert.Single(Directory.GetFiles(folder.Root, "settings.ini.damaged-*"));
                Assert.Equal(large, File.ReadAllBytes(aside));
                break;
            case "folder":
                Assert.True(Directory.Exists(path));
                Assert.Empty(Directory.GetFileSystemEntries(path));
                break;
            default:
                Assert.Single(Directory.GetFileSystemEntries(folder.Root));
                break;
        }
    }

    [Fact]
    public void FifteenLevelsInThreeEnvironmentsOfFive()
    {
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var data = ContentScenes.Register(engine);
        // Registering again on the same engine returns the same data; another engine gets its own
        // level system, as the end of the test shows.
        Assert.Same(data, ContentScenes.Register(engine));
        Assert.Equal(15, data.LevelSystem.TotalLevelCount);
        Assert.Empty(data.LevelSystem.exceptedLevelsOnRecycle);
        Assert.Equal(ContentScenes.Race, data.LevelSystem.mainScene.SceneName);
        Assert.Same(data.LevelSystem, data.GameConfigData.levelSystem);
        string[] expected = ["Meadow", "Meadow", "Desert", "Desert", "Snow", "Snow"];
        // The first and last level of each environment are sampled, so a boundary shifted by one
        // is noticed: 5 is still Meadow and 6 is already Desert.
        int[] levelNumbers = [1, 5, 6, 10, 11, 15];
        for (int i = 0; i < levelNumbers.Length; i++)
        {
            var level = data.Levels[levelNumbers[i] - 1];
            Assert.Equal($"Level {levelNumbers[i]}", level.Name);
            Assert.Equal(expected[i], data.EnvironmentOf(level));
            Assert.True(level.HasScene);
            Assert.Equal(expected[i], level.LevelScene.SceneName);
        }

        using var other = new Engine(EngineOptions.Headless(settings.File));
        Assert.NotSame(data.LevelSystem, ContentScenes.Register(other).LevelSystem);
    }

    private static ContentData Boot(Engine engine) => ContentBoot.Register(engine);

    private static string LevelLabel() => GameObject.Find("LevelLabel")!.GetComponent<Text>()!.Value;
}
