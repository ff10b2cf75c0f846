using Platform.Core;
using Platform.Events;

namespace QuendralCore.Core;

/// <summary>The shared game-state signals of a level: play, pause, win and game over.</summary>
public class GameStateEvents : DataAsset
{
    public GameEvent OnPlay = new();

    public GameEvent OnPause = new();

    public GameEvent OnWin = new();

    public GameEvent OnGameOver = new();

    public void TriggerPlayEvent() => OnPlay.Invoke();

    public void TriggerPauseEvent() => OnPause.Invoke();

    public void TriggerWinEvent() => OnWin.Invoke();

    public void TriggerGameOverEvent() => OnGameOver.Invoke();
}
