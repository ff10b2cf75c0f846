using Platform.Core;
using Platform.Events;
using Platform.Simulation;
using Quendral.Sovanth;

/// <summary>
/// An icy surface. In every physics step of contact it brakes the touching vehicle the more, the less grip its
/// wheel shape has, and pushes it along the ice's own axes by <see cref="constantLocalForce"/> plus
/// <see cref="maxLocalForce"/> scaled by the grip. Each report stands for one step of one touching collider;
/// the vehicle and its grip are looked up afresh every time.
/// </summary>
public class IcePlatform : Behaviour, ICollisionEnterHandler
{
    public Vector3 maxLocalForce;
    public Vector3 constantLocalForce;
    public float iceDrag = 2f;
    public GameEvent<RailCollisionData> OnCollided = new();
    public GameEvent<RailCollisionData> OnWheelEnter = new();

    /// <summary>The ice's own contact, heard without any relay or tag filter.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (Find(collision, out _, out var grip))
        {
            OnWheelEnter.Invoke(new RailCollisionData(collision, grip.FrictionPercent));
        }
    }

    public void OnActorStay(Collision collision)
    {
        if (!Find(collision, out var wheelPlatform, out var grip))
        {
            return;
        }

        float p = grip.FrictionPercent;
        OnCollided.Invoke(new RailCollisionData(collision, p));
        ForceWheelPlatform(wheelPlatform, p);
    }

    private static bool Find(Collision? collision, out WheelPlatform wheelPlatform, out RailFrictionRecognizer grip)
    {
        wheelPlatform = null!;
        grip = null!;
        if (collision?.Body is not { } body)
        {
            return false;
        }

        var platform = body.GetComponentInParent<WheelPlatform>();
        var recognizer = body.GetComponentInChildren<RailFrictionRecognizer>();
        if (platform is null || recognizer is null)
        {
            return false;
        }

        wheelPlatform = platform;
        grip = recognizer;
        return true;
    }

    private void ForceWheelPlatform(WheelPlatform wheelPlatform, float frictionPercent)
    {
        if (wheelPlatform.Body is not { } body)
        {
            return;
        }

        var rotation = Transform.Rotation;
        var maxDir = Vector3.Transform(maxLocalForce, rotation);
        var constDir = Vector3.Transform(constantLocalForce, rotation);
        var v = body.Velocity;
        float h = Time.FixedDeltaTime;
        body.AddForce(-v * (1f - frictionPercent) * iceDrag * h, ForceMode.VelocityChange);
        body.AddForce(constDir + (maxDir * frictionPercent), ForceMode.VelocityChange);
    }
}
