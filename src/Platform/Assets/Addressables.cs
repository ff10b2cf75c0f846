/*
 * Forwards static calls to the loader of whichever engine is current, so game code needs no engine
 * reference. It keeps no state of its own: registrations and handles belong to the loader reached
 * through the Assets property. Loads, instantiations and unloads return a handle at once, which
 * completes on a later frame; callers wait on its Completed event or its Task, then check Status,
 * since failures do not throw.
 */
using Platform.Core;

namespace Platform.Assets;

/// <summary>The current engine's addressable-asset loader (<see cref="AddressableAssets"/>), for game code.</summary>
public static class Addressables
{
    /// <summary>
    /// Looked up anew on each access rather than cached, so after a change of engine the next call
    /// goes to the new engine's loader.
    /// </summary>
    public static AddressableAssets Assets => AddressableAssets.Of(Engine.RequireCurrent());

    public static void RegisterTemplate(string key, Template template) => Assets.RegisterTemplate(key, template);

    public static void RegisterScene(string key, string sceneName) => Assets.RegisterScene(key, sceneName);

    public static void RegisterText(string key, string text) => Assets.RegisterText(key, text);

    public static void RegisterText(string key, Func<string> load) => Assets.RegisterText(key, load);

    public static AssetHandle<SceneInstance> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100) =>
        Assets.LoadSceneAsync(key, mode, activateOnLoad, priority);

    public static AssetHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, bool releaseHandle = true) => Assets.UnloadSceneAsync(scene, releaseHandle);

    public static AssetHandle<GameObject> InstantiateAsync(string key, Transform? parent = null) => Assets.InstantiateAsync(key, parent);

    public static AssetHandle<GameObject> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Assets.InstantiateAsync(key, position, rotation, parent);

    public static AssetHandle<T> InstantiateAsync<T>(string key, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component =>
        Assets.InstantiateAsync<T>(key, position, rotation, parent);

    public static AssetHandle<string> LoadTextAsync(string key) => Assets.LoadTextAsync(key);

    public static bool ReleaseInstance(GameObject? instance) => Assets.ReleaseInstance(instance);

    public static void Release(AssetHandle handle) => Assets.Release(handle);
}
