namespace Content;

/// <summary>
/// A stage for the toolkits that no level uses: seen from the side like the race (the camera at +x looking
/// toward −x, so +z runs left to right), over a plain ground. Reached only from test runs; it is not a level.
/// Each exhibit lives in a builder of its own and is called from <see cref="Build"/>.
/// </summary>
public static class ShowcaseScene
{
    public static readonly Color Sky = new(0.80f, 0.88f, 0.96f);
    public static readonly Color GroundColor = new(0.62f, 0.74f, 0.52f);

    /// <summary>The camera's position: the middle of the stage is (0, <see cref="StageCentreY"/>, 0), seen from this far along +x.</summary>
    public const float CameraDistance = 20f;

    public const float StageCentreY = 4.5f;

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
        var ground = Solid("Ground", PrimitiveMeshes.Box(new Vector3(40f, 1f, 60f)), new Material(lit) { Name = "Showcase Ground", Color = GroundColor });
        ground.Transform.Position = new Vector3(-10f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 60f);

        // One line per exhibit.
        ShowcaseRopes.Build(lit);
        ShowcasePaths.Build(ShowcasePaths.NewCanvas(), lit, new Vector3(-6f, 0f, 0f), Rotations.Euler(0f, -90f, 0f));
    }

    /// <summary>An object that shows <paramref name="mesh"/> in <paramref name="material"/>.</summary>
    public static GameObject Solid(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
