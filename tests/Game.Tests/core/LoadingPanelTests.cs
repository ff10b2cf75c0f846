/*
 * Times how long the loading panel stays visible, and checks that the level system listener passes
 * signals on once. The panel tests call the start and end handlers directly instead of loading
 * scenes, then step the engine and count frames, 60 of them making one second. The constructor
 * starts the engine before it asks for the LoadingUI instance, and `raised` records the order of
 * signals.
 */
using Platform.Core;
using QuendralCore;
using QuendralCore.Managers;

namespace Game.Tests.Core;

public sealed class LoadingPanelTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly List<string> raised = [];
    private readonly LoadingUI ui;
    private readonly GameObject panel;

    public LoadingPanelTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        ui = LoadingUI.Instance;
        panel = new GameObject("Panel", ui.Transform);
        panel.SetActive(false);
        ui.loadingPanel = panel;
        ui.OnEnabled.AddPersistentListener(() => raised.Add("shown"));
        ui.OnDisabled.AddPersistentListener(() => raised.Add("hidden"));
    }

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void ThePanelHidesOneRealSecondAfterLoadingEndsAlsoWhileTimeStandsStill()
    {
        ui.OnLoadingStarted();
        Assert.True(panel.ActiveSelf);
        Time.TimeScale = 0f;
        ui.OnLoadingEnded();
        // Game time is stopped, so reaching 60 frames shows that the delay runs on real time. The
        // scale is still 0 afterwards: without the freeze option, hiding leaves it alone.
        Assert.Equal(60, FramesUntilHidden());
        Assert.Equal(["shown", "hidden"], raised);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void FreezingHoldsGameTimeDuringTheDelayThenRunsAtNormalSpeed()
    {
        ui.freezeTimeOnDelay = true;
        Time.TimeScale = 0.1f;
        ui.OnLoadingStarted();
        ui.OnLoadingEnded();
        Assert.Equal(0f, Time.TimeScale);
        float gameTime = Time.TimeSinceStart;
        engine.Step(30);
        Assert.Equal(gameTime, Time.TimeSinceStart);
        Assert.Equal(60, FramesUntilHidden() + 30);
        // The scale goes to 1, not back to the 0.1 set before loading.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LoadingAgainWhileThePanelWaitsKeepsItShownUntilTheNextEnd()
    {
        ui.OnLoadingStarted();
        ui.OnLoadingEnded();
        engine.Step(40);
        // Cancels the pending hide: 40 + 40 frames exceed the 60 of the first delay, yet the panel
        // stays. The second end call further down restarts the delay, so the full 60 frames are
        // counted from there and not the 30 left over. "shown" is raised twice although the panel
        // never went away.
        ui.OnLoadingStarted();
        engine.Step(40);
        Assert.True(panel.ActiveSelf);
        ui.OnLoadingEnded();
        engine.Step(30);
        ui.OnLoadingEnded();
        Assert.Equal(60, FramesUntilHidden());
        Assert.Equal(["shown", "shown", "hidden"], raised);
    }

    [Fact]
    public void TheLevelSystemListenerRaisesEachSignalOncePerSignalAfterBeingSwitchedOffAndOn()
    {
        var ls = new LevelSystem();
        var go = new GameObject("Listener");
        var listener = go.AddComponent<LevelSystemEventsListener>();
        listener.levelSystem = ls;
        // Switched off and on because the level system was assigned after the component was
        // created on an active object.
        listener.Enabled = false;
        listener.Enabled = true;
        listener.OnLevelLoadingStarted.AddPersistentListener(() => raised.Add("started"));
        listener.OnLevelLoadingEnded.AddPersistentListener(() => raised.Add("ended"));
        listener.OnLevelLoaded.AddPersistentListener(l => raised.Add("loaded:" + l.Name));
        listener.OnLevelUnloaded.AddPersistentListener(l => raised.Add("unloaded:" + l.Name));
        var level = new LevelData { Name = "L" };

        go.SetActive(false);
        ls.onLevelLoadingStarted.Invoke();
        go.SetActive(true);
        ls.onLevelLoadingStarted.Invoke();
        ls.onLevelUnloaded.Invoke(level);
        ls.onLevelLoaded.Invoke(level);
        ls.onLevelLoadingEnded.Invoke();

        Assert.Equal(["started", "unloaded:L", "loaded:L", "ended"], raised);
    }

    private int FramesUntilHidden()
    {
        int frames = 0;
        // The limit of 500 makes a panel that never hides fail the count instead of hanging the
        // test.
        while (panel.ActiveSelf && frames < 500)
        {
            engine.Step();
            frames++;
        }

        return frames;
    }
}
