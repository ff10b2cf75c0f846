/*
 * Sends win and game-over signals to a GameMenu and watches which result panel opens, and when.
 * The constructor wires the menu to its own event source and a recording level system, closes both
 * panels and takes one step, so the menu has started before a test sends a signal. The first
 * result counts and a later one is ignored. A win opens after 2.5 s and a loss after 0.5 s, or 150
 * and 30 frames at 60 per second.
 */
using Platform.Core;
using Platform.Logging;
using Quendral.UI;
using QuendralCore;
using QuendralCore.Core;

namespace Game.Tests.UI;

/// <summary>The result panels opened by the game-state signals, on the real frame loop.</summary>
public sealed class GameMenuTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;
    private readonly GameStateEvents events = new();
    private readonly RecordingLevels levels = new();
    private readonly GameMenu menu;

    public GameMenuTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        // The fields are filled and the panels closed before the deferral ends, so the menu wakes
        // up fully wired.
        using (engine.DeferWake())
        {
            var go = new GameObject("GameMenu");
            menu = go.AddComponent<GameMenu>();
            menu.gameStateEvents = events;
            menu.levelSystem = levels;
            menu.winPanel = new GameObject("WinPanel", go.Transform);
            menu.gameOverPanel = new GameObject("FailPanel", go.Transform);
            menu.winPanel.SetActive(false);
            menu.gameOverPanel.SetActive(false);
        }

        engine.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AWinThenALossOpensOnlyTheWinPanelAfterItsRealTimeDelay(float timeScale)
    {
        Time.TimeScale = timeScale;
        events.TriggerWinEvent();
        events.TriggerGameOverEvent();
        float start = Time.RealtimeSinceStartup;
        // The 5 s cap ends the loop if the panel does not open, and the range check below then
        // fails. The delay has to run out at time scale 0 too, so it is measured in real time.
        while (!menu.winPanel!.ActiveSelf && Time.RealtimeSinceStartup - start < 5f)
        {
            Assert.False(menu.gameOverPanel!.ActiveSelf);
            engine.Step();
        }

        // The panel opens on a whole frame, so the upper bound allows one frame of lateness and
        // half a frame for rounding.
        Assert.InRange(Time.RealtimeSinceStartup - start, 2.5f, 2.5f + (1.5f / 60f));
        Assert.Equal(1f, menu.winPanel.Transform.LocalScale.X);
        engine.Step(60);
        Assert.False(menu.gameOverPanel!.ActiveSelf);

        // Scaled time: at scale 0 the panel stands closed until time runs again.
        Assert.Equal(timeScale == 0f ? new Vector3(1f, 0f, 0f) : Vector3.One, menu.winPanel.Transform.LocalScale);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ALossOpensTheFailPanelAfterHalfASecondAndItSpringsOpenPastFullHeight()
    {
        events.TriggerGameOverEvent();
        events.TriggerWinEvent();
        // 29 frames are 0.483 s, just short of the delay; two more make 0.517 s.
        engine.Step(29);
        Assert.False(menu.gameOverPanel!.ActiveSelf);
        engine.Step(2);
        Assert.True(menu.gameOverPanel.ActiveSelf);
        Assert.False(menu.winPanel!.ActiveSelf);
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            engine.Step();
            Assert.Equal(1f, menu.gameOverPanel.Transform.LocalScale.X);
            highest = MathF.Max(highest, menu.gameOverPanel.Transform.LocalScale.Y);
        }

        Assert.True(highest > 1.05f, $"the panel never overshot ({highest})");
        Assert.Equal(Vector3.One, menu.gameOverPanel.Transform.LocalScale);
        // Long enough for the ignored win's 2.5 s delay to have passed as well.
        engine.Step(200);
        Assert.False(menu.winPanel.ActiveSelf);
    }

    [Fact]
    public void UnscaledTheScaleInRunsAtTimeScaleZero()
    {
        menu.useUnscaledDeltaTime = true;
        Time.TimeScale = 0f;
        events.TriggerWinEvent();
        // The delay takes about 150 frames, so 160 leaves a small margin, and the other 60 let the
        // panel grow to full size.
        engine.Step(160 + 60);
        Assert.Equal(Vector3.One, menu.winPanel!.Transform.LocalScale);
    }

    [Fact]
    public void TheButtonsCallTheLevelSystemWhateverTheState()
    {
        menu.LoadNextLevel();
        menu.RestartLevel();
        events.TriggerWinEvent();
        menu.LoadNextLevel();
        Assert.Equal(["next False", "restart", "next False"], levels.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADisabledMenuHearsNoResult(bool win)
    {
        menu.Enabled = false;
        if (win)
        {
            events.TriggerWinEvent();
        }
        else
        {
            events.TriggerGameOverEvent();
        }

        // 200 frames are 3.3 s, longer than either delay, so a signal stored up while the menu was
        // disabled would show.
        engine.Step(200);
        Assert.False(menu.winPanel!.ActiveSelf);
        Assert.False(menu.gameOverPanel!.ActiveSelf);

        // Enabled again it hears the next result, once.
        menu.Enabled = true;
        events.TriggerGameOverEvent();
        engine.Step(40);
        Assert.True(menu.gameOverPanel.ActiveSelf);
        Assert.False(menu.winPanel.ActiveSelf);
    }

    /// <summary>
    /// Writes down each call and skips the base method, so the buttons load no level. The flag is
    /// appended as text, which gives "next False".
    /// </summary>
    private sealed class RecordingLevels : LevelSystem
    {
        public List<string> Calls { get; } = [];

        public override void LoadNextLevel(bool randomizeOnRecycle) => Calls.Add("next " + randomizeOnRecycle);

        public override void RestartLevel() => Calls.Add("restart");
    }
}
