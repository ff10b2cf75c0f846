/*
 * Plays complete launches of a small three-level game and compares the recorded signals, scenes
 * and stored progress. A test creates a TestGame on the shared settings file, optionally adjusts
 * it through the callback, then calls Boot. After that it makes a request on the level system and
 * calls Settle to let the frames run until the change is over. Signals collect in the game's
 * Events list, which tests clear to look at one change alone. Launches that follow one another
 * share nothing but the settings file.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;
using QuendralCore;

namespace Game.Tests.Core;

/// <summary>The whole game loop of levels on the real frame loop: start-up, level changes, saved progress.</summary>
public sealed class LevelFlowTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void FirstLaunchStartsAtLevelOneInTheMainScene()
    {
        using var game = new TestGame(settings.File);
        game.Boot();
        game.Engine.Step();

        // There is no "unloaded" entry, because no level was in place before the first one.
        Assert.Equal(["before", "started", "loaded:L1", "ended"], game.Events);
        Assert.Equal(1, game.Plays);
        Assert.Same(game.L1, game.LevelSystem.CurrentLevelData);
        Assert.Null(game.LevelSystem.PreviousLevelData);
        Assert.Equal((1, 0, 1), Progress(game.LevelSystem));
        Assert.True(Settings.HasKey(LevelSaveManager.LevelNumberKey));
        Assert.True(Settings.HasKey(LevelSaveManager.LevelIndexKey));
        Assert.Equal(TestGame.MainScene, SceneManager.GetActiveScene().Name);
        Assert.False(SceneManager.GetSceneByName(TestGame.FirstScene).IsValid);
        Assert.True(EngineObject.Exists(game.Loader));
        // The start scene is gone by now; the loader outlives it because it sits in the persistent
        // scene.
        Assert.Equal("DontDestroyOnLoad", game.Loader!.GameObject.Scene.Name);
        Assert.NotNull(game.Manager);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LevelChangesGiveTheNumbersIndicesAndLevelsInOrder(bool assetKeys)
    {
        using var game = new TestGame(settings.File, assetKeys ? TestGame.UseAssetKeys : null);
        game.Boot();
        var ls = game.LevelSystem;
        // The rows build on one another: each request starts from the state the row before left.
        // Past the end the index counts within the two recycled levels, L2 and L3. Number 4 gives
        // (4 - 3 - 1) mod 2 = 0, so L2; 5 gives 1, so L3; 6 gives 2 mod 2 = 0, so L2 again. Index
        // 0 there does not mean L1.
        var cases = new (Action Request, int Number, int Index, LevelData Level, string[] Events)[]
        {
            (() => ls.LoadNextLevel(false), 2, 1, game.L2, ["started", "unloaded:L1", "loaded:L2", "ended"]),
            (() => ls.LoadNextLevel(false), 3, 2, game.L3, ["started", "unloaded:L2", "loaded:L3", "ended"]),
            (() => ls.LoadPreviousLevel(false), 2, 1, game.L2, ["started", "unloaded:L3", "loaded:L2", "ended"]),
            (ls.RestartLevel, 2, 1, game.L2, ["started", "unloaded:L2", "loaded:L2", "ended"]),
            (() => ls.LoadNextLevel(false), 3, 2, game.L3, ["started", "unloaded:L2", "loaded:L3", "ended"]),

            // Past the end the list recycles without L1; the number shown keeps counting.
            (() => ls.LoadNextLevel(false), 4, 0, game.L2, ["started", "unloaded:L3", "loaded:L2", "ended"]),
            (() => ls.LoadNextLevel(false), 5, 1, game.L3, ["started", "unloaded:L2", "loaded:L3", "ended"]),
            (() => ls.LoadNextLevel(false), 6, 0, game.L2, ["started", "unloaded:L3", "loaded:L2", "ended"]),
        };

        var managers = new List<GameStateManager> { game.Manager! };
        foreach (var (request, number, index, level, events) in cases)
        {
            game.Events.Clear();
            int plays = game.Plays;
            request();
            // The flag is up before any frame has run, which lets a second request in the same
            // frame be refused.
            Assert.True(ls.IsLoading);
            game.Settle();

            Assert.Equal(events, game.Events);
            Assert.Equal((number, index), (ls.CurrentLevelNumber, ls.CurrentLevelIndex));
            Assert.Same(level, ls.CurrentLevelData);
            // Among these rows L2 is the level with its own scene, so the scene and its props must
            // come and go with it.
            Assert.Equal(level.HasScene, SceneManager.GetSceneByName(TestGame.Level2Scene).IsValid);
            Assert.Equal(level.HasScene, GameObject.Find("Level2Props") is not null);
            Assert.Equal(TestGame.MainScene, SceneManager.GetActiveScene().Name);

            // The main scene came again, and with it a fresh manager whose result is open.
            var manager = game.Manager!;
            // Compared with every manager collected so far, so an older one coming back would be
            // noticed too.
            Assert.DoesNotContain(manager, managers);
            Assert.False(manager.Finished);
            Assert.Equal(plays + 1, game.Plays);
            managers.Add(manager);
        }

        Assert.Equal(6, ls.HighestLevelNumber);
        // Leaves out the level scene if it is open; the main scene alone must remain, which shows
        // that repeated changes do not pile up scenes.
        Assert.Equal(1, SceneManager.SceneCount - (SceneManager.GetSceneByName(TestGame.Level2Scene).IsValid ? 1 : 0));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void RequestsDuringARunningChangeAreRefusedBeforeAnythingIsStored()
    {
        using var game = new TestGame(settings.File);
        game.Boot();
        var ls = game.LevelSystem;
        game.Events.Clear();

        ls.LoadNextLevel(false);
        // This request falls in the same frame as the accepted one, the later ones after a step,
        // so both moments of a running change are covered. The number staying at 2 shows that
        // refusal comes before storing.
        ls.LoadNextLevel(false);
        game.Engine.Step();
        ls.LoadNextLevel(false);
        ls.LoadPreviousLevel(false);
        ls.LoadLevel(1, false);
        ls.LoadLastSavedLevel();
        ls.RestartLevel();
        ls.LoadHighestLevel();
        Assert.Equal(2, ls.CurrentLevelNumber);
        game.Settle();

        Assert.Equal(["started", "unloaded:L1", "loaded:L2", "ended"], game.Events);
        Assert.Equal((2, 1, 2), Progress(ls));
        Assert.Empty(log.Errors);

        // Once loading has ended the next request goes through as usual.
        ls.LoadNextLevel(false);
        game.Settle();
        Assert.Same(game.L3, ls.CurrentLevelData);
        Assert.Equal(3, ls.CurrentLevelNumber);
    }

    [Fact]
    public void ASecondLaunchStartsWhereTheFirstLeftOff()
    {
        // Each launch has to be disposed before the next one starts, since shutdown writes
        // progress to the file the next one reads.
        using (var first = new TestGame(settings.File))
        {
            first.Boot();
            first.LevelSystem.LoadNextLevel(false);
            first.Settle();
            Assert.Same(first.L2, first.LevelSystem.CurrentLevelData);
        }

        // Quit without a result: the same level again.
        using (var second = new TestGame(settings.File))
        {
            second.Boot();
            Assert.Same(second.L2, second.LevelSystem.CurrentLevelData);
            Assert.Equal((2, 1, 2), Progress(second.LevelSystem));
            Assert.True(EngineObject.Exists(second.Loader));
            Assert.Equal(["before", "started", "loaded:L2", "ended"], second.Events);
            // No frames run after this. The win turns into number 3, index 2 only when the launch
            // is disposed, which the third launch then reads.
            second.Manager!.Win();
        }

        // Quit after a win: the next level.
        using (var third = new TestGame(settings.File))
        {
            third.Boot();
            Assert.Same(third.L3, third.LevelSystem.CurrentLevelData);
            Assert.Equal((3, 2, 3), Progress(third.LevelSystem));
            third.Manager!.GameOver();
        }

        // Quit after a loss: the same level again.
        using var fourth = new TestGame(settings.File);
        fourth.Boot();
        Assert.Same(fourth.L3, fourth.LevelSystem.CurrentLevelData);
        Assert.Equal((3, 2, 3), Progress(fourth.LevelSystem));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WithoutReloadTheUnloadedSignalOfALevelSceneComesAfterTheChangeHasEnded()
    {
        // The main scene stays loaded here, so the manager is the same object afterwards and L2's
        // scene has to be unloaded by itself. That unload finishes after the change has ended, so
        // code that waits for "ended" cannot assume the old scene is gone.
        using var game = new TestGame(settings.File, g => g.LevelSystem.reloadMainSceneOnLoading = false);
        game.Boot();
        var firstManager = game.Manager;
        game.LevelSystem.LoadNextLevel(false);
        game.Settle();
        game.Events.Clear();

        game.LevelSystem.LoadNextLevel(false);
        game.Settle();

        Assert.Equal(["started", "loaded:L3", "ended", "unloaded:L2"], game.Events);
        Assert.False(SceneManager.GetSceneByName(TestGame.Level2Scene).IsValid);
        Assert.Same(firstManager, game.Manager);
    }

    [Fact]
    public void WithTheLightingOverrideTheLevelSceneBecomesActive()
    {
        // Level 1 has no scene of its own, so the main scene stays active until L2 brings one.
        using var game = new TestGame(settings.File, g => g.LevelSystem.overrideMainSceneLighting = true);
        game.Boot();
        Assert.Equal(TestGame.MainScene, SceneManager.GetActiveScene().Name);
        game.LevelSystem.LoadNextLevel(false);
        game.Settle();
        Assert.Equal(TestGame.Level2Scene, SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData("Nowhere", TestGame.Level2Scene, "Scene 'Nowhere' is not in the build list.")]
    [InlineData(TestGame.MainScene, "Missing", "Scene 'Missing' is not in the build list.")]
    public void ASceneTheBuildDoesNotHoldIsReportedOnceAndTheChainStillEnds(string mainScene, string levelScene, string error)
    {
        using var game = new TestGame(settings.File, g =>
        {
            g.LevelSystem.mainScene = new(mainScene);
            g.L2.levelScene = new(levelScene);
        });
        game.Boot();
        game.Events.Clear();
        // Boot already asks for the main scene, so the first row reports an error there too.
        // Clearing leaves just the errors of the change under test.
        log.Clear();

        game.LevelSystem.LoadNextLevel(false);
        game.Settle();

        Assert.Equal([error], log.Errors);
        // The full chain of signals must come even though one scene fails to load. If it stopped
        // halfway, the loading flags would stay up and later requests would be refused.
        Assert.Equal(["started", "unloaded:L1", "loaded:L2", "ended"], game.Events);
        Assert.False(game.LevelSystem.IsLoading);
        Assert.False(QuendralCore.Managers.CoreSceneManager.IsLoading);

        // And the game goes on with the next change.
        game.LevelSystem.LoadNextLevel(false);
        game.Settle();
        Assert.Same(game.L3, game.LevelSystem.CurrentLevelData);
    }

    [Fact]
    public void TheLoadingPanelShowsFromLoadingStartUntilOneRealSecondAfterItsEnd()
    {
        using var game = new TestGame(settings.File);
        game.Boot();
        var panel = game.LoadingPanel!;
        Assert.True(panel.ActiveSelf);
        int endFrame = Time.FrameCount;
        // One second is about 60 engine frames. The count starts when Boot returns rather than
        // exactly at the end of loading, hence one frame of slack on either side; 200 bounds the
        // wait if the panel never hides.
        Assert.True(game.Engine.StepUntil(() => !panel.ActiveSelf, 200));
        Assert.InRange(Time.FrameCount - endFrame, 59, 61);

        game.LevelSystem.LoadNextLevel(false);
        Assert.True(panel.ActiveSelf);
        game.Engine.Step();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void ALoaderInASceneLoadedLaterRemovesItselfAndLeavesTheFirstInCharge()
    {
        using var game = new TestGame(settings.File, g => g.Engine.BuildList.Add("Extra", scene =>
        {
            var copy = new GameObject("SecondLoader").AddComponent<LevelSystemLoader>();
            // The copy gets the same level system, so if it took charge it would start a load
            // there and the checks below would see it.
            copy._levelSystem = g.LevelSystem;
            copy.BeforeLoadingStartedEvent.AddPersistentListener(() => g.Events.Add("copy-before"));
            _ = new GameObject("SecondLoaderSibling", copy.Transform);
        }));
        game.Boot();
        game.Events.Clear();

        SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        game.Engine.Step(3);

        Assert.Null(GameObject.Find("SecondLoader"));
        Assert.Empty(game.Events);
        Assert.False(game.LevelSystem.IsLoading);
        Assert.Same(game.L1, game.LevelSystem.CurrentLevelData);

        int starts = 0;
        // Counted on the first loader after the copy has gone; one start for one request shows
        // that it is still connected, and just once.
        game.Loader!.LevelLoadingStartedEvent.AddListener(() => starts++);
        game.LevelSystem.LoadNextLevel(false);
        game.Settle();
        Assert.Equal(1, starts);
        Assert.Same(game.L2, game.LevelSystem.CurrentLevelData);
    }

    private static (int Number, int Index, int Highest) Progress(LevelSystem ls) =>
        (ls.CurrentLevelNumber, ls.CurrentLevelIndex, ls.HighestLevelNumber);
}
