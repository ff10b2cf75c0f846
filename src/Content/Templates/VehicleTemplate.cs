using Content.Scenes;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using Platform.Splines;
using Quendral.Sovanth;
using QuendralCore;
using QuendralCore.Core;

namespace Content.Templates;

/// <summary>
/// A racer's vehicle. The root is the main body (mass 2, x and every rotation frozen) with a small chassis box,
/// the character on top, <see cref="WheelPlatform"/> and the ground probe ("RayPos" marks its origin and the
/// centre line of the wheel's plane). Its child "Wheel" is the wheel body (mass 1, turning only about x) on a
/// motorised hinge to the root, with the ground push and the relay that tells the push about every contact with
/// the ground (the player's grip rating comes with the drawing pad). Under the wheel stand the wheel shape's root
/// "WheelShapeRoot", under which the laid colliders' holder hangs, the spline's attach parent
/// "SplineAttachParent" and the "Pivot" that turns the drawing's x-y plane into the world's y-z plane.
/// Both bodies stay kinematic until the race starts.
/// </summary>
public sealed class VehicleTemplate
{
    /// <summary>The wheel's centre stands this high above the vehicle's start, so a drawn circle of about this radius touches the pad.</summary>
    public const float WheelHeight = 0.9f;

    /// <summary>The motor's target spin in degrees per second: 8 radians a second, so a wheel of radius 1 rolls about 8 units a second.</summary>
    public const float MotorTargetVelocity = 460f;

    /// <summary>The player's motor torque. The opponent's has no value here: its strength settings give it for the level.</summary>
    public const float PlayerMotorForce = 40f;

    private VehicleTemplate(GameObject root)
    {
        Root = root;
        Body = root.GetComponent<Body>()!;
        Platform = root.GetComponent<WheelPlatform>()!;
        RailFinder = root.GetComponent<RailFinder>()!;
        var wheel = root.Transform.Find("Wheel")!;
        Wheel = wheel.GameObject.GetComponent<Body>()!;
        Hinge = wheel.GameObject.GetComponent<HingeJoint>()!;
        ForceController = wheel.GameObject.GetComponent<WheelForceController>()!;
        GroundRelay = wheel.GameObject.GetComponent<BasicInteractableLayer>()!;
        WheelShapeRoot = wheel.Find("WheelShapeRoot")!;
        AttachParent = WheelShapeRoot.Find("SplineAttachParent")!;
        Pivot = WheelShapeRoot.Find("Pivot")!;
        RayPos = root.Transform.Find("RayPos")!;
        Lift = root.GetComponent<PlayerColliderForceController>();
    }

    public GameObject Root { get; }

    public Body Body { get; }

    public WheelPlatform Platform { get; }

    public RailFinder RailFinder { get; }

    public Body Wheel { get; }

    public HingeJoint Hinge { get; }

    public WheelForceController ForceController { get; }

    public BasicInteractableLayer GroundRelay { get; }

    /// <summary>
    /// Hands the ground push the wheel's grip rating once the drawing has put it on the player's wheel: the push is
    /// as strong as the rating says.
    /// </summary>
    public void UseGripOfWheel()
    {
        if (Wheel.GetComponent<RailFrictionRecognizer>() is { } rating)
        {
            ForceController.railFrictionRecognizer = rating;
        }
    }

    public Transform WheelShapeRoot { get; }

    public Transform AttachParent { get; }

    public Transform Pivot { get; }

    /// <summary>The probe's origin, on the drawn shape's plane, which also marks the centre line for the lift.</summary>
    public Transform RayPos { get; }

    /// <summary>The lift for a new drawn shape; the player's vehicle only.</summary>
    public PlayerColliderForceController? Lift { get; }

    /// <summary>The player's vehicle: blue, tag "Player", its wheel on layer PlayerWheel, with the lift for new drawn shapes.</summary>
    public static VehicleTemplate Player(float laneX, Material body, GameStateEvents? gameStateEvents) =>
        Build("Player", ContentTags.Player, ContentLayers.PlayerWheel, laneX, body, PlayerMotorForce, gameStateEvents, isPlayer: true);

    /// <summary>The opponent's vehicle: red, tag "Enemy", its wheel on layer EnemyWheel.</summary>
    public static VehicleTemplate Opponent(float laneX, Material body, GameStateEvents? gameStateEvents) =>
        Build("Opponent", ContentTags.Enemy, ContentLayers.EnemyWheel, laneX, body, 0f, gameStateEvents, isPlayer: false);

    /// <summary>
    /// Mounts a round wheel shape of <paramref name="radius"/> on the pivot: a tube along a circle and a ring of
    /// small colliders on the wheel layer, so a vehicle without a drawn wheel can still roll.
    /// </summary>
    public void MountCircle(float radius, Material tube, int segments = 24)
    {
        ArgumentNullException.ThrowIfNull(tube);
        int layer = Wheel.GameObject.Layer;
        var shape = EngineObject.Instantiate(RaceDrawing.WheelShapeTemplate(Root.Name + " Wheel Shape", tube), AttachParent);
        shape.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        AttachParent.SetPositionAndRotation(Pivot.Position, Pivot.Rotation);
        var points = new SplinePoint[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            points[i] = new SplinePoint(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f));
        }

        // The spline builds its tube when it starts, once its consumers are awake.
        shape.GetComponent<Spline>()!.SetPoints(points);

