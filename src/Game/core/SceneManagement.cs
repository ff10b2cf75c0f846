using System.Collections;
using Platform.Core;
using Platform.Logging;

namespace QuendralCore.Utils;

/// <summary>
/// Loads a set of scenes additively, then runs <see cref="SceneLoadCallback"/>, moves chosen objects into the
/// active scene and unloads a second set of scenes. One instance persists for the run; later ones remove
/// themselves at once. A listed scene that is already loaded counts as loaded from the start, and a scene the
/// build cannot load counts once its load has ended (the engine reports it), so every non-empty set completes.
/// </summary>
public sealed class SceneManagement : Behaviour
{
    /// <summary>Run once when every scene of a load set has finished loading.</summary>
    public Action? SceneLoadCallback;

    /// <summary>Make every newly loaded scene the active scene.</summary>
    public bool lastLoadedSceneIsActive;

    /// <summary>Moved into the active scene when a load set completes (root objects only).</summary>
    public GameObject[] objectsToMoveToActiveScene = [];

    private static SceneManagement? singleton;

    [NonSerialized]
    private readonly Action<Scene, LoadSceneMode> sceneLoadedListener;
    [NonSerialized]
    private readonly Action<Scene, Scene> activeSceneChangedListener;
    [NonSerialized]
    private readonly Action<Scene> sceneUnloadedListener;
    // Run-time state, not carried over to a copy.
    [NonSerialized]
    private Scene activeScene;
    [NonSerialized]
    private List<SceneField>? currentScenesToUnload;
    [NonSerialized]
    private int countCurrentLoadedScenes;
    [NonSerialized]
    private int countScenesToLoad;
    [NonSerialized]
    private Engine? subscribedEngine;

    static SceneManagement() => Engine.EngineDisposed += static _ =>
    {
        if (singleton is not null && singleton.IsDestroyed)
        {
            singleton = null;
        }
    };

    public SceneManagement()
    {
        sceneLoadedListener = OnSceneLoaded;
        activeSceneChangedListener = OnActiveSceneChanged;
        sceneUnloadedListener = OnSceneUnloaded;
    }

    public void LoadScenes(SceneField[] scenesToLoad)
    {
        if (scenesToLoad is null)
        {
            Log.Error("LoadScenes was called without a list of scenes, so nothing is loaded.");
            return;
        }

        if (scenesToLoad.Length == 0)
        {
            return;
        }

        // A new set counts afresh, and scenes that are already there need no load.
        countScenesToLoad = scenesToLoad.Length;
        countCurrentLoadedScenes = 0;
        var toLoad = new List<string>(scenesToLoad.Length);
        foreach (var field in scenesToLoad)
        {
            string name = field;
            if (SceneManager.GetSceneByName(name).IsValid)
            {
                countCurrentLoadedScenes++;
            }
            else
            {
                toLoad.Add(name);
            }
        }

        if (toLoad.Count == 0)
        {
            CompleteSet();
            return;
        }

        foreach (var name in toLoad)
        {
            StartRoutine(LoadScene(name));
        }
    }

    public void SetScenesToUnload(SceneField[] scenesToUnload)
    {
        if (scenesToUnload is null)
        {
            Log.Error("SetScenesToUnload was called without a list of scenes, so the scenes to unload stay as they were.");
            return;
        }

        currentScenesToUnload = [.. scenesToUnload];
    }

    public void SetActiveSceneManually(Scene scene)
    {
        lastLoadedSceneIsActive = false;
        SceneManager.SetActiveScene(scene);
        activeScene = scene;
    }

    protected override void Awake()
    {
        if (!Exists(singleton))
        {
            singleton = this;
            DontDestroyOnLoad(GameObject);
        }
        else if (!ReferenceEquals(singleton, this))
        {
            DestroyImmediate(GameObject);
        }
    }

    protected override void OnEnable()
    {
        subscribedEngine = Engine.RequireCurrent();
        subscribedEngine.SceneLoaded += sceneLoadedListener;
        subscribedEngine.ActiveSceneChanged += activeSceneChangedListener;
        subscribedEngine.SceneUnloaded += sceneUnloadedListener;
    }

    protected override void OnDisable()
    {
        if (subscribedEngine is null)
        {
            return;
        }

        subscribedEngine.SceneLoaded -= sceneLoadedListener;
        subscribedEngine.ActiveSceneChanged -= activeSceneChangedListener;
        subscribedEngine.SceneUnloaded -= sceneUnloadedListener;
        subscribedEngine = null;
    }

    private IEnumerator LoadScene(string name)
    {
        var operation = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        while (!operation.IsDone)
        {
            Log.Info($"Loading scene: {operation.Progress * 100f} %");
            yield return null;
        }

        countCurrentLoadedScenes++;
        Log.Info($"{countCurrentLoadedScenes}");
        if (countCurrentLoadedScenes == countScenesToLoad)
        {
            CompleteSet();
        }
    }

    private void CompleteSet()
    {
        SceneLoadCallback?.Invoke();
        foreach (var go in objectsToMoveToActiveScene)
        {
            if (!Exists(go) || !activeScene.IsValid)
            {
                continue;
            }

            if (go.Transform.Parent is not null)
            {
                Log.Error($"'{go.Name}' cannot move to the active scene because it is not a root object.");
                continue;
            }

            SceneManager.MoveGameObjectToScene(go, activeScene);
        }

        UnloadOldScenes();
    }

    private void UnloadOldScenes()
    {
        countCurrentLoadedScenes = 0;
        if (currentScenesToUnload is null)
        {
            return;
        }

        foreach (var field in currentScenesToUnload)
        {
            string name = field;
            if (SceneManager.GetSceneByName(name).IsValid)
            {
                SceneManager.UnloadSceneAsync(name);
            }
        }

        Log.Info($"{currentScenesToUnload.Count}");
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Log.Info($"Scene loaded sucessufully: {scene.Name}");
        if (lastLoadedSceneIsActive)
        {
            activeScene = scene;
            SceneManager.SetActiveScene(scene);
        }
    }

    private void OnActiveSceneChanged(Scene previous, Scene next) =>
        Log.Info($"Active scene changed. Previour scene: {previous.Name}");

    private void OnSceneUnloaded(Scene scene) => Log.Info($"Scene {scene.Name} unloaded");
}
