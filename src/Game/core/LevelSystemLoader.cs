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

    [NonSerialized]
    private readonly Action loadingStartedListener;
    [NonSerialized]
    private readonly Action<LevelData> loadedListener;
    [NonSerialized]
    private readonly Action<LevelData> unloadedListener;

    // The level system the listeners were added to, so they come off the same asset.
    [NonSerialized]
    private LevelSystem? subscribed;

    public LevelSystemLoader()
    {
        loadingStartedListener = OnLevelLoadingStarted;
        loadedListener = OnLevelLoaded;
        unloadedListener = OnLevelUnLoaded;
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

        subscribed = _levelSystem;
        _levelSystem.onLevelLoadingStarted.AddListener(loadingStartedListener);
        _levelSystem.onLevelLoaded.AddListener(loadedListener);
        _levelSystem.onLevelUnloaded.AddListener(unloadedListener);
        _levelSystem.ClearRuntimeData();
        OnBeforeLoadingStarted();
    }

    protected override void OnInstanceDestroyed()
    {
        if (subscribed is null)
        {
            return;
        }

        subscribed.onLevelLoadingStarted.RemoveListener(loadingStartedListener);
        subscribed.onLevelLoaded.RemoveListener(loadedListener);
        subscribed.onLevelUnloaded.RemoveListener(unloadedListener);
        subscribed.ClearRuntimeData();
        subscribed = null;
    }

    protected virtual void OnBeforeLoadingStarted() => BeforeLoadingStartedEvent.Invoke();

    protected virtual void OnLevelLoadingStarted() => LevelLoadingStartedEvent.Invoke();

    protected virtual void OnLevelLoaded(LevelData level) => LevelLoadedEvent.Invoke(level);

    protected virtual void OnLevelUnLoaded(LevelData level) => LevelUnLoadedEvent.Invoke(level);
}
