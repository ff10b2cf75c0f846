using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

/// <summary>Caps a body's angular speed when created and turns it with a constant world torque every physics step.</summary>
public class ConstantTorque : Behaviour
{
    public Body? body;
    public float maxAngularVelocity = 7f;
    public Vector3 torqueForce;
    public ForceMode torqueMode = ForceMode.Acceleration;

    protected override void Awake()
    {
        if (body is null)
        {
            Log.Error($"ConstantTorque on '{Name}' has no body to turn.");
            return;
        }

        body.MaxAngularVelocity = maxAngularVelocity;
    }

    protected override void FixedUpdate() => AddTorque();

    private void AddTorque() => body?.AddTorque(torqueForce, torqueMode);
}
