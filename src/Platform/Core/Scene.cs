namespace Platform.Core;

/// <summary>
/// A handle to a scene. The default value is the empty (invalid) scene. A handle stays readable after its
/// scene is unloaded (its name and build index remain) but is then no longer valid or loaded.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(SceneData? data) => Data = data;

    public bool IsValid => Data is { IsUnloaded: false };

    public bool IsLoaded => Data is { IsLoaded: true, IsUnloaded: false };

    public string Name => Data?.Name ?? string.Empty;

    /// <summary>The index in the build list, or -1 (the persistent scene, the start-up scene, an empty handle).</summary>
    public int BuildIndex => Data?.BuildIndex ?? -1;

    public int Handle => Data?.Handle ?? 0;

    public int RootCount => Data?.Roots.Count ?? 0;

    internal SceneData? Data { get; }

    public static bool operator ==(Scene left, Scene right) => left.Equals(right);

    public static bool operator !=(Scene left, Scene right) => !left.Equals(right);

    public void GetRootGameObjects(List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (Data is not null)
        {
            results.AddRange(Data.Roots);
        }
    }

    public GameObject[] GetRootGameObjects() => Data is null ? [] : [.. Data.Roots];

    public bool Equals(Scene other) => ReferenceEquals(Data, other.Data);

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => Data?.Handle ?? 0;

    public override string ToString() => Data is null ? "(no scene)" : Name;
}
