/*
 * Keeps track of which scene each root object belongs to and carries out scene loads and unloads
 * in two stages. StartLoad and StartUnload only queue an operation; ProcessSceneOperations counts
 * its frames and passes it, once due, to CompleteLoad or CompleteUnload, which change the scene
 * list and raise the events. Membership of a root is recorded twice, in the scene's Roots and in
 * the object's RootScene, and AttachRoot and DetachRoot change both together. The object searches
 * walk a snapshot of the roots, loaded scenes first and the persistent scene last.
 */
namespace Platform;

/// <summary>
/// The scenes of one engine: the build list, the loaded scenes and the active one, the persistent scene,
/// the root objects of each, and the loads and unloads under way (completed at the frame's scene point).
/// </summary>
internal sealed class SceneRegistry
{
    private readonly Engine engine;
    private readonly List<SceneData> loadedScenes = [];
    private readonly List<SceneOperation> sceneOperations = [];
    /// <summary>
    /// Filled and emptied within one ProcessSceneOperations call; kept as a field so the list is
    /// reused.
    /// </summary>
    private readonly List<SceneOperation> dueSceneOperations = [];
    private readonly SceneData persistentScene;
    private SceneData? activeScene;
    /// <summary>
    /// Set only while a scene's builder runs, so that roots attached without a scene land in the
    /// scene being built.
    /// </summary>
    private SceneData? buildingScene;
    private int nextSceneHandle = 1;

    public SceneRegistry(Engine engine)
    {
        this.engine = engine;
        // Never added to loadedScenes, so a Single load does not unload it and FindLoadedScene
        // does not return it.
        persistentScene = new SceneData(nextSceneHandle++, "DontDestroyOnLoad", -1, true) { IsLoaded = true };
    }

    public SceneBuildList BuildList { get; } = new();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public IReadOnlyList<SceneData> LoadedScenes => loadedScenes;

    public IReadOnlyList<SceneOperation> PendingSceneOperations => sceneOperations;

    /// <summary>
    /// Reading this can create the empty start-up scene when no scene is loaded.
    /// </summary>
    public Scene ActiveScene => new(EnsureActiveScene());

    public Scene PersistentScene => new(persistentScene);

    public SceneOperation StartLoad(string name, int buildIndex, LoadSceneMode mode, int? frames = null)
    {
        string scene = name.Length > 0 ? name : BuildList.GetName(buildIndex);
        // An explicit frame count wins, then the length set for this scene's name, then the
        // general option.
        int length = frames ?? (engine.Options.SceneLoadFramesByName is { } lengths && lengths.TryGetValue(scene, out int own) ? own : engine.Options.SceneLoadFrames);
        var op = new SceneOperation(SceneOperationKind.Load, name, buildIndex, mode, length);
        // A bad index is only logged here. The operation is queued all the same, so the caller
        // gets one back, and CompleteLoad later ends it with false.
        if (!BuildList.IsValidIndex(buildIndex))
        {
            Log.Error(buildIndex < 0 && name.Length > 0
                ? $"Scene '{name}' is not in the build list."
                : $"Scene build index {buildIndex} is not in the build list.");
        }

        sceneOperations.Add(op);
        return op;
    }

    public SceneOperation StartUnload(SceneData? target, string name)
    {
        var op = new SceneOperation(SceneOperationKind.Unload, name, target?.BuildIndex ?? -1, LoadSceneMode.Single, 1)
        {
            Target = target,
        };
        // Logged but still queued, as for loads; CompleteUnload tests the target again and ends
        // the operation with false.
        if (target is null || !target.IsLoaded)
        {
            Log.Error($"Scene '{name}' cannot be unloaded because it is not loaded.");
        }

        sceneOperations.Add(op);
        return op;
    }

    /// <summary>
    /// Compares names exactly, case included; of several scenes with one name the earliest in the
    /// list is returned. A scene whose builder is still running can be found too, because it is
    /// listed before it is built.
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
        // Refuses a scene whose builder is still running, since IsLoaded is set only afterwards,
        // as well as an unloaded, persistent or empty one.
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
        // Looser than SetActiveScene: the persistent scene and one still being built are accepted
        // as destinations.
        if (scene.Data is not { IsUnloaded: false } data)
        {
            throw new ArgumentException("The scene is not valid.", nameof(scene));
        }

        if (go.Transform.Parent is not null)
        {
            throw new ArgumentException("Only root objects can move to another scene.", nameof(go));
        }

