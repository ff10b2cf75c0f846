using Content.Course;
using Content.Templates;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace Content.Scenes;

/// <summary>
/// The race seen from the side: the camera stands at +x looking toward −x, so the race (+z) runs left to
/// right and the opponent's lane (x = −4) lies behind the player's (x = 0).
/// </summary>
public static class RaceScene
{
    /// <summary>The sky the race opens under, before its level's environment is loaded.</summary>
    public static readonly Color MeadowSky = CourseEnvironment.Meadow.Sky;
    public static readonly Color MeadowStartPad = new(0.74f, 0.54f, 0.36f);
    public static readonly Color PlayerColor = new(0.15f, 0.40f, 0.95f);
    public static readonly Color OpponentColor = new(0.92f, 0.20f, 0.18f);

    public const float PlayerLaneX = 0f;
    public const float OpponentLaneX = -4f;

    /// <summary>Every course piece is this wide, centred on its lane.</summary>
    public const float PieceWidth = 3f;

    /// <summary>The start pad runs from here to <see cref="CourseStartZ"/>, under both lanes; the vehicles stand on it at z = 0.</summary>
    public const float StartPadBackZ = -2.5f;

    public const float CourseStartZ = 1.2f;

    public static void Build(Scene scene, ContentData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(16f, 3.6f, -1.5f), Rotations.Euler(7f, -90f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = MeadowSky;
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 300f;
        camera.CullingMask = ~(1 << Veilshift.TransitionScreen.veilshiftLayer);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -60f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.9f);
        light.Intensity = 0.85f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f);

        var lit = Shader.Find(Shader.StandardName)!;
        BuildCourse(lit);

        ContentLayers.ApplyCollisionMatrix();
        var racer = VehicleTemplate.Player(PlayerLaneX, new Material(lit) { Name = "Player Body", Color = PlayerColor }, data.GameStateEvents);
        var player = racer.Root;
        HazardContent.CatchUp(racer);
        var opponent = VehicleTemplate.Opponent(OpponentLaneX, new Material(lit) { Name = "Opponent Body", Color = OpponentColor }, data.GameStateEvents);

        // After the vehicles, so that a piece looking for the player's vehicle finds it before the course.
        var levelEnd = CourseContent.BuildCourse(data).levelEnd!;
        var finishLine = levelEnd.Find("FinishLine")!;
        OpponentWheels.Build(opponent, new Material(lit) { Name = "Opponent Wheel", Color = OpponentColor }, data, finishLine);
        var channels = RaceChannels.For(Engine.RequireCurrent());
        var progress = RacerStatus.Build(racer, opponent, finishLine, channels.FinishPoint);
        RaceCameras.Build(RaceCamera.Build(cameraObject, racer), racer, finishLine, data);
        var hud = RaceHud.Build();
        RaceDisplay.Build(hud, data.LevelSystem, progress, channels, opponent.Root.GetComponent<FreezeActor>());
        PublisherGlue.Build(data, lit);

        // Fresh with every level: the main scene is loaded again on each level change, and with it a manager
        // whose result is open and which raises play at its start.
        var state = new GameObject("GameStateManager");
        var manager = state.AddComponent<GameStateManager>();
        manager.persistAcrossScenes = false;
        manager.gameStateEvents = data.GameStateEvents;
        manager.levelSystem = data.LevelSystem;
        RaceDrawing.Build(hud, player, manager, data.LevelSystem, lit);
        racer.UseGripOfWheel();
        RaceOutcome.Build(hud, racer, manager, data, levelEnd);
        RewardPanel.Build(hud.GetComponentInChildren<Quendral.UI.GameMenu>(true)!, channels);
        SettingsMenu.Build(hud, channels);
        RaceHaptics.Build(data, channels);
        RaceSounds.Build(data, racer);
        _ = state.AddComponent<TimeMotionHandler>();
    }

    // The start pad lies under both lanes; the course generator lays the level's pieces on from its far end.
    private static void BuildCourse(Shader lit)
    {
        var padMaterial = new Material(lit) { Name = "Start Pad", Color = MeadowStartPad };
        float padLength = CourseStartZ - StartPadBackZ;
        float padLeft = OpponentLaneX - (PieceWidth * 0.5f);
        float padRight = PlayerLaneX + (PieceWidth * 0.5f);
        var pad = Solid("StartPad", PrimitiveMeshes.Box(new Vector3(padRight - padLeft, 1f, padLength)), padMaterial);
        pad.Transform.Position = new Vector3((padLeft + padRight) * 0.5f, -0.5f, (StartPadBackZ + CourseStartZ) * 0.5f);
        pad.Layer = ContentLayers.Ground;
        pad.AddComponent<BoxCollider>().Size = new Vector3(padRight - padLeft, 1f, padLength);
    }

    private static GameObject Solid(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
