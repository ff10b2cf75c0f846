using Platform.Core;
using QuendralCore.Utils;

namespace QuendralCore;

/// <summary>One level of the level list; it may name a scene of its own.</summary>
[AssetMenu("Level System/New Level", "Level")]
public class LevelData : DataAsset
{
    public bool hasScene;

    /// <summary>Used only when <see cref="hasScene"/> is set.</summary>
    public SceneField levelScene = new();

    public bool HasScene => hasScene;

    public SceneField LevelScene => levelScene;

    /// <summary>Called when the level starts loading; a derived level may fill it.</summary>
    public virtual void Loaded()
    {
    }

    /// <summary>Called when the level is being left; a derived level may fill it.</summary>
    public virtual void Unloaded()
    {
    }
}
