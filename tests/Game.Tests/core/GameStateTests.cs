/*
 * Checks how a game state manager turns calls for play, win and loss into signals, flags and saved
 * progress. The constructor starts a headless engine on a temporary settings file and hooks
 * recorders to the signals, so `raised` keeps their order. Manager() wires a manager to those same
 * signals and to the shared level system, and stepping the engine lets its automatic start run.
 * The listener tests trigger the signals directly, without a manager.
 */
using Platform.Core;
using Platform.Preferences;
using QuendralCore;
using QuendralCore.Core;

namespace Game.Tests.Core;

public sealed class GameStateTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly List<string> raised = [];
    private readonly GameStateEvents events = new();
    private readonly LevelSystem levelSystem = new();
    /// <summary>
    /// Not readonly, because one test disposes this engine and puts another in its place; Dispose
    /// then releases the replacement.
    /// </summary>
    private Engine engine;

    public GameStateTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        events.OnPlay.AddListener(() => raised.Add("play"));
        events.OnPause.AddListener(() => raised.Add("pause"));
        events.OnWin.AddListener(() => raised.Add("win"));
        events.OnGameOver.AddListener(() => raised.Add("gameover"));
    }

    public void Dispose()
    {
        // The engine goes first: shutting it down can still write progress to the settings file.
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The leading "play" in each expected list comes from the automatic start on the first step,
    /// not from the calls. In "Win,Play,Win" the later Play raises its signal but does not reopen
    /// the result, so the last Win adds nothing.
    /// </summary>
    [Theory]
    [InlineData("Win,GameOver", "play,win", true)]
    [InlineData("GameOver,Win", "play,gameover", false)]
    [InlineData("Win,Play,Win", "play,win,play", true)]
    [InlineData("Play", "play,play", false)]
    public void OnlyTheFirstResultCountsAndPlayIsAlwaysRaised(string calls, string expected, bool won)
    {
        var manager = Manager();
        engine.Step();
        foreach (var call in calls.Split(','))
        {
            switch (call)
            {
                case "Win": manager.Win(); break;
                case "GameOver": manager.GameOver(); break;
                case "Play": manager.Play(); break;
            }
        }

        Assert.Equal(expected.Split(','), raised);
        Assert.Equal(won, manager.Won);
        Assert.Equal(calls.Contains("Win", StringComparison.Ordinal) || calls.Contains("GameOver", StringComparison.Ordinal), manager.Finished);
        Assert.True(manager.Started);
    }

    [Fact]
    public void AResultReportedFromWithinTheResultEventIsIgnored()
    {
        var manager = Manager(autoPlay: false);
        // This listener runs while Win is still raising its signal, so the result has to be fixed
        // before the signal goes out; otherwise GameOver would add "gameover" to the list.
        events.OnWin.AddListener(manager.GameOver);
        manager.Win();
        Assert.Equal(["win"], raised);
        Assert.True(manager.Won);
        Assert.False(manager.Started);
    }

    [Fact]
    public void WithoutAutoPlayNothingIsRaisedAtStart()
    {
        Manager(autoPlay: false);
        engine.Step(3);
        Assert.Empty(raised);
    }

    /// <summary>
    /// From number 3, index 2 and highest 4, a win stores number 5, index 3 and highest 5: the
    /// number moves one past the highest, not one past the current number. In "GameOver,Win" the
    /// loss came first and stands, so nothing changes.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("GameOver", false)]
    [InlineData("GameOver,Win", false)]
    [InlineData("Win", true)]
    public void QuittingAfterAWinSavesTheNextLevel(string calls, bool saved)
    {
        Settings.SetInt(LevelSaveManager.HighestLevelNumberKey, 4);
        Settings.SetInt(LevelSaveManager.LevelNumberKey, 3);
        Settings.SetInt(LevelSaveManager.LevelIndexKey, 2);
        var manager = Manager();
        engine.Step();
        foreach (var call in calls.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (call == "Win")
            {
                manager.Win();
            }
            else
            {
                manager.GameOver();
            }
        }

        // Nothing is saved at the moment of the result.
        Assert.Equal(3, levelSystem.CurrentLevelNumber);
        // Shutting the engine down is what saves the next level. The class's Dispose calls this
        // again on the same engine, so a second call has to be allowed.
        engine.Dispose();

        // Reads through a separate store, so the check covers what reached the file and not values
        // held in memory.
        var stored = new SettingsStore(settings.File);
        Assert.Equal(saved ? (5, 3, 5) : (3, 2, 4), (
            stored.GetInt(LevelSaveManager.LevelNumberKey),
            stored.GetInt(LevelSaveManager.LevelIndexKey),
            stored.GetInt(LevelSaveManager.HighestLevelNumberKey)));
    }

    [Fact]
    public void TheListenerReExposesTheStateAndAddsFinishedAfterEitherResult()
    {
        var go = new GameObject("Listener");
        // Kept inactive so that gameStateEvents is set before the listener is first enabled.
        go.SetActive(false);
        var listener = go.AddComponent<GameStateEventsListener>();
        listener.gameStateEvents = events;
        var heard = new List<string>();
        listener.OnGameStartedEvent.AddPersistentListener(() => heard.Add("started"));
        listener.OnGamePausedEvent.AddPersistentListener(() => heard.Add("paused"));
        listener.OnGameWinEvent.AddPersistentListener(() => heard.Add("win"));
        listener.OnGameOverEvent.AddPersistentListener(() => heard.Add("gameover"));
        listener.OnGameFinishedEvent.AddPersistentListener(() => heard.Add("finished"));

        events.TriggerPlayEvent();
        Assert.Empty(heard);

        // If disabling did not unsubscribe, going on, off and on again would leave two
        // subscriptions and the list below would hold repeats.
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        events.TriggerPlayEvent();
        events.TriggerPauseEvent();
        events.TriggerWinEvent();
        events.TriggerGameOverEvent();
        Assert.Equal(["started", "paused", "win", "finished", "gameover", "finished"], heard);

        listener.Enabled = false;
        events.TriggerWinEvent();
        Assert.Equal(6, heard.Count);
    }

    [Fact]
    public void ADerivedListenerHearsTheSignalsInItsOverrides()
    {
        var listener = new GameObject("Derived").AddComponent<CountingListener>();
        listener.gameStateEvents = events;
        // The object is active from creation, so the listener is switched off and on to subscribe
        // to the signals assigned afterwards.
        listener.Enabled = false;
        listener.Enabled = true;
        events.TriggerWinEvent();
        Assert.Equal(["win", "finished"], listener.Heard);
    }

    [Fact]
    public void TheManagerOfTheMainSceneIsFreshInEveryScene()
    {
        engine.Dispose();
        engine = new Engine(EngineOptions.Headless(settings.File));
        // The callback runs at each load and builds a new manager; with persistence turned off in
        // Manager(), the first one does not carry over.
        engine.BuildList.Add("Main", _ => Manager());
        SceneManager.LoadSceneAsync("Main");
        engine.Step(3);
        var first = GameStateManager.Instance;
        first.Win();
        SceneManager.LoadSceneAsync("Main");
        engine.Step(3);

        var second = GameStateManager.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.Finished);
        Assert.Equal(["play", "win", "play"], raised);
    }

    private GameStateManager Manager(bool autoPlay = true)
    {
        var manager = new GameObject("GameState").AddComponent<GameStateManager>();
        manager.persistAcrossScenes = false;
        manager.gameStateEvents = events;
        manager.levelSystem = levelSystem;
        manager.autoPlayGame = autoPlay;
        return manager;
    }

    private sealed class CountingListener : GameStateEventsListener
    {
        public List<string> Heard { get; } = [];

        protected override void OnGameWin()
        {
            Heard.Add("win");
            base.OnGameWin();
        }

        protected override void OnGameFinished() => Heard.Add("finished");
    }
}
