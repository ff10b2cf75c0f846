using Platform.Core;
using Platform.Simulation;
using Quendral.Sovanth;

namespace Game.Tests.Racers;

/// <summary>
/// A vehicle on real physics as the game's content builds one: a root body (mass 2) with a small chassis box and
/// <see cref="WheelPlatform"/>, and a child "Wheel" body (mass 1) of 30 boxes round a circle in the y-z plane on a
/// motorised hinge about x. The engine's own axis locks are optional so that tests can show the component's clamps alone.
/// </summary>
internal sealed class VehicleRig
{
    public const int GroundLayer = 8;
    public const int WheelLayer = 9;

    private VehicleRig(WheelPlatform platform, Body root, Body wheel, HingeJoint hinge)
    {
        Platform = platform;
        Root = root;
        Wheel = wheel;
        Hinge = hinge;
    }

    public WheelPlatform Platform { get; }

    public Body Root { get; }

    public Body Wheel { get; }

    public HingeJoint Hinge { get; }

    public static VehicleRig Build(Engine engine, Vector3 position, float wheelRadius = 0.6f, bool engineLocks = true, float force = 40f, float targetVelocity = 360f)
    {
        using var wake = engine.DeferWake();
        var rootObject = new GameObject("vehicle") { Tag = "Player", Layer = 11 };
        rootObject.Transform.Position = position;
        rootObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.3f, 1.2f);
        var root = rootObject.AddComponent<Body>();
        root.Mass = 2f;
        root.Constraints = engineLocks ? BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation : BodyConstraints.FreezeRotation;

        var wheelObject = new GameObject("Wheel", rootObject.Transform) { Layer = WheelLayer };
        wheelObject.Transform.LocalPosition = new Vector3(0f, -(wheelRadius + 0.2f), 0f);
        var wheel = wheelObject.AddComponent<Body>();
        wheel.Mass = 1f;
        if (engineLocks)
        {
            wheel.Constraints = BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ;
        }

        float piece = MathF.Tau * wheelRadius / 30f;
        for (int i = 0; i < 30; i++)
        {
            float a = i * MathF.Tau / 30f;
            var go = new GameObject($"piece{i}", wheelObject.Transform) { Layer = WheelLayer };
            go.Transform.LocalPosition = new Vector3(0f, MathF.Cos(a) * wheelRadius, MathF.Sin(a) * wheelRadius);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.05f, piece * 1.1f);
        }

        var hinge = wheelObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = root;
        hinge.Axis = Vector3.UnitX;
        hinge.Motor = new JointMotor { Force = force, TargetVelocity = targetVelocity };
        hinge.UseMotor = true;

        var platform = rootObject.AddComponent<WheelPlatform>();
        platform.body = root;
        platform.wheelBody = wheel;
        platform.wheelHinge = hinge;
        return new VehicleRig(platform, root, wheel, hinge);
    }

    public static BoxCollider Ground(float top = 0f, float length = 200f, float x = 0f)
    {
        var go = new GameObject("ground") { Layer = GroundLayer };
        go.Transform.Position = new Vector3(x, top - 0.5f, (length * 0.5f) - 10f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 1f, length);
        return box;
    }
}
