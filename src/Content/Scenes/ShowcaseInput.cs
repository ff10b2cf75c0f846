using Platform.Audio;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace Content.Scenes;

/// <summary>
/// The player input record in the showcase: the drag joystick fills it every frame, a ball on a walled shelf
/// rolls by its axes (a drag to the right rolls it to the screen's right, a drag up rolls it into the screen),
/// and every tap plays a bounce.
/// </summary>
public static class ShowcaseInput
{
    public const float ShelfLength = 6f;

    public const float ShelfDepth = 1.6f;

    public const float BallRadius = 0.35f;

    public static readonly Color BallColor = new(0.2f, 0.45f, 0.9f);

    /// <summary>The shelf runs along world z (the side view's left to right) around <paramref name="shelfCentre"/>, with its top there.</summary>
    public static PlayerInputData Build(Shader lit, Vector3 shelfCentre)
    {
        var record = new PlayerInputData();
        var joystickObject = new GameObject("Drag Joystick");
        var joystick = joystickObject.AddComponent<ScreenSpaceJoytick>();
        var provider = joystickObject.AddComponent<InputProviderSsJoystick>();
        provider.joystick = joystick;
        provider.playerInputData = record;

        var wood = new Material(lit) { Name = "Shelf", Color = new Color(0.55f, 0.4f, 0.25f) };
        float halfLength = ShelfLength / 2f;
        float halfDepth = ShelfDepth / 2f;
        Block("Ball Shelf", shelfCentre + new Vector3(0f, -0.15f, 0f), new Vector3(ShelfDepth, 0.3f, ShelfLength), wood);
        Block("Shelf Wall Left", shelfCentre + new Vector3(0f, 0.3f, -halfLength), new Vector3(ShelfDepth, 0.6f, 0.2f), wood);
        Block("Shelf Wall Right", shelfCentre + new Vector3(0f, 0.3f, halfLength), new Vector3(ShelfDepth, 0.6f, 0.2f), wood);
        Block("Shelf Wall Back", shelfCentre + new Vector3(-halfDepth, 0.3f, 0f), new Vector3(0.2f, 0.6f, ShelfLength), wood);
        Block("Shelf Wall Front", shelfCentre + new Vector3(halfDepth, 0.1f, 0f), new Vector3(0.2f, 0.2f, ShelfLength), wood);

        var ball = new GameObject("Input Ball");
        ball.Transform.Position = shelfCentre + new Vector3(0f, BallRadius, 0f);
        ball.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(BallRadius);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Input Ball", Color = BallColor };
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var body = ball.AddComponent<Body>();
        body.Mass = 1f;
        body.Drag = 1.5f;
        var roller = ball.AddComponent<InputBallRoller>();
        roller.input = record;
        roller.body = body;
        roller.right = Vector3.UnitZ;
        roller.forward = -Vector3.UnitX;
        var sound = ball.AddComponent<AudioSource>();
        sound.Clip = ContentSounds.Bounce;
        var listener = ball.AddComponent<InputDataListener>();
        listener.inputData = record;
        listener.OnTapped.AddPersistentListener(sound.Play);
        return record;
    }

    private static void Block(string name, Vector3 centre, Vector3 size, Material material)
    {
        var block = new GameObject(name);
        block.Transform.Position = centre;
        block.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(size);
        block.AddComponent<MeshRenderer>().SharedMaterial = material;
        block.AddComponent<BoxCollider>().Size = size;
    }
}
