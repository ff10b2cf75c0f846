using Platform.Core;
using Platform.Events;
using Platform.Simulation;

/// <summary>A ball trap: each touch drops its balls and tells whether the player or the opponent set it off.</summary>
public class TrapBalls : Behaviour
{
    public GameEvent OnDropBalls = new();
    public GameEvent OnPlayerDropped = new();
    public GameEvent OnEnemyDropped = new();

    public void DropBalls(Collider collider)
    {
        OnDropBalls.Invoke();
        if (collider.GetComponentInParent<PlayerActor>() is not null)
        {
            OnPlayerDropped.Invoke();
        }
        else
        {
            OnEnemyDropped.Invoke();
        }
    }
}
