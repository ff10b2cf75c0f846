using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Logging;

namespace Platform.Pooling;

/// <summary>
/// Keeps instances of templates (or copies of a live object) for reuse. <see cref="Spawn(Template, Transform?)"/>
/// hands out an idle instance of the same source when there is one: it is put under the new parent at the
/// source's own local pose (or at the given world position and rotation) and switched on, so its enable
/// handler runs but its creation handler does not run again. Otherwise a new instance is made.
/// <see cref="Despawn"/> switches an instance off and parks it under an inactive holder object in its own
/// scene, so the instance survives its former parent. Instances are never destroyed by the pool; one that
/// something else destroyed (a scene unload, say) is dropped from the pool without a word.
/// </summary>
public sealed class ObjectPool
{
    private readonly object? source;
    private readonly Dictionary<GameObject, Entry> entries = [];
    private readonly Dictionary<object, List<GameObject>> idle = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> active = [];
    private readonly List<GameObject> holders = [];

    /// <summary>A pool for any sources: every spawn names its template or original.</summary>
    public ObjectPool(string name = "Pool")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>A pool whose <see cref="Spawn(Transform?)"/> makes instances of <paramref name="template"/>.</summary>
    public ObjectPool(Template template)
        : this(template?.Name + " pool")
    {
        ArgumentNullException.ThrowIfNull(template);
        source = template;
    }

    /// <summary>A pool whose <see cref="Spawn(Transform?)"/> makes copies of <paramref name="prefab"/>.</summary>
    public ObjectPool(GameObject prefab)
        : this(prefab?.Name + " pool")
    {
        ArgumentNullException.ThrowIfNull(prefab);
        source = prefab;
    }

    public string Name { get; set; }

    /// <summary>The template or original this pool spawns when none is named, if it was made with one.</summary>
    public object? Source => source;

    /// <summary>Spawned instances that were not despawned and still exist.</summary>
    public int CountActive
    {
        get
        {
            PruneActive();
            return active.Count;
        }
    }

    /// <summary>Despawned instances waiting for reuse that still exist.</summary>
    public int CountInactive
    {
        get
        {
            int n = 0;
            foreach (var list in idle.Values)
            {
                PruneIdle(list);
                n += list.Count;
            }

            return n;
        }
    }

    /// <summary>An instance of the pool's own source under <paramref name="parent"/>, at the source's local pose.</summary>
    public GameObject Spawn(Transform? parent) => SpawnFrom(RequireSource(), parent, false, default, default);

    public GameObject Spawn(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SpawnFrom(RequireSource(), parent, true, position, rotation);

    public GameObject Spawn(Template template, Transform? parent) => SpawnFrom(Checked(template), parent, false, default, default);

    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SpawnFrom(Checked(template), parent, true, position, rotation);

    public GameObject Spawn(GameObject prefab, Transform? parent) => SpawnFrom(Checked(prefab), parent, false, default, default);

    public GameObject Spawn(GameObject prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SpawnFrom(Checked(prefab), parent, true, position, rotation);

    /// <summary>Switches the instance off and keeps it for reuse. Despawning an idle instance again does nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Despawn(GameObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!entries.TryGetValue(instance, out var entry))
        {
            Log.Error($"The object '{instance.Name}' cannot be despawned because this pool did not spawn it.");
            return;
        }

        if (!entry.Active)
        {
            return;
        }

        RemoveActive(entry);
        if (instance.IsDestroyed)
        {
            entries.Remove(instance);
            return;
        }

        instance.SetActive(false);
        if (instance.IsDestroyed)
        {
            entries.Remove(instance);
            return;
        }

        instance.Transform.SetParent(HolderFor(instance.Scene), false);
        entry.Active = false;
        IdleList(entry.Source).Add(instance);
    }

    /// <summary>
    /// Makes now what the first despawn into <paramref name="scene"/> would make: the holder that instances wait
    /// under there and the idle list of the pool's own source, each with room for every instance made so far. A set
    /// spawned at a quiet moment then goes back later without making either. Once made, they are kept.
    /// </summary>
    public void PrepareIdle(Scene scene)
    {
        _ = HolderFor(scene);
        if (source is not null)
        {
            _ = IdleList(source);
        }
    }

    /// <summary>Despawns every instance the pool has out.</summary>
    public void DespawnAll()
    {
        // Despawning takes the instance out of the active list, so walk it from the end.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i < active.Count)
            {
                Despawn(active[i]);
            }
        }
    }

