namespace QuendralCore;

/// <summary>Re-exposes the level system's four signals to scene content while it is enabled.</summary>
public sealed class LevelSystemEventsListener : Behaviour
{
    public LevelSystem? levelSystem;

    public GameEvent OnLevelLoadingStarted = new();

    public GameEvent OnLevelLoadingEnded = new();

    public LevelDataArgEvent OnLevelLoaded = new();

    public LevelDataArgEvent OnLevelUnloaded = new();

    [NonSerialized]
    private readonly Action loadingStartedListener;
    [NonSerialized]
    private readonly Action loadingEndedListener;
    [NonSerialized]
    private readonly Action<LevelData> loadedListener;
    [NonSerialized]
    private readonly Action<LevelData> unloadedListener;
    [NonSerialized]
    private LevelSystem? subscribed;

    public LevelSystemEventsListener()
    {
        loadingStartedListener = LevelLoadingStarted;
        loadingEndedListener = LevelLoadingEnded;
        loadedListener = LevelLoaded;
        unloadedListener = LevelUnloaded;
    }

    protected override void OnEnable()
    {
        if (levelSystem is null)
        {
            return;
        }

        subscribed = levelSystem;
        levelSystem.onLevelLoadingStarted.AddListener(loadingStartedListener);
        levelSystem.onLevelLoadingEnded.AddListener(loadingEndedListener);
        levelSystem.onLevelLoaded.AddListener(loadedListener);
        levelSystem.onLevelUnloaded.AddListener(unloadedListener);
    }

    protected override void OnDisable()
    {
        if (subscribed is null)
        {
            return;
        }

        subscribed.onLevelLoadingStarted.RemoveListener(loadingStartedListener);
        subscribed.onLevelLoadingEnded.RemoveListener(loadingEndedListener);
        subscribed.onLevelLoaded.RemoveListener(loadedListener);
        subscribed.onLevelUnloaded.RemoveListener(unloadedListener);
        subscribed = null;
    }

    private void LevelLoadingStarted() => OnLevelLoadingStarted.Invoke();

    private void LevelLoadingEnded() => OnLevelLoadingEnded.Invoke();

    private void LevelLoaded(LevelData levelData) => OnLevelLoaded.Invoke(levelData);

    private void LevelUnloaded(LevelData levelData) => OnLevelUnloaded.Invoke(levelData);
}
