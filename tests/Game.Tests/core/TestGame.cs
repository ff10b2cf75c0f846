using Platform.Assets;
using Platform.Core;
using QuendralCore;
using QuendralCore.Core;
using QuendralCore.Managers;

namespace Game.Tests.Core;

/// <summary>
/// A small game on a headless engine: a first scene with the start-up loader and the loading panel, a main
/// scene with the game-state manager, and three levels of which the second has its own scene and the first
/// is left out when the list recycles.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public const string FirstScene = "First";
    public const string MainScene = "Main";
    public const string Level2Scene = "Level2";

    public TestGame(string settingsPath, Action<TestGame>? configure = null)
    {
        Engine = new Engine(EngineOptions.Headless(settingsPath));
        L1 = new LevelData { Name = "L1" };
        L2 = new LevelData { Name = "L2", hasScene = true, levelScene = new(Level2Scene) };
        L3 = new LevelData { Name = "L3" };
        LevelSystem = new LevelSystem
        {
            sceneLoader = new SceneLoaderFromBuildSettings(),
            mainScene = new(MainScene),
            levels = [L1, L2, L3],
            exceptedLevelsOnRecycle = [L1],
        };
        GameStateEvents = new GameStateEvents();

        LevelSystem.onLevelLoadingStarted.AddListener(() => Record("started"));
        LevelSystem.onLevelLoadingEnded.AddListener(() => Record("ended"));
        LevelSystem.onLevelLoaded.AddListener(l => Record("loaded:" + l.Name));
        LevelSystem.onLevelUnloaded.AddListener(l => Record("unloaded:" + l.Name));
        GameStateEvents.OnPlay.AddListener(() => Plays++);

        Engine.BuildList.Add(FirstScene, BuildFirst);
        Engine.BuildList.Add(MainScene, BuildMain);
        Engine.BuildList.Add(Level2Scene, BuildLevel2);
        configure?.Invoke(this);
    }

    public Engine Engine { get; }

    public LevelSystem LevelSystem { get; }

    public LevelData L1 { get; }

    public LevelData L2 { get; }

    public LevelData L3 { get; }

    public GameStateEvents GameStateEvents { get; }

    /// <summary>Level-system signals in the order they came ("before" is the loader's first signal).</summary>
    public List<string> Events { get; } = [];

    public int Plays { get; private set; }

    public LevelSystemLoader? Loader { get; private set; }

    public LoadingUI? LoadingUI { get; private set; }

    public GameObject? LoadingPanel { get; private set; }

    /// <summary>Extra objects for the first scene, built after the loader.</summary>
    public Action<Scene>? ExtraFirstScene { get; set; }

    public GameStateManager? Manager => GameObject.FindFirstObjectByType<GameStateManager>();

    /// <summary>Delivers the main and level scenes through the addressable-asset loader, keyed by scene name.</summary>
    public static void UseAssetKeys(TestGame game)
    {
        game.LevelSystem.sceneLoader = new SceneLoaderFromAssetKeys();
        Addressables.RegisterScene(MainScene, MainScene);
        Addressables.RegisterScene(Level2Scene, Level2Scene);
    }

    /// <summary>Loads the first scene, as the desktop program does, and runs until the first level is in.</summary>
    public void Boot()
    {
        SceneManager.LoadSceneAsync(FirstScene, LoadSceneMode.Single);
        Assert.True(Engine.StepUntil(() => LevelSystem.CurrentLevelData is not null && !LevelSystem.IsLoading, 100));
    }

    /// <summary>Runs frames until the running level change has ended.</summary>
    public void Settle()
    {
        Assert.True(Engine.StepUntil(() => !LevelSystem.IsLoading, 100), "the level change never ended");

        // One more frame so the new main scene's objects have started.
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();

    private void Record(string e) => Events.Add(e);

    private void BuildFirst(Scene scene)
    {
        var loaderObject = new GameObject("LevelSystemLoader");
        Loader = loaderObject.AddComponent<LevelSystemLoader>();
        Loader._levelSystem = LevelSystem;
        Loader.BeforeLoadingStartedEvent.AddPersistentListener(() => Record("before"));
        var listener = loaderObject.AddComponent<LevelSystemEventsListener>();
        listener.levelSystem = LevelSystem;

        var uiObject = new GameObject("LoadingUI");
        LoadingUI = uiObject.AddComponent<LoadingUI>();
        LoadingPanel = new GameObject("LoadingPanel", uiObject.Transform);
        LoadingPanel.SetActive(false);
        LoadingUI.loadingPanel = LoadingPanel;
        Loader.LevelLoadingStartedEvent.AddPersistentListener(LoadingUI.OnLoadingStarted);
        listener.OnLevelLoadingEnded.AddPersistentListener(LoadingUI.OnLoadingEnded);
        ExtraFirstScene?.Invoke(scene);
    }

    private void BuildMain(Scene scene)
    {
        var go = new GameObject("GameState");
        var manager = go.AddComponent<GameStateManager>();
        manager.persistAcrossScenes = false;
        manager.gameStateEvents = GameStateEvents;
        manager.levelSystem = LevelSystem;
        _ = new GameObject("Course");
    }

    private static void BuildLevel2(Scene scene) => _ = new GameObject("Level2Props");
}
