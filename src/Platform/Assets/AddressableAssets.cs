using Platform.Core;
using Platform.Logging;

namespace Platform.Assets;

/// <summary>
/// The addressable-asset loader of one engine: content registers templates, scenes and text assets under
/// keys, and game code loads, instantiates and releases them by key. Every request answers with a handle
/// that completes inside the frame loop on a later frame (instantiations and text in the loader's update,
/// scenes when the engine's scene load or unload is done). An unknown key writes one error line and the
/// handle completes as failed; no request throws into game code for a missing asset.
/// <para>Instances and handles are released separately: <see cref="ReleaseInstance"/> destroys an instance
/// the loader made, <see cref="Release"/> gives up a handle (dropping its result, without destroying or
/// unloading anything).</para>
/// </summary>
public sealed class AddressableAssets : EngineModule
{
    protected internal override ModuleOrder Order => ModuleOrder.Assets;

    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string>> texts = new(StringComparer.Ordinal);
    private readonly List<Pending> pending = [];
    private readonly List<Pending> due = [];
    private readonly HashSet<GameObject> instances = [];
    private bool watchingDestructions;

    private AddressableAssets()
    {
    }

    /// <summary>Instances made by <see cref="InstantiateAsync(string, Transform?)"/> that still exist and were not released.</summary>
    public int InstanceCount => instances.Count;

