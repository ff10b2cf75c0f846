using Platform.Assets;
using Platform.Core;

namespace QuendralCore;

/// <summary>
/// Loads scenes delivered by the addressable-asset loader, each under a key equal to its scene name, and
/// records what it loaded so it can find and unload those scenes again. A record whose scene a later
/// single-mode load replaced stays in the list until <see cref="ClearRuntimeData"/>, but lookups pass over
/// it, so a name always finds the copy that is loaded now.
/// </summary>
[AssetMenu("Level System/SceneLoader/SceneLoaderFromAssetKeys", "SceneLoaderFromAssetKeys")]
public class SceneLoaderFromAssetKeys : BaseSceneLoader
{
    private const int LoadPriority = 100;

    private List<SceneInstance> loadedScenes = [];

    public override void LoadSceneAsync(string sceneName, LoadSceneMode mode, Action? onComplete)
    {
        var handle = Addressables.LoadSceneAsync(sceneName, mode, activateOnLoad: true, priority: LoadPriority);

        // A failed load is reported by the asset loader and simply not recorded; the caller still goes on.
        handle.Completed += h =>
        {
            if (h.Status == AssetStatus.Succeeded)
            {
                loadedScenes.Add(h.Result);
            }

            onComplete?.Invoke();
        };
    }

    public override void UnloadSceneAsync(string sceneName, Action? onComplete)
    {
        // Without a record the empty instance goes to the asset loader, which reports it and completes as failed.
        int index = IndexOf(sceneName);
        var instance = index >= 0 ? loadedScenes[index] : default;
        var handle = Addressables.UnloadSceneAsync(instance, releaseHandle: true);
        handle.Completed += _ =>
        {
            if (!instance.IsEmpty)
            {
                loadedScenes.Remove(instance);
            }

            onComplete?.Invoke();
        };
    }

    public override Scene GetScene(string sceneName)
    {
        int index = IndexOf(sceneName);
        return index >= 0 ? loadedScenes[index].Scene : default;
    }

    public override void ClearRuntimeData() => loadedScenes = [];

    private int IndexOf(string sceneName)
    {
        for (int i = 0; i < loadedScenes.Count; i++)
        {
            var scene = loadedScenes[i].Scene;
            if (scene.IsValid && string.Equals(scene.Name, sceneName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
