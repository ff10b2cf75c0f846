using Game.Tests.Racers;
using Platform.Core;
using Platform.Simulation;
using Quendral.Sovanth;

namespace Game.Tests.CourseObjects;

/// <summary>
/// A racer as the hazards see it, built so that what they add can be read off exactly: the vehicle object carries
/// <see cref="WheelPlatform"/> (its own push off) whose body is <see cref="Free"/>, a gravity-free body far from
/// everything; the part that touches the hazard is the child body <see cref="Touch"/> with the wheel shape's root
/// (<see cref="RailScaler"/>) and its small sphere colliders, and the grip rating of a fixed grip below it.
/// </summary>
internal sealed class HazardRig
{
    public const int WheelLayer = 9;

    private HazardRig(WheelPlatform platform, Body free, Body touch, RailScaler scaler, RailFrictionRecognizer grip)
    {
        Platform = platform;
        Free = free;
        Touch = touch;
        Scaler = scaler;
        Grip = grip;
    }

    public WheelPlatform Platform { get; }

    public Body Free { get; }

    public Body Touch { get; }

    public RailScaler Scaler { get; }

    public RailFrictionRecognizer Grip { get; }

    public static HazardRig Build(Engine engine, Vector3 touchAt, float grip, int colliders = 1, bool kinematic = true, string tag = "Player", Vector3? freeAt = null)
    {
        using var wake = engine.DeferWake();
        var freeObject = new GameObject("free body");
        freeObject.Transform.Position = freeAt ?? new Vector3(60f, 0f, 0f);
        freeObject.AddComponent<SphereCollider>().Radius = 0.1f;
        var free = freeObject.AddComponent<Body>();
        free.UseGravity = false;

        var vehicle = new GameObject("vehicle") { Tag = tag };
        vehicle.Transform.Position = touchAt;
        var platform = vehicle.AddComponent<WheelPlatform>();
        platform.body = free;
        platform.wheelBody = free;
        platform.forcesEnabled = false;
        platform.maxSpeed = 1000f;

        var wheel = new GameObject("Wheel", vehicle.Transform) { Layer = WheelLayer };
        var touch = wheel.AddComponent<Body>();
        touch.IsKinematic = kinematic;
        touch.Constraints = BodyConstraints.FreezeRotation;
        var shapeRoot = new GameObject("WheelShapeRoot", wheel.Transform) { Layer = WheelLayer };
        var scaler = shapeRoot.AddComponent<RailScaler>();
        for (int i = 0; i < colliders; i++)
        {
            var piece = new GameObject("Sphere", shapeRoot.Transform) { Layer = WheelLayer };
            piece.Transform.LocalPosition = new Vector3((i - ((colliders - 1) * 0.5f)) * 0.5f, 0f, 0f);
            piece.AddComponent<SphereCollider>().Radius = 0.2f;
        }

        var recognizer = WheelFixtures.GripRating(engine, new GameObject("holder", wheel.Transform), grip);
        return new HazardRig(platform, free, touch, scaler, recognizer);
    }

    /// <summary>A static box; a trigger unless <paramref name="solid"/>.</summary>
    public static GameObject Volume(string name, Vector3 centre, Vector3 size, bool solid = false, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { Layer = 12 };
        go.Transform.Position = centre;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = !solid;
        return go;
    }
}
