using Platform.Core;
using Platform.Events;

/// <summary>
/// The finish rule: the player's crossing only marks the player as through; the opponent's arrival decides the
/// level once, won if the player was through first and lost otherwise.
/// </summary>
public class LevelFinisher : Behaviour
{
    public GameEvent OnPlayerWon = new();
    public GameEvent OnPlayerFailed = new();
    public bool gameFinished;
    public bool playerFinished;

    public void OnPlayerFinished()
    {
        if (!gameFinished)
        {
            playerFinished = true;
        }
    }

    public void OnEnemyFinished()
    {
        if (!gameFinished)
        {
            FinishGame(playerFinished);
        }
    }

    public void FinishGame(bool success)
    {
        if (gameFinished)
        {
            return;
        }

        if (success)
        {
            OnPlayerWon.Invoke();
        }
        else
        {
            OnPlayerFailed.Invoke();
        }

        gameFinished = true;
    }
}