        // Detach first: AttachRoot overwrites RootScene, and the old scene's Roots would then keep
        // the object with nothing leading back to it.
        DetachRoot(go);
        AttachRoot(go, data);
    }

    public void AttachRoot(GameObject go, SceneData? scene)
    {
        scene ??= buildingScene ?? EnsureActiveScene();
        scene.Roots.Add(go);
        go.RootScene = scene;
    }

    public void DetachRoot(GameObject go)
    {
        go.RootScene?.Roots.Remove(go);
        go.RootScene = null;
    }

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

        // A child cannot persist alone, so the whole tree it belongs to moves with its root.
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

    public GameObject? FindObject(string name) => SearchAll(name, byTag: false);

    public GameObject? FindWithTag(string tag) => SearchAll(tag, byTag: true);

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in AllRoots())
        {
            // With a list passed in, Search returns null throughout, so its result is ignored and
            // the matches are read from the list.
            Search(root.Transform, tag, byTag: true, list);
        }

        return [.. list];
    }

    private GameObject? SearchAll(string key, bool byTag)
    {
        foreach (var root in AllRoots())
        {
            var found = Search(root.Transform, key, byTag, null);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? FindFirst<T>(bool includeInactive)
        where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] FindAll<T>(bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        var part = new List<T>();
        foreach (var root in AllRoots())
        {
            root.GetComponentsInChildren(includeInactive, part);
            list.AddRange(part);
        }

        return [.. list];
    }

    private static bool Matches(GameObject go, string key, bool byTag) => byTag ? go.CompareTag(key) : go.Name == key;

    /// <summary>Active objects of a tree whose name (or tag) is <paramref name="key"/>, depth first; stops at the first unless collecting.</summary>
    private static GameObject? Search(Transform t, string key, bool byTag, List<GameObject>? results)
    {
        var go = t.GameObject;
        // An inactive object hides its whole branch from the search, not just itself.
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (Matches(go, key, byTag))
        {
            // Without a list the first match ends the search; with one, the walk goes on below the
            // match as well.
            if (results is null)
            {
                return go;
            }

            results.Add(go);
        }

        foreach (var child in t.ChildList)
        {
            var found = Search(child, key, byTag, results);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private SceneData EnsureActiveScene()
    {
        if (activeScene is { IsUnloaded: false })
        {
            return activeScene;
        }

        if (loadedScenes.Count > 0)
        {
            // Assigned directly, so ActiveSceneChanged is not raised for this fallback.
            activeScene = loadedScenes[0];
            return activeScene;
        }

        // Objects always need a scene: an empty start-up scene stands in until a real one loads.
        var untitled = new SceneData(nextSceneHandle++, "Untitled", -1, false) { IsLoaded = true };
        // Listed like any other scene, so the next Single load unloads it, while an additive load
        // leaves it in place.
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

        activeScene = data;
        // When no scene was active before, as after a Single load has unloaded them all, the first
        // argument wraps null.
        ActiveSceneChanged?.Invoke(new Scene(previous), new Scene(data));
    }

    /// <summary>Advances the loads and unloads under way by a frame and completes those that are due.</summary>
    public void ProcessSceneOperations()
    {
        if (sceneOperations.Count == 0)
        {
            return;
        }

        // Operations started by a completion below wait for a later frame.
        int n = sceneOperations.Count;
        // Operations still waiting are packed to the front in their old order. With A, B and C
        // queued and only B due, w ends at 2 and the list becomes A, C.
        int w = 0;
        var due = dueSceneOperations;
        for (int i = 0; i < n; i++)
        {
            var op = sceneOperations[i];
            op.FramesRun++;
            if (op.FramesRun >= op.FramesNeeded)
            {
                due.Add(op);
            }
            else
            {
                // Progress stays below 0.9 until completion: an operation of 4 frames reports
                // 0.225, 0.45 and 0.675, then completes in the fourth call. A length of 0 or 1 is
                // due at once and never reaches this division.
                op.Report(0.9f * op.FramesRun / op.FramesNeeded);
                sceneOperations[w++] = op;
            }
        }

        // Keeps whatever was queued after the count was taken, without advancing it.
        for (int i = n; i < sceneOperations.Count; i++)
        {
            sceneOperations[w++] = sceneOperations[i];
        }

        sceneOperations.RemoveRange(w, sceneOperations.Count - w);
        // Runs only once the queue is compacted, because builders and event handlers may append
        // new operations to it.
        foreach (var op in due)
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

        due.Clear();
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
            // Loops over a copy, since UnloadNow removes from loadedScenes.
            foreach (var s in loadedScenes.ToArray())
            {
                UnloadNow(s);
            }
        }

        var data = new SceneData(nextSceneHandle++, BuildList.GetName(op.BuildIndex), op.BuildIndex, false);
        // Listed, and for a Single load made active, before the builder runs; IsLoaded stays false
        // until it returns.
        loadedScenes.Add(data);
        if (op.Mode == LoadSceneMode.Single || activeScene is null || activeScene.IsUnloaded)
        {
            SetActive(data);
        }

        var scene = new Scene(data);
        var previousBuilding = buildingScene;
        buildingScene = data;
        engine.Lifecycle.SuspendWake();
        try
        {
            BuildList.GetBuilder(op.BuildIndex)(scene);
        }
        catch (Exception e)
        {
            // A failing builder does not fail the load: the scene keeps what was built so far and
            // is still marked loaded.
            Log.Exception(e, $"while building scene '{data.Name}'");
        }
        finally
        {
            // In the finally block so each SuspendWake is matched even after an exception. It
            // comes before buildingScene is restored, so a root attached during the call still
            // goes to this scene.
            engine.Lifecycle.ResumeWake();
            buildingScene = previousBuilding;
        }

        // Set before the event, so a SceneLoaded handler can already make this scene active.
        data.IsLoaded = true;
        SceneLoaded?.Invoke(scene, op.Mode);
        op.Complete(true, scene);
    }

    private void CompleteUnload(SceneOperation op)
    {
        var target = op.Target;
        // Tested again because things may have changed since the request: of two queued unloads of
        // one scene, the second ends with false.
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
        // Loops over a copy, as destroying a root can change Roots.
        foreach (var root in scene.Roots.ToArray())
        {
            engine.Lifecycle.DestroyNow(root);
        }

        scene.Roots.Clear();
        scene.IsLoaded = false;
        scene.IsUnloaded = true;
        // Removed before a new active scene is picked, so this one cannot be chosen again.
        loadedScenes.Remove(scene);
        if (ReferenceEquals(activeScene, scene))
        {
            // The earliest remaining scene takes over without ActiveSceneChanged; null is left for
            // EnsureActiveScene or the load in progress to fill.
            activeScene = loadedScenes.Count > 0 ? loadedScenes[0] : null;
        }

        // Raised last, so handlers find the scene already off the list and its roots destroyed.
        SceneUnloaded?.Invoke(new Scene(scene));
    }
}
