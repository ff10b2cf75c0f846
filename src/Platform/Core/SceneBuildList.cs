namespace Platform.Core;

/// <summary>
/// The scenes of the build: each has a name, a build index (its place in the list) and the function that
/// builds its objects. Content registers them before the first scene loads.
/// </summary>
public sealed class SceneBuildList
{
    private readonly List<(string Name, Action<Scene> Build)> entries = [];

    public int Count => entries.Count;

    /// <summary>Adds a scene and returns its build index.</summary>
    public int Add(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"The build list already holds a scene named '{name}'.", nameof(name));
        }

        entries.Add((name, build));
        return entries.Count - 1;
    }

    public bool IsValidIndex(int buildIndex) => buildIndex >= 0 && buildIndex < entries.Count;

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public string GetName(int buildIndex) => IsValidIndex(buildIndex) ? entries[buildIndex].Name : string.Empty;

    internal Action<Scene> GetBuilder(int buildIndex) => entries[buildIndex].Build;
}
