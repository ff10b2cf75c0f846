using Platform.Logging;

namespace Platform.Core;

/// <summary>A scene load or unload in progress. It completes on a later frame than the one that started it.</summary>
public sealed class SceneOperation
{
    private readonly TaskCompletionSource<Scene> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<SceneOperation>? completed;

    internal SceneOperation(SceneOperationKind kind, string sceneName, int buildIndex, LoadSceneMode mode, int frames)
    {
        Kind = kind;
        SceneName = sceneName;
        BuildIndex = buildIndex;
        Mode = mode;
        FramesNeeded = Math.Max(1, frames);
    }

    public SceneOperationKind Kind { get; }

    public string SceneName { get; }

    public int BuildIndex { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>0 to 1; a load reports up to 0.9 while it runs and 1 once it is done.</summary>
    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>False when the scene is not in the build list, or an unload found no such loaded scene.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The scene loaded or unloaded (empty when the operation failed).</summary>
    public Scene Scene { get; private set; }

    /// <summary>Background-loading priority; the engine loads every pending scene side by side.</summary>
    public int Priority { get; set; }

    /// <summary>Completes, on the main thread, with the scene, or with an empty scene when the operation failed.</summary>
    public Task<Scene> Task => completion.Task;

    internal int FramesNeeded { get; }

    internal int FramesRun { get; set; }

    internal SceneData? Target { get; set; }

    /// <summary>Raised once when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal void Report(float progress) => Progress = progress;

    internal void Complete(bool succeeded, Scene scene)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Succeeded = succeeded;
        Scene = scene;
        Progress = 1f;
        var handlers = completed;
        completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "in a scene operation's completion");
        }

        completion.TrySetResult(scene);
    }
}
