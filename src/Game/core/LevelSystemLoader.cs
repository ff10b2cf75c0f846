using Platform.Events;
using Platform.Logging;
using QuendralCore;
using QuendralCore.Utils;

/// <summary>
/// Start-up of the game, placed in the first scene: prepares the level system for the run, loads the level
/// saved last and re-exposes the level system's signals to persistent scene content.
/// </summary>
public class LevelSystemLoader : Singleton<LevelSystemLoader>
{
    public LevelSystem? _levelSystem;

    /// <summary>Raised once, when the loader is created, before the first level change.</summary>
    public GameEvent BeforeLoadingStartedEvent = new();

    public GameEvent LevelLoadingStartedEvent = new();

    public LevelDataArgEvent LevelLoadedEvent = new();

    public LevelDataArgEvent LevelUnLoadedEvent = new();

    // Taken off the level system they were added to, so they come off the same asset.
    [NonSerialized]
    private readonly EventSubscription<LevelSystem> subscription;

    public LevelSystemLoader()
    {
        subscription = new EventSubscription<LevelSystem>()
            .On(static s => s.onLevelLoadingStarted, OnLevelLoadingStarted)
            .On(static s => s.onLevelLoaded, OnLevelLoaded)
            .On(static s => s.onLevelUnloaded, OnLevelUnLoaded);
    }

    protected override void Awake()
    {
        // The loader outlives every level change whatever the scene says.
        persistAcrossScenes = true;
        base.Awake();
    }

    protected override void Start()
    {
        if (IsRegisteredInstance && _levelSystem is not null)
        {
            _levelSystem.LoadLastSavedLevel();
        }
    }

    protected override void OnInstanceCreated()
    {
        if (_levelSystem is null)
        {
            Log.Error("LevelSystemLoader needs a level system to load levels.");
            return;
        }

        subscription.Subscribe(_levelSystem);
        _levelSystem.ClearRuntimeData();
        OnBeforeLoadingStarted();
    }

    protected override void OnInstanceDestroyed() => subscription.Unsubscribe()?.ClearRuntimeData();

    protected virtual void OnBeforeLoadingStarted() => BeforeLoadingStartedEvent.Invoke();

    protected virtual void OnLevelLoadingStarted() => LevelLoadingStartedEvent.Invoke();

    protected virtual void OnLevelLoaded(LevelData level) => LevelLoadedEvent.Invoke(level);

    protected virtual void OnLevelUnLoaded(LevelData level) => LevelUnLoadedEvent.Invoke(level);
}
