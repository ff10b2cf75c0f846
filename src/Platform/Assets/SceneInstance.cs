using Platform.Core;

namespace Platform.Assets;

/// <summary>
/// A scene loaded by key through the addressable-asset loader. The default value is the empty instance.
/// A scene loaded without activation has no <see cref="Scene"/> (an invalid handle) until
/// <see cref="ActivateAsync"/> has brought it in.
/// </summary>
public readonly struct SceneInstance : IEquatable<SceneInstance>
{
    internal SceneInstance(SceneLoad load) => Load = load;

    /// <summary>The loaded scene, or an invalid scene for the empty instance or one not yet activated.</summary>
    public Scene Scene => Load?.Scene ?? default;

    /// <summary>The key the scene was loaded by; empty for the empty instance.</summary>
    public string Key => Load?.Key ?? string.Empty;

    public bool IsEmpty => Load is null;

    internal SceneLoad? Load { get; }

    public static bool operator ==(SceneInstance left, SceneInstance right) => left.Equals(right);

    public static bool operator !=(SceneInstance left, SceneInstance right) => !left.Equals(right);

    /// <summary>
    /// Brings a scene loaded without activation in (it completes on a later frame); for an activated scene it
    /// gives the load that activated it. The empty instance gives a failed operation and one error line.
    /// </summary>
    public SceneOperation ActivateAsync() =>
        Load?.Activate() ?? SceneLoad.FailedOperation("An empty scene instance cannot be activated.");

    public bool Equals(SceneInstance other) => ReferenceEquals(Load, other.Load);

    public override bool Equals(object? obj) => obj is SceneInstance other && Equals(other);

    public override int GetHashCode() => Load?.GetHashCode() ?? 0;

    public override string ToString() => Load is null ? "(no scene instance)" : Key;
}
