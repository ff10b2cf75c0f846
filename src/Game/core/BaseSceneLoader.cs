using Platform.Core;

/// <summary>How the level system loads, unloads and finds scenes; content picks the kind of storage.</summary>
public abstract class BaseSceneLoader : DataAsset
{
    /// <summary>Starts loading the scene in <paramref name="mode"/> and calls <paramref name="onComplete"/> once the load has finished.</summary>
    public abstract void LoadSceneAsync(string sceneName, LoadSceneMode mode, Action? onComplete);

    /// <summary>Starts unloading the scene and calls <paramref name="onComplete"/> once the unload has finished.</summary>
    public abstract void UnloadSceneAsync(string sceneName, Action? onComplete);

    /// <summary>The loaded scene of that name, or the empty scene.</summary>
    public abstract Scene GetScene(string sceneName);

    /// <summary>Forgets whatever the loader recorded during the run.</summary>
    public abstract void ClearRuntimeData();
}