        var holder = new GameObject("Colliders Parent", WheelShapeRoot) { Layer = layer };
        for (int i = 0; i < segments; i++)
        {
            var piece = new GameObject("Sphere", holder.Transform) { Layer = layer };
            piece.Transform.Position = shape.Transform.TransformPoint(points[i].Position);
            piece.AddComponent<SphereCollider>().Radius = 0.12f;
        }
    }

    private static VehicleTemplate Build(string name, string tag, int wheelLayer, float laneX, Material bodyMaterial, float motorForce, GameStateEvents? gameStateEvents, bool isPlayer)
    {
        ArgumentNullException.ThrowIfNull(bodyMaterial);

        // Wired whole before anything wakes, as a scene build does, also when made outside one.
        using var wake = Engine.RequireCurrent().DeferWake();
        var root = new GameObject(name) { Tag = tag, Layer = ContentLayers.Vehicle };
        root.Transform.Position = new Vector3(laneX, WheelHeight, 0f);
        var chassis = root.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(0.6f, 0.3f, 0.9f);
        chassis.Center = new Vector3(0f, 0.05f, 0f);
        var body = root.AddComponent<Body>();
        body.Mass = 2f;
        body.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation;
        body.IsKinematic = true;
        BuildCharacter(root.Transform, bodyMaterial);

        var wheelObject = new GameObject("Wheel", root.Transform) { Layer = wheelLayer };
        var wheel = wheelObject.AddComponent<Body>();
        wheel.Mass = 1f;
        wheel.Constraints = BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ;
        wheel.IsKinematic = true;
        var hinge = wheelObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = body;
        hinge.Axis = Vector3.UnitX;
        hinge.Motor = new JointMotor { Force = motorForce, TargetVelocity = MotorTargetVelocity };
        hinge.UseMotor = true;

        var shapeRoot = new GameObject("WheelShapeRoot", wheelObject.Transform) { Layer = wheelLayer };
        _ = new GameObject("SplineAttachParent", shapeRoot.Transform) { Layer = wheelLayer };
        var pivot = new GameObject("Pivot", shapeRoot.Transform) { Layer = wheelLayer };
        pivot.Transform.LocalPosition = new Vector3(RaceDrawing.PivotOffsetX, 0f, 0f);
        pivot.Transform.LocalRotation = Rotations.Euler(0f, -90f, 0f);

        // The player's drawing brings the grip rating with the pad (and resets the shape's root for each new
        // drawing); the opponent's wheel is rated here.
        var push = wheelObject.AddComponent<WheelForceController>();
        if (!isPlayer)
        {
            var holder = shapeRoot.AddComponent<RailHolder>();
            shapeRoot.AddComponent<RailScaler>();
            var rating = WheelGrip.For(Engine.RequireCurrent()).AddRating(wheelObject, holder);

            // The information log tells the player's grip; the opponent's premade wheels would only crowd it.
            rating.log = false;
            push.railFrictionRecognizer = rating;
        }

        push.wheelHinge = hinge;
        push.wheelBody = wheel;
        var relay = wheelObject.AddComponent<BasicInteractableLayer>();
        relay.layer = ContentLayers.GroundMask;
        relay.collisionEnterEvent.AddPersistentListener(push.OnCollidedWithGround);
        relay.collisionStayEvent.AddPersistentListener(push.OnCollidedWithGround);

        var platform = root.AddComponent<WheelPlatform>();
        platform.body = body;
        platform.wheelBody = wheel;
        platform.wheelHinge = hinge;

        var rayPos = new GameObject("RayPos", root.Transform);
        rayPos.Transform.LocalPosition = new Vector3(RaceDrawing.PivotOffsetX, 0f, 0f);
        var finder = root.AddComponent<RailFinder>();
        finder.rayPos = rayPos.Transform;
        finder.railRayLayer = ContentLayers.GroundMask;

        if (isPlayer)
        {
            var lift = root.AddComponent<PlayerColliderForceController>();
            lift.railFinder = finder;
            lift.rayPos = rayPos.Transform;
            lift.body = body;
        }

        // The race starts with the first mounted wheel; until then the vehicle waits where it stands.
        var start = root.AddComponent<GameStateEventsListener>();
        start.gameStateEvents = gameStateEvents;
        start.OnGameStartedEvent.AddPersistentListener(() =>
        {
            body.IsKinematic = false;
            wheel.IsKinematic = false;
        });
        return new VehicleTemplate(root);
    }

    // A rounded block with two eyes that look toward the camera (+x), standing over the wheel.
    private static void BuildCharacter(Transform root, Material bodyMaterial)
    {
        var white = new Material(bodyMaterial.Shader) { Name = "Eye White", Color = new Color(1f, 1f, 1f) };
        var black = new Material(bodyMaterial.Shader) { Name = "Eye Pupil", Color = new Color(0.08f, 0.08f, 0.1f) };
        var character = Solid("Character", PrimitiveMeshes.Box(new Vector3(0.7f, 0.55f, 0.9f)), bodyMaterial, root);
        character.Transform.LocalPosition = new Vector3(0f, 0.42f, 0f);
        var top = Solid("Character Top", PrimitiveMeshes.Cylinder(0.45f, 0.7f), bodyMaterial, character.Transform);
        top.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        top.Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
        foreach (float z in (ReadOnlySpan<float>)[-0.17f, 0.23f])
        {
            var eye = Solid("Eye", PrimitiveMeshes.Cylinder(0.12f, 0.04f), white, character.Transform);
            eye.Transform.LocalPosition = new Vector3(0.36f, 0.12f, z);
            var pupil = Solid("Pupil", PrimitiveMeshes.Cylinder(0.06f, 0.04f), black, eye.Transform);
            pupil.Transform.LocalPosition = new Vector3(0.02f, 0f, 0.04f);
        }
    }

    private static GameObject Solid(string name, Mesh mesh, Material material, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
