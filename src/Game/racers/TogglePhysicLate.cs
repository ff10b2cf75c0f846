using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Routines;
using Platform.SharedVariables;
using Platform.Simulation;

/// <summary>
/// On every enable puts a body into one mode (kinematic when <see cref="enable"/> is set) and switches it to the
/// other after a delay in game seconds; disabling the component drops a pending switch.
/// </summary>
public class TogglePhysicLate : Behaviour
{
    public Body? body;
    public bool enable = true;
    public FloatReference delay = new();

    protected override void OnEnable()
    {
        if (body is null)
        {
            Log.Error($"TogglePhysicLate on '{Name}' has no body to switch.");
            return;
        }

        StartRoutine(TogglePhysicDelayed());
    }

    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator TogglePhysicDelayed()
    {
        body!.IsKinematic = enable;
        float wait = delay.Value;
        yield return new WaitForSeconds(wait);
        if (EngineObject.Exists(body))
        {
            body.IsKinematic = !enable;
        }
    }
}
