namespace Platform.Core;

/// <summary>
/// Finding objects and components among the root objects of the loaded scenes (a snapshot the caller takes),
/// by name, by tag or by component type, depth first in the order of the roots.
/// </summary>
internal static class SceneSearch
{
    public static GameObject? FindObject(List<GameObject> roots, string name) => SearchAll(roots, name, byTag: false);

    public static GameObject? FindWithTag(List<GameObject> roots, string tag) => SearchAll(roots, tag, byTag: true);

    public static GameObject[] FindAllWithTag(List<GameObject> roots, string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in roots)
        {
            Search(root.Transform, tag, byTag: true, list);
        }

        return [.. list];
    }

    public static T? FindFirst<T>(List<GameObject> roots, bool includeInactive)
        where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static T[] FindAll<T>(List<GameObject> roots, bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        var part = new List<T>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(includeInactive, part);
            list.AddRange(part);
        }

        return [.. list];
    }

    private static GameObject? SearchAll(List<GameObject> roots, string key, bool byTag)
    {
        foreach (var root in roots)
        {
            var found = Search(root.Transform, key, byTag, null);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static bool Matches(GameObject go, string key, bool byTag) => byTag ? go.CompareTag(key) : go.Name == key;

    /// <summary>Active objects of a tree whose name (or tag) is <paramref name="key"/>, depth first; stops at the first unless collecting.</summary>
    private static GameObject? Search(Transform t, string key, bool byTag, List<GameObject>? results)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (Matches(go, key, byTag))
        {
            if (results is null)
            {
                return go;
            }

            results.Add(go);
        }

        foreach (var child in t.ChildList)
        {
            var found = Search(child, key, byTag, results);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
