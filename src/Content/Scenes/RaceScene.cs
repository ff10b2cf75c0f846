namespace Content;

/// <summary>
/// The race seen from the side: the camera stands at +x looking toward −x, so the race (+z) runs left to
/// right and the opponent's lane (x = −4) lies behind the player's (x = 0).
/// </summary>
public static class RaceScene
{
    public static readonly Color MeadowSky = new(0.56f, 0.80f, 0.96f);
    public static readonly Color MeadowGround = new(0.42f, 0.70f, 0.33f);
    public static readonly Color MeadowPiece = new(0.55f, 0.80f, 0.38f);
    public static readonly Color MeadowPieceAlternate = new(0.47f, 0.74f, 0.34f);
    public static readonly Color MeadowStartPad = new(0.88f, 0.78f, 0.52f);
    public static readonly Color PlayerColor = new(0.15f, 0.40f, 0.95f);
    public static readonly Color OpponentColor = new(0.92f, 0.20f, 0.18f);

    public const float PlayerLaneX = 0f;
    public const float OpponentLaneX = -4f;

    /// <summary>Every course piece is this wide, centred on its lane.</summary>
    public const float PieceWidth = 3f;

    public const float PieceLength = 20f;

    /// <summary>Slopes climb or fall this much over one piece.</summary>
    public const float SlopeRise = 2f;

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

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -60f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.9f);
        light.Intensity = 0.85f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f);

        var lit = Shader.Find(Shader.StandardName)!;
        BuildCourse(lit);

        var player = Vehicle("Player", "Player", PlayerLaneX, PlayerColor, lit);
        Vehicle("Opponent", "Enemy", OpponentLaneX, OpponentColor, lit);
        var hud = RaceHud.Build(data.LevelSystem);
        PublisherGlue.Build(data, lit);

        // Fresh with every level: the main scene is loaded again on each level change, and with it a manager
        // whose result is open and which raises play at its start.
        var state = new GameObject("GameStateManager");
        var manager = state.AddComponent<GameStateManager>();
        manager.persistAcrossScenes = false;
        manager.gameStateEvents = data.GameStateEvents;
        manager.levelSystem = data.LevelSystem;
        RaceDrawing.Build(hud, player, manager, data.LevelSystem, lit);
    }

    // Until the course generator lays out a level, both lanes get the same few pieces: flat, a slope up,
    // flat on top, a slope down and flat again, behind a start pad wide enough for both lanes.
    private static void BuildCourse(Shader lit)
    {
        var meadow = new Material(lit) { Name = "Meadow Ground", Color = MeadowGround };
        var backdrop = Solid("Meadow", PrimitiveMeshes.Box(new Vector3(120f, 1f, 400f)), meadow);
        backdrop.Transform.Position = new Vector3(-30f, -3.5f, 150f);

        var padMaterial = new Material(lit) { Name = "Start Pad", Color = MeadowStartPad };
        float padLength = CourseStartZ - StartPadBackZ;
        float padLeft = OpponentLaneX - (PieceWidth * 0.5f);
        float padRight = PlayerLaneX + (PieceWidth * 0.5f);
        var pad = Solid("StartPad", PrimitiveMeshes.Box(new Vector3(padRight - padLeft, 1f, padLength)), padMaterial);
        pad.Transform.Position = new Vector3((padLeft + padRight) * 0.5f, -0.5f, (StartPadBackZ + CourseStartZ) * 0.5f);
        pad.Layer = 8;

        Material[] tones =
        [
            new Material(lit) { Name = "Meadow Piece", Color = MeadowPiece },
            new Material(lit) { Name = "Meadow Piece Alternate", Color = MeadowPieceAlternate },
        ];
        var flat = PrimitiveMeshes.Box(new Vector3(PieceWidth, 1f, PieceLength), "Flat");
        var high = PrimitiveMeshes.Box(new Vector3(PieceWidth, 1f + SlopeRise, PieceLength), "Flat High");
        var up = PrimitiveMeshes.Ramp(new Vector3(PieceWidth, 1f, PieceLength), SlopeRise, "Slope Up");
        var down = PrimitiveMeshes.Ramp(new Vector3(PieceWidth, 1f + SlopeRise, PieceLength), -SlopeRise, "Slope Down");
        foreach (float laneX in (ReadOnlySpan<float>)[PlayerLaneX, OpponentLaneX])
        {
            string lane = laneX == PlayerLaneX ? "Player" : "Opponent";
            float z = CourseStartZ;
            Piece(lane + " Flat 1", flat, tones[0], laneX, 0f, 1f, ref z);
            Piece(lane + " Slope Up", up, tones[1], laneX, 0f, 1f, ref z);
            Piece(lane + " Flat 2", high, tones[0], laneX, SlopeRise, 1f + SlopeRise, ref z);
            Piece(lane + " Slope Down", down, tones[1], laneX, SlopeRise, 1f + SlopeRise, ref z);
            Piece(lane + " Flat 3", flat, tones[0], laneX, 0f, 1f, ref z);
        }
    }

    // Lays a piece whose top starts at height startTop from z onward, and moves z to its far end.
    private static void Piece(string name, Mesh mesh, Material material, float laneX, float startTop, float thickness, ref float z)
    {
        var piece = Solid(name, mesh, material);
        piece.Transform.Position = new Vector3(laneX, startTop - (thickness * 0.5f), z + (PieceLength * 0.5f));
        piece.Layer = 8;
        z += PieceLength;
    }

    private static GameObject Vehicle(string name, string tag, float laneX, Color color, Shader lit)
    {
        var body = new Material(lit) { Name = name + " Body", Color = color };
        var tyre = new Material(lit) { Name = "Tyre", Color = new Color(0.15f, 0.15f, 0.17f) };
        var root = new GameObject(name) { Tag = tag, Layer = 11 };
        root.Transform.Position = new Vector3(laneX, 0f, 0f);
        var chassis = Solid("Chassis", PrimitiveMeshes.Box(new Vector3(1f, 0.7f, 1.8f)), body);
        chassis.Transform.SetParent(root.Transform, false);
        chassis.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        var cabin = Solid("Character", PrimitiveMeshes.Box(new Vector3(0.8f, 0.6f, 0.8f)), body);
        cabin.Transform.SetParent(root.Transform, false);
        cabin.Transform.LocalPosition = new Vector3(0f, 1.9f, -0.2f);
        var wheel = Solid("Wheel", PrimitiveMeshes.Cylinder(0.9f, 0.5f), tyre);
        wheel.Transform.SetParent(root.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        return root;
    }

    private static GameObject Solid(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
