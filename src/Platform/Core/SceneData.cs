namespace Platform.Core;

/// <summary>The engine's record of one scene; game code holds it through <see cref="Scene"/>.</summary>
internal sealed class SceneData(int handle, string name, int buildIndex, bool persistent)
{
    public int Handle { get; } = handle;

    public string Name { get; } = name;

    public int BuildIndex { get; } = buildIndex;

    public bool IsPersistent { get; } = persistent;

    public List<GameObject> Roots { get; } = [];

    public bool IsLoaded { get; set; }

    public bool IsUnloaded { get; set; }
}
