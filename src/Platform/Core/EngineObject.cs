namespace Platform.Core;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects and their components.
/// A destroyed object stays a valid reference; <see cref="IsDestroyed"/> and <see cref="Exists"/> tell that
/// it is gone, which is how game code treats a destroyed instance as absent.
/// </summary>
public abstract partial class EngineObject
{
    private string name = string.Empty;

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Engine.RequireCurrent().Lifecycle.DestroyDeferred(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delay"/> seconds of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Engine.RequireCurrent().Lifecycle.DestroyDeferred(obj, delay);

    /// <summary>Destroys the object now: its disable and destruction handlers run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Engine.RequireCurrent().Lifecycle.DestroyNow(obj);

    /// <summary>Keeps a root object (or the root of the given object's tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => Engine.RequireCurrent().Scenes.MakePersistent(obj);

    public override string ToString() => Name;
}
