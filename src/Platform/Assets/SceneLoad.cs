using Platform.Core;
using Platform.Logging;

namespace Platform.Assets;

/// <summary>The loader's record of one scene loaded by key: what to load, its activation and its load handle.</summary>
internal sealed class SceneLoad(Engine engine, string key, string sceneName, int buildIndex, LoadSceneMode mode, int priority)
{
    public string Key { get; } = key;

    public string SceneName { get; } = sceneName;

    public AssetHandle<SceneInstance>? LoadHandle { get; set; }

    /// <summary>The engine load that brings the scene in; null until the scene is activated.</summary>
    public SceneOperation? Activation { get; private set; }

    public bool UnloadStarted { get; set; }

    public Scene Scene => Activation is { IsDone: true, Succeeded: true } op ? op.Scene : default;

    public SceneOperation Activate()
    {
        if (Activation is not null)
        {
            return Activation;
        }

        if (UnloadStarted)
        {
            return FailedOperation($"The scene of key '{Key}' cannot be activated because it was unloaded.");
        }

        Activation = engine.Scenes.StartLoad(SceneName, buildIndex, mode);
        Activation.Priority = priority;
        return Activation;
    }

    public static SceneOperation FailedOperation(string error)
    {
        Log.Error(error);
        var op = new SceneOperation(SceneOperationKind.Load, string.Empty, -1, LoadSceneMode.Additive, 1);
        op.Complete(false, default);
        return op;
    }
}
