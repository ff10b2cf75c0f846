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
    private readonly Action startedListener;
    [NonSerialized]
    private readonly Action pausedListener;
    [NonSerialized]
    private readonly Action winListener;
    [NonSerialized]
    private readonly Action gameOverListener;
    [NonSerialized]
    private GameStateEvents? subscribed;

    public GameStateEventsListener()
    {
        // Bound through the virtual slots, so a derived listener hears the signals in its overrides.
        startedListener = OnGameStarted;
        pausedListener = OnGamePaused;
        winListener = OnGameWin;
        gameOverListener = OnGameOver;
    }

    protected override void OnEnable()
    {
        if (gameStateEvents is null)
        {
            return;
        }

        subscribed = gameStateEvents;
        gameStateEvents.OnPlay.AddListener(startedListener);
        gameStateEvents.OnPause.AddListener(pausedListener);
        gameStateEvents.OnWin.AddListener(winListener);
        gameStateEvents.OnGameOver.AddListener(gameOverListener);
    }

    protected override void OnDisable()
    {
        if (subscribed is null)
        {
            return;
        }

        subscribed.OnPlay.RemoveListener(startedListener);
        subscribed.OnPause.RemoveListener(pausedListener);
        subscribed.OnWin.RemoveListener(winListener);
        subscribed.OnGameOver.RemoveListener(gameOverListener);
        subscribed = null;
    }

    protected virtual void OnGameStarted() => OnGameStartedEvent.Invoke();

    protected virtual void OnGamePaused() => OnGamePausedEvent.Invoke();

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
