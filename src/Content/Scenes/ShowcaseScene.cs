using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;

namespace Content.Scenes;

/// <summary>
/// A stage for the toolkits that no level uses: seen from the side like the race (the camera at +x looking
/// toward −x, so +z runs left to right), over a plain ground. Reached only from test runs; it is not a level.
/// Each exhibit lives in a builder of its own and stands at a stop of its own along z; the arrow buttons at the
/// top move the camera from stop to stop (<see cref="ShowcaseStations"/>).
/// </summary>
public static class ShowcaseScene
{
    public static readonly Color Sky = new(0.80f, 0.88f, 0.96f);
    public static readonly Color GroundColor = new(0.62f, 0.74f, 0.52f);

    /// <summary>The camera's position: the middle of a stop is (0, <see cref="StageCentreY"/>, its z), seen from this far along +x.</summary>
    public const float CameraDistance = 20f;

    public const float StageCentreY = 4.5f;

    /// <summary>The stops, left to right along the stage, far enough apart that one never shows in another's view.</summary>
    public const int RopesStop = 0;
    public const int SoftBodiesStop = 1;
    public const int RailsStop = 2;
    public const int PathsStop = 3;

    public static readonly string[] StopNames = ["Ropes", "Soft bodies", "Rails and input", "Paths"];

    /// <summary>Turns a layout made in the world's x-y plane to face the side camera: its +x runs along +z.</summary>
    public static readonly Quaternion FaceCamera = Rotations.Euler(0f, -90f, 0f);

    public static float StopZ(int stop) => stop * 20f;

    public static void Build(Scene scene, ContentData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(CameraDistance, StageCentreY, 0f), Rotations.Euler(0f, -90f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Sky;
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(40f, -70f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 0.85f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f);

        var lit = Shader.Find(Shader.StandardName)!;
        var groundSize = new Vector3(40f, 1f, 110f);
        var ground = Solid("Ground", PrimitiveMeshes.Box(groundSize), new Material(lit) { Name = "Showcase Ground", Color = GroundColor });
        ground.Transform.Position = new Vector3(-10f, -0.5f, 30f);
        ground.AddComponent<BoxCollider>().Size = groundSize;

        var canvasObject = new GameObject("Showcase Canvas");
        HudWidgets.ScaleToScreen(canvasObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        var stopUi = new GameObject?[StopNames.Length];

        // One block per exhibit.
        ShowcaseRopes.Build(lit);

        float softZ = StopZ(SoftBodiesStop);
        var star = ShowcaseSoftBodies.Star(new Vector3(0f, 7.5f, softZ), FaceCamera, lit);
        var jelly = ShowcaseSoftBodies.JellyBlock(new Vector3(0f, 0.1f, softZ + 1.5f), FaceCamera, lit);
        stopUi[SoftBodiesStop] = StopPanel("Soft Bodies UI", canvas);
        ShowcaseSoftBodies.BreakAllButton(stopUi[SoftBodiesStop]!.Transform, star, jelly);

        float railsZ = StopZ(RailsStop);
        stopUi[RailsStop] = StopPanel("Rails UI", canvas);
        // A rail runs right of its pivot as far as the stroke ran across the pad (up to about 3.2 units for the pad's
        // whole width): the pivots stand far enough left that both rails stay in view side by side.
        ShowcaseRails.Build(canvas, stopUi[RailsStop]!.Transform, lit, new Vector3(0f, 6f, railsZ), new Vector3(0f, 7.5f, railsZ + ShowcaseRails.LeftPivotZ), new Vector3(0f, 7.5f, railsZ + ShowcaseRails.RightPivotZ), FaceCamera);
        ShowcaseInput.Build(lit, new Vector3(0f, 3.2f, railsZ));

        // The path tools' two pads keep a canvas of their own, shown only at their stop.
        var pathsCanvas = ShowcasePaths.NewCanvas();
        ShowcasePaths.Build(pathsCanvas, lit, new Vector3(-6f, 0f, StopZ(PathsStop)), FaceCamera);
        stopUi[PathsStop] = pathsCanvas.GameObject;

        Stations(canvas, cameraObject.Transform, stopUi);
    }

    /// <summary>An object that shows <paramref name="mesh"/> in <paramref name="material"/>.</summary>
    public static GameObject Solid(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>A rectangle over the whole canvas for the interface of one stop.</summary>
    public static GameObject StopPanel(string name, Canvas canvas)
    {
        var panel = new GameObject(name, canvas.Transform).AddComponent<RectTransform>();
        panel.Stretch();
        return panel.GameObject;
    }

    private static void Stations(Canvas canvas, Transform camera, GameObject?[] stopUi)
    {
        var stations = canvas.GameObject.AddComponent<ShowcaseStations>();
        stations.cameraTransform = camera;
        stations.names = StopNames;
        stations.stationUi = stopUi;
        stations.stationZ = new float[StopNames.Length];
        for (int i = 0; i < StopNames.Length; i++)
        {
            stations.stationZ[i] = StopZ(i);
        }

        var label = new GameObject("Stop Name", canvas.Transform).AddComponent<Text>();
        label.FontSize = 56f;
        label.Color = new Color(0.15f, 0.2f, 0.3f);
        label.RaycastTarget = false;
        label.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 100f));
        stations.label = label;
        Arrow("Previous Stop", "<", canvas.Transform, new Vector2(0f, 1f), new Vector2(40f, -30f)).OnClick.AddPersistentListener(stations.Previous);
        Arrow("Next Stop", ">", canvas.Transform, new Vector2(1f, 1f), new Vector2(-40f, -30f)).OnClick.AddPersistentListener(stations.Next);
    }

    private static Button Arrow(string name, string glyph, Transform canvas, Vector2 corner, Vector2 offset)
    {
        var image = new GameObject(name, canvas).AddComponent<Image>();
        image.Texture = ContentTextures.Disc;
        image.Color = new Color(1f, 1f, 1f, 0.9f);
        image.RectTransform.Set(corner, corner, offset, new Vector2(120f, 120f));
        var button = image.GameObject.AddComponent<Button>();
        var text = new GameObject("Glyph", image.Transform).AddComponent<Text>();
        text.Value = glyph;
        text.FontSize = 70f;
        text.Color = new Color(0.15f, 0.2f, 0.3f);
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        return button;
    }
}
