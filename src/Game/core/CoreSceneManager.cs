using Platform.Core;
using Platform.Logging;

namespace QuendralCore.Managers;

/// <summary>
/// Starts scene loads and unloads and calls the caller back once the engine reports the scene loaded or
/// unloaded. Loads are matched by build index, unloads by name. An operation the engine cannot carry out
/// (a scene the build does not hold, an unload of a scene that is not loaded) has already been reported by
/// the engine in one error line; it still ends here and calls the caller back, so a chain waiting on it
/// goes on instead of hanging.
/// </summary>
public static class CoreSceneManager
{
    private static readonly List<PendingOperation> _asyncOperations = [];

    // The operations of a disposed engine would keep its whole object graph reachable.
    static CoreSceneManager() => Engine.EngineDisposed += static _ => DropOperationsOfEndedEngines();

    /// <summary>True when a load or unload starts, false when a load completes.</summary>
    public static event Action<bool>? sceneLoadingEvent;

    public static event Action? OnLoadingStarted;

    public static event Action? OnLoadingEnded;

    public static event Action? OnUnloadingStarted;

    public static event Action? OnUnloadingEnded;

    /// <summary>Whether any operation started here is still pending.</summary>
    public static bool IsLoading
    {
        get
        {
            DropOperationsOfEndedEngines();
            return _asyncOperations.Count > 0;
        }
    }

    /// <summary>The mean progress (0..1) of the pending operations; 0 when none is pending.</summary>
    public static float LoadingProgress
    {
        get
        {
            DropOperationsOfEndedEngines();
            if (_asyncOperations.Count == 0)
            {
                return 0f;
            }

            float sum = 0f;
            foreach (var pending in _asyncOperations)
            {
                sum += pending.Operation.Progress;
            }

            return sum / _asyncOperations.Count;
        }
    }

    public static void LoadSceneAsync(string sceneName, LoadSceneMode mode, Action? onLoaded = null)
    {
        if (sceneName is null)
        {
            Log.Error("LoadSceneAsync was called without a scene name, so nothing is loaded.");
            return;
        }

        RaiseLoadStarted();
        var engine = Engine.RequireCurrent();
        var operation = SceneManager.LoadSceneAsync(sceneName, mode);
        Track(new PendingLoad(engine, operation, engine.BuildList.IndexOf(sceneName), onLoaded));
    }

    public static void LoadSceneAsync(int sceneIndex, LoadSceneMode mode, Action? onLoaded = null)
    {
        RaiseLoadStarted();
        var engine = Engine.RequireCurrent();
        var operation = SceneManager.LoadSceneAsync(sceneIndex, mode);
        Track(new PendingLoad(engine, operation, sceneIndex, onLoaded));
    }

    public static void UnloadSceneAsync(string name, Action? onUnloaded = null)
    {
        if (name is null)
        {
            Log.Error("UnloadSceneAsync was called without a scene name, so nothing is unloaded.");
            return;
        }

        RaiseUnloadStarted();
        var engine = Engine.RequireCurrent();
        var operation = SceneManager.UnloadSceneAsync(name);
        Track(new PendingUnload(engine, operation, name, onUnloaded));
    }

    public static void UnloadSceneAsync(int index, Action? onUnloaded = null)
    {
        RaiseUnloadStarted();
        var engine = Engine.RequireCurrent();
        var operation = SceneManager.UnloadSceneAsync(index);
        Track(new PendingUnload(engine, operation, engine.BuildList.GetName(index), onUnloaded));
    }

    public static bool IsSceneLoaded(string name) => SceneManager.GetSceneByName(name).IsValid;

    public static bool IsSceneExist(int index) => SceneManager.GetSceneByBuildIndex(index).IsValid;

    private static void RaiseLoadStarted()
    {
        sceneLoadingEvent?.Invoke(true);
        OnLoadingStarted?.Invoke();
    }

    private static void RaiseUnloadStarted()
    {
        sceneLoadingEvent?.Invoke(true);
        OnUnloadingStarted?.Invoke();
    }

    private static void Track(PendingOperation pending)
    {
        DropOperationsOfEndedEngines();
        _asyncOperations.Add(pending);
        pending.Watch();
    }

    // The static list outlives an engine; operations of a disposed engine will never complete.
    private static void DropOperationsOfEndedEngines()
    {
        for (int i = _asyncOperations.Count - 1; i >= 0; i--)
        {
            if (_asyncOperations[i].Engine.IsDisposed)
            {
                _asyncOperations[i].StopWatching();
                _asyncOperations.RemoveAt(i);
            }
        }
    }

    private static void RunCallback(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
#pragma warning disable CA1031 // The engine's scene notification must not be broken by a caller's completion.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"{e.GetType().Name} in a scene completion: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    private abstract class PendingOperation(Engine engine, SceneOperation operation, Action? completion)
    {
        private bool finished;

        public Engine Engine { get; } = engine;

        public SceneOperation Operation { get; } = operation;

        public void Watch()
        {
            Subscribe();
            Operation.Completed += OnOperationCompleted;
        }

        public void StopWatching()
        {
            Unsubscribe();
            Operation.Completed -= OnOperationCompleted;
        }

        protected abstract void Subscribe();

        protected abstract void Unsubscribe();

        protected abstract void RaiseEnded();

        protected void Finish()
        {
            if (finished)
            {
                return;
            }

            finished = true;
            StopWatching();
            RunCallback(completion);
            RaiseEnded();
            _asyncOperations.Remove(this);
        }

        // A successful operation has already finished through the scene notification; one that failed
        // gets no notification and finishes here.
        private void OnOperationCompleted(SceneOperation op)
        {
            if (!op.Succeeded)
            {
                Finish();
            }
        }
    }

    private sealed class PendingLoad(Engine engine, SceneOperation operation, int buildIndex, Action? completion)
        : PendingOperation(engine, operation, completion)
    {
        protected override void Subscribe() => Engine.SceneLoaded += OnSceneLoaded;

        protected override void Unsubscribe() => Engine.SceneLoaded -= OnSceneLoaded;

        protected override void RaiseEnded()
        {
            sceneLoadingEvent?.Invoke(false);
            OnLoadingEnded?.Invoke();
        }

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.BuildIndex == buildIndex)
            {
                Finish();
            }
        }
    }

    private sealed class PendingUnload(Engine engine, SceneOperation operation, string sceneName, Action? completion)
        : PendingOperation(engine, operation, completion)
    {
        protected override void Subscribe() => Engine.SceneUnloaded += OnSceneUnloaded;

        protected override void Unsubscribe() => Engine.SceneUnloaded -= OnSceneUnloaded;

        protected override void RaiseEnded() => OnUnloadingEnded?.Invoke();

        private void OnSceneUnloaded(Scene scene)
        {
            if (string.Equals(scene.Name, sceneName, StringComparison.Ordinal))
            {
                Finish();
            }
        }
    }
}
