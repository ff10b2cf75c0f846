/*
 * Forwards static spawn and despawn calls to one pool held by a module of the current engine; no
 * pool is cached here, so each call looks it up again.
 */
using Platform.Core;

namespace Platform.Pooling;

/// <summary>The current engine's shared object pool, for code that needs no pool of its own.</summary>
public static class Pools
{
    public static ObjectPool Default => Engine.RequireCurrent().GetOrAddModule(static () => new DefaultPoolModule()).Pool;

    public static GameObject Spawn(Template template, Transform? parent) => Default.Spawn(template, parent);

    public static GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Default.Spawn(template, position, rotation, parent);

    public static GameObject Spawn(GameObject prefab, Transform? parent) => Default.Spawn(prefab, parent);

    public static GameObject Spawn(GameObject prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Default.Spawn(prefab, position, rotation, parent);

    /// <summary>
    /// Goes to the pool of the engine current now, which need not be the one that spawned the
    /// instance if the engine changed in between.
    /// </summary>
    public static void Despawn(GameObject instance) => Default.Despawn(instance);

    /// <summary>
    /// Acts on the shared pool, so it isn't limited to the caller's own spawns.
    /// </summary>
    public static void DespawnAll() => Default.DespawnAll();
}
