/*
 * Relays the signals of a shared GameStateEvents asset to this component's own events while the
 * component is enabled. Each signal first reaches a protected virtual handler, which raises the
 * matching event. The win and game-over handlers then call the finished handler, so finished comes
 * after the specific result.
 */
using Platform.Core;
using Platform.Events;
using QuendralCore.Core;

namespace QuendralCore;

/// <summary>Re-exposes the game-state signals to scene content, with a finished signal after either result.</summary>
public class GameStateEventsListener : Behaviour
{
    public GameStateEvents? gameStateEvents;

    public GameEvent OnGameStartedEvent = new();

    public GameEvent OnGamePausedEvent = new();

    public GameEvent OnGameFinishedEvent = new();

    public GameEvent OnGameWinEvent = new();

    public GameEvent OnGameOverEvent = new();

    [NonSerialized]
    private readonly EventSubscription<GameStateEvents> subscription;

    public GameStateEventsListener()
    {
        // Bound through the virtual slots, so a derived listener hears the signals in its overrides.
        subscription = new EventSubscription<GameStateEvents>()
            .On(static e => e.OnPlay, OnGameStarted)
            .On(static e => e.OnPause, OnGamePaused)
            .On(static e => e.OnWin, OnGameWin)
            .On(static e => e.OnGameOver, OnGameOver);
    }

    /// <summary>
    /// Hands over the asset assigned at this moment; one assigned later is not heard until the next
    /// enable.
    /// </summary>
    protected override void OnEnable() => subscription.Subscribe(gameStateEvents);

    protected override void OnDisable() => subscription.Unsubscribe();

    protected virtual void OnGameStarted() => OnGameStartedEvent.Invoke();

    protected virtual void OnGamePaused() => OnGamePausedEvent.Invoke();

    /// <summary>
    /// An override that skips the base call loses the win event and the finished signal too.
    /// </summary>
    protected virtual void OnGameWin()
    {
        OnGameWinEvent.Invoke();
        OnGameFinished();
    }

    protected virtual void OnGameOver()
    {
        OnGameOverEvent.Invoke();
        OnGameFinished();
    }

    protected virtual void OnGameFinished() => OnGameFinishedEvent.Invoke();
}
