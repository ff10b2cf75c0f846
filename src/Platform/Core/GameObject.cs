/*
 * Holds one object's components in a list in the order they were added, and answers component
 * lookups on the object, its descendants, its ancestors or whole scenes. Construction ties the
 * object to the current engine and registers it with that engine's lifecycle, which is later told
 * of added components and active changes. Lookups are linear walks that match by type test, so an
 * interface works as well as a class, and they pass over components already marked destroyed.
 * Walks over the hierarchy test ActiveInHierarchy unless inactive objects are asked for. Static
 * searches start from the roots of whichever engine is current at the call.
 */
namespace Platform.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and an ordered list of components.
/// Created objects are root objects of the scene being built, or of the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Room for the transform and three more components before the list has to grow.
    /// </summary>
    private readonly List<Component> components = new(4);
    private string tag = Untagged;
    private int layer;

    public GameObject(string name = "GameObject")
    {
        // Kept for the object's life: later changes go to this engine, even if another is current
        // by then.
        Engine = Engine.RequireCurrent();
        Name = name;
        // Attached and listed directly, not through AddComponent, so the transform is at index 0
        // and complete before the lifecycle is handed the object.
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Engine.Lifecycle.RegisterNewObject(this);
    }

    public GameObject(string name, Transform? parent)
        : this(name)
    {
        if (parent is not null)
        {
            // Runs after the chained constructor, so the object is already registered when it
            // moves under its parent.
            Transform.SetParent(parent, false);
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf { get; internal set; } = true;

    /// <summary>
    /// Unlike ActiveSelf this starts false, and searches that leave out inactive objects go by this
    /// flag, not by ActiveSelf.
    /// </summary>
    public bool ActiveInHierarchy { get; internal set; }

    public string Tag
    {
        get => tag;
        // Null and empty both become Untagged, so the tag is never null and can be compared
        // without a check.
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // Both checks come before the assignment: 31 is accepted, while 32 or -1 throws and
            // leaves the old layer in place.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    /// <summary>The scene the object's root lives in.</summary>
    public Scene Scene => new(Transform.Root.GameObject.RootScene);

    internal Engine Engine { get; }

    /// <summary>Set on root objects only.</summary>
    internal SceneData? RootScene { get; set; }

    /// <summary>Creation order, used to keep activation and updates in a fixed order.</summary>
    internal int Serial { get; set; }

    /// <summary>
    /// The live list, not a copy: adding or removing a component while walking it shifts what the
    /// walker sees.
    /// </summary>
    internal List<Component> ComponentList => components;

    /// <summary>Queued to be woken when the build in progress ends.</summary>
    internal bool WakePending { get; set; }

    /// <summary>Set from the start of its destruction: its disable and destruction handlers are running.</summary>
    internal bool BeingDestroyed { get; set; }

    public int ComponentCount => components.Count;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>
    /// Changes only this object's own flag; setting the value it already has, or calling it on a
    /// destroyed object, does nothing.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        // Stored before the refresh, which is given only the object and so has to read the new
        // value from it.
        ActiveSelf = value;
        Engine.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transform is refused because the constructor has already given the object its one;
        // abstract types could not be instantiated below.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Index 0 is the transform; an index outside the list throws, and destroyed components are not
    /// filtered out here.
    /// </summary>
    public Component GetComponentAt(int index) => components[index];

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A destroyed component can still be in the list, so the flag is tested as well as the
            // type.
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null whenever the method
        // returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendComponents(results);
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        AppendComponents(list);
        return [.. list];
    }

    /// <summary>
    /// The object itself is searched first, before any child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => FindInChildren<T>(Transform, includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(Transform, includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(Transform, includeInactive, list);
        return [.. list];
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
            {
                // Skips only this level; the loop still moves on to the parent, so the climb does
                // not end at an inactive object.
                continue;
            }

            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        // Results run from the object itself outwards to the root, keeping component order within
        // each object.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.GameObject.ActiveInHierarchy)
            {
                t.GameObject.AppendComponents(list);
            }
        }

        return [.. list];
    }

    /// <summary>The first object of the loaded scenes with this name, active objects only.</summary>
    public static GameObject? Find(string name) => SceneSearch.FindObject(Engine.RequireCurrent().Scenes.AllRoots(), name);

    /// <summary>The first active object carrying the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => SceneSearch.FindWithTag(Engine.RequireCurrent().Scenes.AllRoots(), tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneSearch.FindAllWithTag(Engine.RequireCurrent().Scenes.AllRoots(), tag);

    /// <summary>The first component of the type among the loaded scenes' objects (active ones unless asked).</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false)
        where T : class => SceneSearch.FindFirst<T>(Engine.RequireCurrent().Scenes.AllRoots(), includeInactive);

    public static T[] FindObjectsByType<T>(bool includeInactive = false)
        where T : class => SceneSearch.FindAll<T>(Engine.RequireCurrent().Scenes.AllRoots(), includeInactive);

    /// <summary>
    /// The same components, in the same order, into <paramref name="results"/> (emptied first): a caller that keeps
    /// its list makes no garbage.
    /// </summary>
    public static void FindObjectsByType<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var scenes = Engine.RequireCurrent().Scenes;
        var loaded = scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
        {
            CollectInRoots(loaded[i].Roots, includeInactive, results);
        }

        // Objects of the persistent scene are collected separately, after those of every loaded
        // scene.
        CollectInRoots(scenes.PersistentSceneData.Roots, includeInactive, results);
    }

    internal void RemoveComponent(Component component)
    {
        // Found by reference: the list's own search makes the runtime's equality comparer for components at its
        // first use, which is often a pickup destroyed mid-race.
        for (int i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], component))
            {
                // Later components move down one index, so their order is kept.
                components.RemoveAt(i);
                break;
            }
        }

        // Raised even when the component was not in the list.
        Engine.ComponentChanges++;
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // Attached and listed before the lifecycle hears of it, so anything run from that
        // notification can already find the component on its object.
        component.Attach(this);
        components.Add(component);
        Engine.ComponentChanges++;
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    private void AppendComponents<T>(List<T> results)
        where T : class
    {
        // Appends without clearing, which lets the tree walks gather many objects into one list;
        // public callers empty it first.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    private static T? FindInChildren<T>(Transform t, bool includeInactive)
        where T : class
    {
        // An inactive object ends the search of its whole branch, descendants included.
        if (!includeInactive && !t.GameObject.ActiveInHierarchy)
        {
            return null;
        }

        var found = t.GameObject.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            // Depth first: with children A and B, where A has a child A1, the order is the object,
            // A, A1, B, so a match in A1 wins over one in B.
            found = FindInChildren<T>(t.GetChild(i), includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectInRoots<T>(List<GameObject> roots, bool includeInactive, List<T> results)
        where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            CollectInChildren(roots[i].Transform, includeInactive, results);
        }
    }

    private static void CollectInChildren<T>(Transform t, bool includeInactive, List<T> results)
        where T : class
    {
        // Cuts off the branch just as FindInChildren does, and the order of visiting is the same,
        // so the first result here is what that search returns.
        if (!includeInactive && !t.GameObject.ActiveInHierarchy)
        {
            return;
        }

        t.GameObject.AppendComponents(results);
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectInChildren(t.GetChild(i), includeInactive, results);
        }
    }
}
