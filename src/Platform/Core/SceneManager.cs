namespace Platform.Core;

/// <summary>Scene management of the current engine, for game code.</summary>
public static class SceneManager
{
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Engine.RequireCurrent().SceneLoaded += value;
        remove => Engine.RequireCurrent().SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Engine.RequireCurrent().SceneUnloaded += value;
        remove => Engine.RequireCurrent().SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Engine.RequireCurrent().ActiveSceneChanged += value;
        remove => Engine.RequireCurrent().ActiveSceneChanged -= value;
    }

    /// <summary>Loaded scenes (the persistent scene is not counted).</summary>
    public static int SceneCount => Engine.RequireCurrent().Scenes.LoadedScenes.Count;

    public static SceneBuildList BuildList => Engine.RequireCurrent().BuildList;

    public static int SceneCountInBuildSettings => BuildList.Count;

    public static Scene GetSceneAt(int index) => new(Engine.RequireCurrent().Scenes.LoadedScenes[index]);

    public static Scene GetActiveScene() => Engine.RequireCurrent().Scenes.ActiveScene;

    public static bool SetActiveScene(Scene scene) => Engine.RequireCurrent().Scenes.SetActiveScene(scene);

    /// <summary>The loaded scene of that name, or the empty scene.</summary>
    public static Scene GetSceneByName(string name) => new(Engine.RequireCurrent().Scenes.FindLoadedScene(name));

    public static Scene GetSceneByBuildIndex(int buildIndex) => new(Engine.RequireCurrent().Scenes.FindLoadedScene(buildIndex));

    /// <summary>Starts loading the named scene of the build list; an unknown name completes unsucceeded with one error line.</summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var engine = Engine.RequireCurrent();
        return engine.Scenes.StartLoad(name, engine.BuildList.IndexOf(name), mode);
    }

    /// <summary>
    /// Replaces every loaded scene by the scene at <paramref name="buildIndex"/> without waiting for loading
    /// frames: it is built at the start of the next frame, before anything of that frame runs, so a call from
    /// a scene's build or creation handlers never rebuilds scenes while one is still being built. An index
    /// outside the build list logs one error line and loads nothing.
    /// </summary>
    public static void LoadScene(int buildIndex)
    {
        var engine = Engine.RequireCurrent();
        engine.Scenes.StartLoad(engine.BuildList.GetName(buildIndex), buildIndex, LoadSceneMode.Single, frames: 1);
    }

    public static SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var engine = Engine.RequireCurrent();
        return engine.Scenes.StartLoad(engine.BuildList.GetName(buildIndex), buildIndex, mode);
    }

    /// <summary>Starts unloading the loaded scene of that name; a scene that is not loaded completes unsucceeded with one error line.</summary>
    public static SceneOperation UnloadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var engine = Engine.RequireCurrent();
        return engine.Scenes.StartUnload(engine.Scenes.FindLoadedScene(name), name);
    }

    public static SceneOperation UnloadSceneAsync(int buildIndex)
    {
        var engine = Engine.RequireCurrent();
        return engine.Scenes.StartUnload(engine.Scenes.FindLoadedScene(buildIndex), engine.BuildList.GetName(buildIndex));
    }

    public static SceneOperation UnloadSceneAsync(Scene scene) =>
        Engine.RequireCurrent().Scenes.StartUnload(scene.Data, scene.Name);

    public static void MoveGameObjectToScene(GameObject go, Scene scene) => Engine.RequireCurrent().Scenes.MoveToScene(go, scene);
}
