using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

/// <summary>A fixed lift of the opponent's body, its counterpart of the player's lift for a new drawn shape.</summary>
public class AIRailForceController : Behaviour
{
    public Vector3 forceDir = new(0f, 1f, -0.2f);
    public float force = 5f;
    public Body? body;

    public void AddUpForce()
    {
        if (body is null)
        {
            Log.Error($"The opponent's lift '{Name}' has no body to lift.");
            return;
        }

        body.AddForce(forceDir * force, ForceMode.VelocityChange);
    }
}
