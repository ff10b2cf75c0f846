/*
 * Keeps no state: loads and unloads pass to CoreSceneManager with the caller's callback unchanged,
 * while lookups ask SceneManager by name on each call.
 */
using Platform.Core;
using QuendralCore.Managers;

namespace QuendralCore;

/// <summary>Loads the scenes that are part of the build, through <see cref="CoreSceneManager"/>.</summary>
[AssetMenu("Level System/SceneLoader/SceneLoaderFromBuildSettings", "SceneLoaderFromBuildSettings")]
public class SceneLoaderFromBuildSettings : BaseSceneLoader
{
    public override void LoadSceneAsync(string sceneName, LoadSceneMode mode, Action? onComplete) =>
        CoreSceneManager.LoadSceneAsync(sceneName, mode, onComplete);

    public override void UnloadSceneAsync(string sceneName, Action? onComplete) =>
        CoreSceneManager.UnloadSceneAsync(sceneName, onComplete);

    public override Scene GetScene(string sceneName) => SceneManager.GetSceneByName(sceneName);

    /// <summary>
    /// Empty because this loader records nothing about the scenes it loads, so there is nothing to
    /// reset.
    /// </summary>
    public override void ClearRuntimeData()
    {
    }
}
