/*
 * Freeze starts a routine that waits, shows the ice and makes the body kinematic, then hands over
 * to a second routine that undoes both and raises the end event.
 */
using System.Collections;
using Platform.Core;
using Platform.Events;
using Platform.Routines;
using Platform.Simulation;

/// <summary>Freezes a racer in a block of ice for a while, a moment after it is called.</summary>
public class FreezeActor : Behaviour
{
    public float freezeDelay = 0.5f;
    /// <summary>
    /// Counted from when the ice appears: with the defaults, release comes about 5.5 seconds after
    /// Freeze is called.
    /// </summary>
    public float freezeDuration = 5f;
    public Body? body;
    public GameObject? ice;
    public GameEvent OnFreezeStarted = new();
    public GameEvent OnFreezeEnded = new();

    public void Freeze()
    {
        // Raised before the delay, so listeners hear of it ahead of the ice.
        OnFreezeStarted.Invoke();
        StartRoutine(FreezeRoutine());
    }

    private IEnumerator FreezeRoutine()
    {
        yield return new WaitForSeconds(freezeDelay);
        ice?.SetActive(true);
        if (body is not null)
        {
            body.IsKinematic = true;
        }

        StartRoutine(ReleaseRoutine());
    }

    private IEnumerator ReleaseRoutine()
    {
        yield return new WaitForSeconds(freezeDuration);
        ice?.SetActive(false);
        if (body is not null)
        {
            body.IsKinematic = false;
        }

        OnFreezeEnded.Invoke();
    }
}
