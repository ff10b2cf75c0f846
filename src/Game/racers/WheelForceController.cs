using Platform.Core;
using Platform.Simulation;

/// <summary>
/// Pushes the wheel body along +z when the wheel touches the ground, at most once every <see cref="forcePeriod"/>
/// seconds of game time, by <see cref="forwardForceSpeed"/> times the grip of the current wheel shape.
/// </summary>
public class WheelForceController : Behaviour
{
    // Contacts come on the fixed-step grid, whose times are sums of rounded steps: a contact a whole period after the
    // last push must not miss it by a rounding error.
    private const double PeriodTolerance = 1e-4;

    public RailFrictionRecognizer? railFrictionRecognizer;

    /// <summary>Held for the scene; the push does not use it.</summary>
    public HingeJoint? wheelHinge;
    public Body? wheelBody;
    public float forwardForceSpeed = 1f;
    public float forcePeriod = 0.05f;

    private double lastContactTime;

    /// <summary>Game time of the last push.</summary>
    internal double LastContactTime => lastContactTime;

    /// <summary>A contact of the wheel with the ground; its content plays no part.</summary>
    public void OnCollidedWithGround(Collision collision)
    {
        double now = Engine.RequireCurrent().Time.TimeAsDouble;
        if (now - lastContactTime < forcePeriod - PeriodTolerance)
        {
            return;
        }

        lastContactTime = now;
        ForceWheel();
    }

    private void ForceWheel()
    {
        float grip = railFrictionRecognizer is null ? 0f : railFrictionRecognizer.FrictionPercent;
        wheelBody?.AddForce(new Vector3(0f, 0f, forwardForceSpeed * grip), ForceMode.VelocityChange);
    }
}
