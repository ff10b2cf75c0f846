/*
 * Pairs each of four LevelSystem signals with a private forwarder once, in the constructor, then
 * attaches the whole set on enable and detaches it on disable. Each forwarder invokes the matching
 * public event, passing on any LevelData it receives.
 */
using Platform.Core;
using Platform.Events;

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
    private readonly EventSubscription<LevelSystem> subscription;

    public LevelSystemEventsListener()
    {
        // The selectors take the level system as an argument, so the pairs can be listed before
        // levelSystem is set.
        subscription = new EventSubscription<LevelSystem>()
            .On(static s => s.onLevelLoadingStarted, LevelLoadingStarted)
            .On(static s => s.onLevelLoadingEnded, LevelLoadingEnded)
            .On(static s => s.onLevelLoaded, LevelLoaded)
            .On(static s => s.onLevelUnloaded, LevelUnloaded);
    }

    /// <summary>
    /// Reads levelSystem only at this moment; a different one assigned while enabled is not
    /// followed until the next enable.
    /// </summary>
    protected override void OnEnable() => subscription.Subscribe(levelSystem);

    protected override void OnDisable() => subscription.Unsubscribe();

    private void LevelLoadingStarted() => OnLevelLoadingStarted.Invoke();

    private void LevelLoadingEnded() => OnLevelLoadingEnded.Invoke();

    private void LevelLoaded(LevelData levelData) => OnLevelLoaded.Invoke(levelData);

    private void LevelUnloaded(LevelData levelData) => OnLevelUnloaded.Invoke(levelData);
}
