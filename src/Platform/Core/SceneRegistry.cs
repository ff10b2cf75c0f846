/*
 * Starting a load or unload only queues an operation; ProcessSceneOperations advances the queue
 * each frame, and due operations come back through Complete, which changes the scenes and then
 * finishes the operation. Root membership is kept on both sides, in the scene's Roots and in the
 * object's RootScene, so a move detaches first and attaches second. The persistent scene stays out
 * of the loaded list, so a single-mode load leaves its roots alone.
 */
using Platform.Logging;

namespace Platform.Core;

/// <summary>
/// The scenes of one engine: the build list, the loaded scenes and the active one, the persistent scene,
/// the root objects of each, and the loads and unloads under way (<see cref="SceneOperationQueue"/>), which it
/// completes at the frame's scene point by building or tearing down a scene. <see cref="SceneSearch"/> finds
/// objects among the roots.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly Engine engine;
    private readonly List<SceneData> loadedScenes = [];
    private readonly SceneOperationQueue operations = new();
    /// <summary>
    /// Created once and reused, so advancing the queue does not allocate a delegate each frame.
    /// </summary>
    private readonly Action<SceneOperation> complete;
    private readonly SceneData persistentScene;
    /// <summary>
    /// Null before the first scene is needed and after the last one unloads; EnsureActiveScene
    /// fills it on demand.
    /// </summary>
    private SceneData? activeScene;
    /// <summary>
    /// Set only while a scene's builder runs, so that roots created then join that scene even when
    /// another one is active.
    /// </summary>
    private SceneData? buildingScene;
    private int nextSceneHandle = 1;

    public SceneRegistry(Engine engine)
    {
        this.engine = engine;
        persistentScene = new SceneData(nextSceneHandle++, "DontDestroyOnLoad", -1, true) { IsLoaded = true };
        complete = Complete;
    }

    public SceneBuildList BuildList { get; } = new();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public IReadOnlyList<SceneData> LoadedScenes => loadedScenes;

    public Scene ActiveScene => new(EnsureActiveScene());

    public Scene PersistentScene => new(persistentScene);

    internal SceneData PersistentSceneData => persistentScene;

    /// <summary>
    /// An index outside the build list is logged but still queued, so the caller gets an operation
    /// that completes as failed on a later frame.
    /// </summary>
    public SceneOperation StartLoad(string name, int buildIndex, LoadSceneMode mode, int? frames = null)
    {
        string scene = name.Length > 0 ? name : BuildList.GetName(buildIndex);
        // An explicit frame count wins, then the length set for this scene name, then the general
        // option; SceneOperation raises anything below 1 to 1.
        int length = frames ?? (engine.Options.SceneLoadFramesByName is { } lengths && lengths.TryGetValue(scene, out int own) ? own : engine.Options.SceneLoadFrames);
        var op = new SceneOperation(SceneOperationKind.Load, name, buildIndex, mode, length);
        if (!BuildList.IsValidIndex(buildIndex))
        {
            Log.Error(buildIndex < 0 && name.Length > 0
                ? $"Scene '{name}' is not in the build list."
                : $"Scene build index {buildIndex} is not in the build list.");
        }

        operations.Add(op);
        return op;
    }

    /// <summary>
    /// Needs one frame, so the next advance completes it. The target is tested again then, because
    /// an operation ahead in the queue, such as a single-mode load, may have unloaded it meanwhile.
    /// </summary>
    public SceneOperation StartUnload(SceneData? target, string name)
    {
        var op = new SceneOperation(SceneOperationKind.Unload, name, target?.BuildIndex ?? -1, LoadSceneMode.Single, 1)
        {
            Target = target,
        };
        if (target is null || !target.IsLoaded)
        {
            Log.Error($"Scene '{name}' cannot be unloaded because it is not loaded.");
        }

        operations.Add(op);
        return op;
    }

    /// <summary>
    /// Names match case-sensitively and the earliest loaded scene wins a tie. A scene whose builder
    /// is still running is already in the list and can be found.
    /// </summary>
    public SceneData? FindLoadedScene(string name)
    {
        foreach (var s in loadedScenes)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    public SceneData? FindLoadedScene(int buildIndex)
    {
        foreach (var s in loadedScenes)
        {
            if (s.BuildIndex == buildIndex)
            {
                return s;
            }
        }

        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        // IsLoaded turns true only after the builder has run, so a scene cannot be made active
        // through here while it is being built.
        if (scene.Data is not { IsLoaded: true, IsUnloaded: false, IsPersistent: false } data)
        {
            return false;
        }

        SetActive(data);
        return true;
    }

    public void MoveToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (scene.Data is not { IsUnloaded: false } data)
        {
            throw new ArgumentException("The scene is not valid.", nameof(scene));
        }

        // Only roots are listed in a scene; a child belongs to one through its root.
        if (go.Transform.Parent is not null)
        {
            throw new ArgumentException("Only root objects can move to another scene.", nameof(go));
        }

        DetachRoot(go);
        AttachRoot(go, data);
    }

    public void AttachRoot(GameObject go, SceneData? scene)
    {
        // Without a given scene, the one being built takes precedence over the active one, which
        // is created if there is none.
        scene ??= buildingScene ?? EnsureActiveScene();
        scene.Roots.Add(go);
        go.RootScene = scene;
    }

    public void DetachRoot(GameObject go)
    {
        go.RootScene?.Roots.Remove(go);
        go.RootScene = null;
    }

    /// <summary>
    /// Moves the whole tree: a child or component passed in takes its root along. Destroyed
    /// objects, and engine objects of other kinds, are ignored.
    /// </summary>
    public void MakePersistent(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        var root = go.Transform.Root.GameObject;
        if (ReferenceEquals(root.RootScene, persistentScene))
        {
            return;
        }

        DetachRoot(root);
        AttachRoot(root, persistentScene);
    }

    /// <summary>Every root object of the loaded scenes, then of the persistent scene (a snapshot).</summary>
    public List<GameObject> AllRoots()
    {
        var roots = new List<GameObject>();
        foreach (var s in loadedScenes)
        {
            roots.AddRange(s.Roots);
        }

        roots.AddRange(persistentScene.Roots);
        return roots;
    }

    /// <summary>
    /// Falls back to the earliest loaded scene, then to a new empty one. ActiveSceneChanged is not
    /// raised for either choice.
    /// </summary>
    private SceneData EnsureActiveScene()
    {
        if (activeScene is { IsUnloaded: false })
        {
            return activeScene;
        }

        if (loadedScenes.Count > 0)
        {
            activeScene = loadedScenes[0];
            return activeScene;
        }

        // Objects always need a scene: an empty start-up scene stands in until a real one loads.
        var untitled = new SceneData(nextSceneHandle++, "Untitled", -1, false) { IsLoaded = true };
        loadedScenes.Add(untitled);
        activeScene = untitled;
        return untitled;
    }

    private void SetActive(SceneData data)
    {
        var previous = activeScene;
        if (ReferenceEquals(previous, data))
        {
            return;
        }

        // Assigned before the event, so handlers that read ActiveScene already see the new scene.
        activeScene = data;
        ActiveSceneChanged?.Invoke(new Scene(previous), new Scene(data));
    }

    /// <summary>Advances the loads and unloads under way by a frame and completes those that are due.</summary>
    public void ProcessSceneOperations() => operations.Advance(complete);

    private void Complete(SceneOperation op)
    {
        if (op.Kind == SceneOperationKind.Load)
        {
            CompleteLoad(op);
        }
        else
        {
            CompleteUnload(op);
        }
    }

    private void CompleteLoad(SceneOperation op)
    {
        if (!BuildList.IsValidIndex(op.BuildIndex))
        {
            op.Complete(false, default);
            return;
        }

        if (op.Mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because UnloadNow removes each scene from the list.
            foreach (var s in loadedScenes.ToArray())
            {
                UnloadNow(s);
            }
        }

        var data = new SceneData(nextSceneHandle++, BuildList.GetName(op.BuildIndex), op.BuildIndex, false);
        loadedScenes.Add(data);
        // An additive load becomes active only when no usable active scene exists.
        if (op.Mode == LoadSceneMode.Single || activeScene is null || activeScene.IsUnloaded)
        {
            SetActive(data);
        }

        var scene = new Scene(data);
        // Kept and put back afterwards, so a build nested inside another returns to the outer
        // scene.
        var previousBuilding = buildingScene;
        buildingScene = data;
        engine.Lifecycle.SuspendWake();
        try
        {
            BuildList.GetBuilder(op.BuildIndex)(scene);
        }
        catch (Exception e)
        {
            // A throwing builder does not fail the load: what it made so far stays, and the
            // operation still completes as succeeded.
            Log.Exception(e, $"while building scene '{data.Name}'");
        }
        finally
        {
            // In the finally block so that a throwing builder cannot leave waking suspended. It
            // precedes the restore below, so roots created during this call still join the new
            // scene.
            engine.Lifecycle.ResumeWake();
            buildingScene = previousBuilding;
        }

        // Set before the event, so a SceneLoaded handler can already make the scene active; the
        // operation's own handlers run after that event.
        data.IsLoaded = true;
        SceneLoaded?.Invoke(scene, op.Mode);
        op.Complete(true, scene);
    }

    private void CompleteUnload(SceneOperation op)
    {
        var target = op.Target;
        if (target is null || !target.IsLoaded || target.IsUnloaded)
        {
            op.Complete(false, new Scene(target));
            return;
        }

        UnloadNow(target);
        op.Complete(true, new Scene(target));
    }

    private void UnloadNow(SceneData scene)
    {
        // Works on a copy, since destroying a root may change the list.
        foreach (var root in scene.Roots.ToArray())
        {
            engine.Lifecycle.DestroyNow(root);
        }

        scene.Roots.Clear();
        scene.IsLoaded = false;
        scene.IsUnloaded = true;
        loadedScenes.Remove(scene);
        if (ReferenceEquals(activeScene, scene))
        {
            // With scenes A and B loaded and A active, unloading A makes B active, and unloading B
            // then leaves null.
            activeScene = loadedScenes.Count > 0 ? loadedScenes[0] : null;
        }

        SceneUnloaded?.Invoke(new Scene(scene));
    }
}