    /// <summary>Whether the object is one of this pool's instances (out or idle).</summary>
    public bool Contains(GameObject instance) => instance is not null && entries.ContainsKey(instance) && !instance.IsDestroyed;

    private static object Checked(object? value) => value ?? throw new ArgumentNullException(nameof(value), "A pool needs a template or an object to spawn.");

    private object RequireSource() =>
        source ?? throw new InvalidOperationException($"The pool '{Name}' was made without a template; name one when spawning.");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private GameObject SpawnFrom(object from, Transform? parent, bool placed, Vector3 position, Quaternion rotation)
    {
        if (parent is { IsDestroyed: true })
        {
            throw new ArgumentException("The parent is destroyed.", nameof(parent));
        }

        if (TakeIdle(from) is { } reused)
        {
            var entry = entries[reused];
            reused.Transform.SetParent(parent, false);
            entry.Pose.ApplyTo(reused.Transform);
            if (placed)
            {
                reused.Transform.SetPositionAndRotation(position, rotation);
            }

            AddActive(reused, entry);
            reused.SetActive(true);
            return reused;
        }

        GameObject made;
        LocalPose pose;
        if (from is Template template)
        {
            made = EngineObject.InstantiateTemplate(template, parent, placed, position, rotation, out pose);
        }
        else
        {
            var prefab = (GameObject)from;
            made = EngineObject.InstantiateCopy(prefab, parent, placed, position, rotation, out pose, out _);
        }

        var fresh = new Entry(from, pose);
        entries[made] = fresh;
        AddActive(made, fresh);

        // A copy of an original kept switched off arrives switched off; a spawned instance is always on.
        made.SetActive(true);
        return made;
    }

    private GameObject? TakeIdle(object from)
    {
        if (!idle.TryGetValue(from, out var list))
        {
            return null;
        }

        while (list.Count > 0)
        {
            var go = list[^1];
            list.RemoveAt(list.Count - 1);
            if (!go.IsDestroyed)
            {
                return go;
            }

            entries.Remove(go);
        }

        return null;
    }

    private List<GameObject> IdleList(object from)
    {
        if (!idle.TryGetValue(from, out var list))
        {
            // Room for every instance made so far: a whole set given back at once does not grow the list step by step.
            list = new List<GameObject>(entries.Count);
            idle.Add(from, list);
        }

        return list;
    }

    private void AddActive(GameObject go, Entry entry)
    {
        entry.Active = true;
        entry.ActiveIndex = active.Count;
        active.Add(go);
    }

    private void RemoveActive(Entry entry)
    {
        // Swap-remove: the order of instances that are out does not matter.
        int i = entry.ActiveIndex;
        int last = active.Count - 1;
        if (i != last)
        {
            var moved = active[last];
            active[i] = moved;
            entries[moved].ActiveIndex = i;
        }

        active.RemoveAt(last);
        entry.Active = false;
        entry.ActiveIndex = -1;
    }

    private void PruneActive()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var go = active[i];
            if (go.IsDestroyed)
            {
                RemoveActive(entries[go]);
                entries.Remove(go);
            }
        }
    }

    private void PruneIdle(List<GameObject> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].IsDestroyed)
            {
                entries.Remove(list[i]);
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
        }
    }

    private Transform HolderFor(Scene scene)
    {
        for (int i = holders.Count - 1; i >= 0; i--)
        {
            var h = holders[i];
            if (h.IsDestroyed)
            {
                holders.RemoveAt(i);
            }
            else if (h.Scene == scene)
            {
                return h.Transform;
            }
        }

        var holder = new GameObject($"{Name} (idle)");
        holder.SetActive(false);
        holder.Transform.ChildList.EnsureCapacity(entries.Count);
        if (scene.IsValid && holder.Scene != scene)
        {
            SceneManager.MoveGameObjectToScene(holder, scene);
        }

        holders.Add(holder);
        return holder.Transform;
    }

    private sealed class Entry(object source, LocalPose pose)
    {
        public object Source { get; } = source;

        public LocalPose Pose { get; } = pose;

        public bool Active { get; set; }

        public int ActiveIndex { get; set; } = -1;
    }
}
