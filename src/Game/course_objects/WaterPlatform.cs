using Platform.Core;
using Platform.Events;
using Platform.Simulation;
using Quendral.Sovanth;

/// <summary>
/// A water volume. In every physics step of contact it lifts the touching vehicle by buoyancy that grows with its
/// depth below the effective surface, damps its motion by the same depth factor, and pushes it along the water's
/// own axes in proportion to its grip. Each report stands for one step of one touching collider; the vehicle and
/// its grip are looked up afresh every time.
/// </summary>
public class WaterPlatform : Behaviour
{
    public Vector3 maxLocalForce;
    public float extraYDistance = 0.25f;
    public float depthBeforeSubmerged = 1f;
    public float displacementAmount = 3f;
    public float waterDrag = 0.5f;
    public GameEvent<RailTriggerData> OnWheelStay = new();

    public void OnActorStay(Collider collider)
    {
        var wheelPlatform = collider.GetComponentInParent<WheelPlatform>();
        if (wheelPlatform is null)
        {
            return;
        }

        var grip = wheelPlatform.GetComponentInChildren<RailFrictionRecognizer>();
        if (grip is null)
        {
            return;
        }

        float p = grip.FrictionPercent;
        ForceWheelPlatform(wheelPlatform, p);
        OnWheelStay.Invoke(new RailTriggerData(collider, p));
    }

    private void ForceWheelPlatform(WheelPlatform wheelPlatform, float frictionPercent)
    {
        if (wheelPlatform.Body is not { } body)
        {
            return;
        }

        ApplyWaterForce(body);
        ApplyPropellerForce(body, frictionPercent);
    }

    private void ApplyWaterForce(Body body)
    {
        float depth = Transform.Position.Y + extraYDistance - body.Position.Y;
        if (depth <= 0f)
        {
            return;
        }

        float k = Math.Clamp(depth / depthBeforeSubmerged, 0f, 1f) * displacementAmount;
        body.AddForceAtPosition(new Vector3(0f, MathF.Abs(Physics.Gravity.Y) * k, 0f), body.Position, ForceMode.Acceleration);
        var v = body.Velocity;
        body.AddForce(-v * k * waterDrag * Time.FixedDeltaTime, ForceMode.VelocityChange);
    }

    private void ApplyPropellerForce(Body body, float percent) =>
        body.AddForce(Vector3.Transform(maxLocalForce * percent, Transform.Rotation), ForceMode.VelocityChange);
}