    /// <summary>The loader of <paramref name="engine"/>, added to it on first use.</summary>
    public static AddressableAssets Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddModule(static () => new AddressableAssets());
    }

    public void RegisterTemplate(string key, Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        templates.Add(CheckedKey(key, templates), template);
    }

    /// <summary>Registers a scene of the engine's build list under a key (often the scene's own name).</summary>
    public void RegisterScene(string key, string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (!Engine.BuildList.Contains(sceneName))
        {
            throw new ArgumentException($"Scene '{sceneName}' is not in the build list.", nameof(sceneName));
        }

        scenes.Add(CheckedKey(key, scenes), sceneName);
    }

    public void RegisterText(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        texts.Add(CheckedKey(key, texts), () => text);
    }

    /// <summary>Registers a text asset read when it is loaded; a loader that throws fails that load with one error line.</summary>
    public void RegisterText(string key, Func<string> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        texts.Add(CheckedKey(key, texts), load);
    }

    public bool HasTemplate(string key) => templates.ContainsKey(key);

    public bool HasScene(string key) => scenes.ContainsKey(key);

    public bool HasText(string key) => texts.ContainsKey(key);

    /// <summary>
    /// Loads the scene registered under <paramref name="key"/>. With <paramref name="activateOnLoad"/> the
    /// handle completes once the scene is loaded and built; otherwise it completes after the load time with an
    /// instance whose <see cref="SceneInstance.ActivateAsync"/> brings the scene in.
    /// </summary>
    public AssetHandle<SceneInstance> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        ArgumentNullException.ThrowIfNull(key);
        var handle = new AssetHandle<SceneInstance>(Engine, key);
        if (!scenes.TryGetValue(key, out var sceneName))
        {
            return FailLater(handle, $"No scene is registered under the key '{key}'.");
        }

        var load = new SceneLoad(Engine, key, sceneName, Engine.BuildList.IndexOf(sceneName), mode, priority) { LoadHandle = handle };
        if (activateOnLoad)
        {
            var op = load.Activate();
            handle.Operation = op;
            op.Completed += o =>
            {
                if (o.Succeeded)
                {
                    handle.Succeed(new SceneInstance(load));
                }
                else
                {
                    handle.Fail();
                }
            };
        }
        else
        {
            Schedule(handle, Engine.Options.SceneLoadFrames, () => handle.Succeed(new SceneInstance(load)));
        }

        return handle;
    }

    /// <summary>
    /// Unloads a scene loaded by key; with <paramref name="releaseHandle"/> its load handle is released once the
    /// unload is done. A scene that was never activated just completes. The empty instance, or one already
    /// unloaded, completes as failed with one error line.
    /// </summary>
    public AssetHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, bool releaseHandle = true)
    {
        var load = scene.Load;
        var handle = new AssetHandle<SceneInstance>(Engine, load?.Key ?? string.Empty);
        if (load is null)
        {
            return FailLater(handle, "An empty scene instance cannot be unloaded.");
        }

        if (load.UnloadStarted)
        {
            return FailLater(handle, $"The scene of key '{load.Key}' cannot be unloaded twice.");
        }

        load.UnloadStarted = true;
        var activation = load.Activation;
        if (activation is null)
        {
            Schedule(handle, 1, () => Unloaded(handle, scene, releaseHandle));
        }
        else if (activation.IsDone)
        {
            StartUnload(handle, scene, releaseHandle);
        }
        else
        {
            // An activation under way finishes first; the unload starts from its completion.
            activation.Completed += _ => StartUnload(handle, scene, releaseHandle);
        }

        return handle;
    }

    /// <summary>Instantiates the template registered under <paramref name="key"/> on a later frame, under <paramref name="parent"/> at the template's local pose.</summary>
    public AssetHandle<GameObject> InstantiateAsync(string key, Transform? parent = null) => Instantiate(key, parent, false, default, default, static go => go);

    /// <summary>Instantiates the template registered under <paramref name="key"/> on a later frame, at a world position and rotation under <paramref name="parent"/>.</summary>
    public AssetHandle<GameObject> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(key, parent, true, position, rotation, static go => go);

    /// <summary>
    /// Like <see cref="InstantiateAsync(string, Vector3, Quaternion, Transform?)"/>, but the handle's result is the
    /// <typeparamref name="T"/> on the instance's root. An instance whose root has none is destroyed at once and
    /// the handle fails with one error line.
    /// </summary>
    public AssetHandle<T> InstantiateAsync<T>(string key, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component =>
        Instantiate(key, parent, true, position, rotation, static go => go.GetComponent<T>());

    public AssetHandle<string> LoadTextAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var handle = new AssetHandle<string>(Engine, key);
        if (!texts.TryGetValue(key, out var load))
        {
            return FailLater(handle, $"No text asset is registered under the key '{key}'.");
        }

        Schedule(handle, 1, () =>
        {
            string text;
            try
            {
                text = load();
            }
#pragma warning disable CA1031 // A content loader's failure becomes a failed handle, as a missing asset does.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"The text asset '{key}' failed to load: {e.Message.ReplaceLineEndings(" ")}");
                handle.Fail();
                return;
            }

            handle.Succeed(text);
        });
        return handle;
    }

    /// <summary>Destroys, at once, an instance this loader made; false (and nothing done) for any other object.</summary>
    public bool ReleaseInstance(GameObject? instance)
    {
        if (instance is null || !instances.Remove(instance))
        {
            return false;
        }

        Engine.Lifecycle.DestroyNow(instance);
        return true;
    }

    /// <summary>Gives up a handle: its result is dropped and it is no longer valid. A handle still at work completes as failed at once.</summary>
    public void Release(AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Release();
    }

    protected internal override void Update()
    {
        if (pending.Count == 0)
        {
            return;
        }

        int frame = Engine.Time.FrameCount;
        int w = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.DueFrame <= frame)
            {
                due.Add(p);
            }
            else
            {
                pending[w++] = p;
            }
        }

        pending.RemoveRange(w, pending.Count - w);

        // Requests made by the completions below go to the list again and wait for a later frame.
        for (int i = 0; i < due.Count; i++)
        {
            var p = due[i];
            if (!p.Handle.IsDone)
            {
                p.Run();
            }
        }

        due.Clear();
    }

    protected internal override void Shutdown()
    {
        if (watchingDestructions)
        {
            Engine.ComponentDestroyed -= OnComponentDestroyed;
            watchingDestructions = false;
        }
    }

    private static string CheckedKey<T>(string key, Dictionary<string, T> kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (kind.ContainsKey(key))
        {
            throw new ArgumentException($"The key '{key}' is already registered.", nameof(key));
        }

        return key;
    }

    private AssetHandle<T> Instantiate<T>(string key, Transform? parent, bool placed, Vector3 position, Quaternion rotation, Func<GameObject, T?> result)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        var handle = new AssetHandle<T>(Engine, key);
        if (!templates.TryGetValue(key, out var template))
        {
            return FailLater(handle, $"No template is registered under the key '{key}'.");
        }

        Schedule(handle, 1, () =>
        {
            if (parent is { IsDestroyed: true })
            {
                Log.Error($"The instance of '{key}' was not made because its parent was destroyed while it loaded.");
                handle.Fail();
                return;
            }

            GameObject instance;
            try
            {
                instance = EngineObject.InstantiateTemplate(template, parent, placed, position, rotation, out _);
            }
#pragma warning disable CA1031 // A faulty template fails its handle; the frame goes on.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"{e.GetType().Name} while instantiating '{key}': {e.Message.ReplaceLineEndings(" ")}");
                handle.Fail();
                return;
            }

            if (result(instance) is not { } value)
            {
                Log.Error($"The instance of '{key}' has no {typeof(T).Name} on its root, so it was destroyed.");
                Engine.Lifecycle.DestroyNow(instance);
                handle.Fail();
                return;
            }

            WatchDestructions();
            instances.Add(instance);
            handle.Succeed(value);
        });
        return handle;
    }

    private void StartUnload(AssetHandle<SceneInstance> handle, SceneInstance scene, bool releaseHandle)
    {
        if (handle.IsDone)
        {
            return;
        }

        var loaded = scene.Load!.Activation!;
        var op = Engine.Scenes.StartUnload(loaded.Succeeded ? loaded.Scene.Data : null, loaded.SceneName);
        handle.Operation = op;
        op.Completed += o =>
        {
            if (o.Succeeded)
            {
                Unloaded(handle, scene, releaseHandle);
            }
            else
            {
                handle.Fail();
            }
        };
    }

    private static void Unloaded(AssetHandle<SceneInstance> handle, SceneInstance scene, bool releaseHandle)
    {
        if (releaseHandle)
        {
            scene.Load!.LoadHandle?.Release();
        }

        handle.Succeed(scene);
    }

    private TH FailLater<TH>(TH handle, string error)
        where TH : AssetHandle
    {
        Log.Error(error);
        Schedule(handle, 1, handle.Fail);
        return handle;
    }

    private void Schedule(AssetHandle handle, int frames, Action run)
    {
        int now = Engine.Time.FrameCount;
        handle.SetSchedule(now, now + frames);
        pending.Add(new Pending(handle, now + Math.Max(1, frames), run));
    }

    private void WatchDestructions()
    {
        if (!watchingDestructions)
        {
            Engine.ComponentDestroyed += OnComponentDestroyed;
            watchingDestructions = true;
        }
    }

    private void OnComponentDestroyed(Component component)
    {
        // An instance destroyed by anyone (a scene unload, a parent's destruction) is no longer the loader's to release.
        if (component is Transform t && instances.Count > 0)
        {
            instances.Remove(t.GameObject);
        }
    }

    private readonly record struct Pending(AssetHandle Handle, int DueFrame, Action Run);
}
