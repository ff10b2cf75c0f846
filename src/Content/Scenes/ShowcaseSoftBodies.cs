using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;
using Quendral.Softy;

namespace Content.Scenes;

/// <summary>
/// The soft bodies of the showcase: a star laid out from a picture drawn in code and a jelly block laid out
/// from a grid mesh, each welded by a shape whose object is made after the layout (the shape gathers what is
/// awake when it wakes). Pressing a piece of either breaks it off; a button breaks off every piece of both.
/// </summary>
public static class ShowcaseSoftBodies
{
    /// <summary>The fragments' own layer: the shapes search it for neighbours and nothing else lies on it.</summary>
    public const int FragmentLayer = 14;

    public const float Spacing = 0.2f;

    /// <summary>The picture is drawn 64 pixels square and sampled on 16 columns.</summary>
    public const int StarColumns = 16;

    public const int JellyColumns = 10;

    public const int JellyRows = 6;

    // The collider is the cube drawn, so a press anywhere on a piece takes it. The weld search reaches past a
    // straight neighbour's near face (0.11 away) but not a diagonal one's nearest edge (0.156 away), so only
    // straight neighbours are welded, and the pieces still look like one body.
    private const float PieceSize = 0.18f;
    private const float WeldReach = 0.14f;

    public static readonly Color StarColor = new(1f, 0.84f, 0.2f);

    /// <summary>The star, laid out in the world's x-y plane around <paramref name="position"/>, then turned by <paramref name="turn"/> as a whole.</summary>
    public static SoftyShape Star(Vector3 position, Quaternion turn, Shader lit)
    {
        var layout = new GameObject("Star Layout");
        layout.Transform.Position = position;
        var generator = layout.AddComponent<SoftyGeneratorFromTexture>();
        generator.fragmentTemplate = FragmentTemplate("Star Fragment", lit, kinematic: true);
        generator.texture = StarPicture(64);
        generator.xRow = StarColumns;
        generator.xRowSpacing = Spacing;
        generator.yRowSpacing = Spacing;
        generator.Generate();
        var shape = ShapeOver(layout, "Soft Star", turn);
        Colorize(shape, new Color(1f, 0.45f, 0.1f), new Color(1f, 0.95f, 0.45f), orderByY: false);
        return shape;
    }

    /// <summary>The jelly block, laid out in the world's x-y plane from <paramref name="position"/> up, then turned by <paramref name="turn"/>.</summary>
    public static SoftyShape JellyBlock(Vector3 position, Quaternion turn, Shader lit)
    {
        var layout = new GameObject("Jelly Layout");
        layout.Transform.Position = position;
        var generator = layout.AddComponent<SoftyGeneratorFromMesh>();
        generator.fragmentTemplate = FragmentTemplate("Jelly Fragment", lit, kinematic: false);
        generator.mesh = GridMesh(JellyColumns, JellyRows, Spacing);
        generator.Generate();
        var shape = ShapeOver(layout, "Jelly Block", turn);
        Colorize(shape, new Color(0.1f, 0.55f, 0.3f), new Color(0.55f, 0.95f, 0.85f), orderByY: true);
        return shape;
    }

    /// <summary>A five-pointed star, opaque white on transparent, point up.</summary>
    public static Texture2D StarPicture(int size)
    {
        var texture = new Texture2D(size, size) { Name = "Star" };
        var pixels = new Color32[size * size];
        float outer = size * 0.48f;
        float inner = outer * 0.45f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - (size * 0.5f);
                float dy = y + 0.5f - (size * 0.5f);
                float angle = MathF.Atan2(dx, dy); // 0 straight up
                float sector = MathF.Tau / 5f;
                float within = MathF.Abs((((angle % sector) + sector) % sector) - (sector * 0.5f)) / (sector * 0.5f);
                float reach = inner + ((outer - inner) * within);
                bool inside = MathF.Sqrt((dx * dx) + (dy * dy)) <= reach;
                pixels[(y * size) + x] = inside ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A flat grid of vertices centred on the origin (the generator only reads vertex positions).</summary>
    public static Mesh GridMesh(int columns, int rows, float spacing)
    {
        var vertices = new Vector3[columns * rows];
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                vertices[(c * rows) + r] = new Vector3((c - ((columns - 1) * 0.5f)) * spacing, r * spacing, 0f);
            }
        }

        var mesh = new Mesh { Name = "Jelly Grid" };
        mesh.SetVertices(vertices);
        return mesh;
    }

    /// <summary>A button in the lower part of <paramref name="parent"/> (a rectangle over the canvas) that breaks off every piece of the shapes.</summary>
    public static Button BreakAllButton(Transform parent, params SoftyShape[] shapes)
    {
        var image = new GameObject("Break All", parent).AddComponent<Image>();
        image.Texture = ContentTextures.RoundedRect(120, 40, 18f);
        image.Color = new Color(0.85f, 0.25f, 0.3f);
        image.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(360f, 120f));
        var button = image.GameObject.AddComponent<Button>();
        foreach (var shape in shapes)
        {
            button.OnClick.AddPersistentListener(shape.BreakAllFragments);
        }

        var label = new GameObject("Label", image.Transform).AddComponent<Text>();
        label.Value = "Break all";
        label.FontSize = 52f;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.RectTransform.Stretch();
        return button;
    }

    // The shape welds what is awake when it wakes, and a scene wakes its objects in the order they were made: so
    // the shape's object is made after the fragments, and the layout is put under it.
    private static SoftyShape ShapeOver(GameObject layout, string name, Quaternion turn)
    {
        var root = new GameObject(name);
        root.Transform.Position = layout.Transform.Position;
        layout.Transform.SetParent(root.Transform, true);
        root.Transform.Rotation = turn;
        var shape = root.AddComponent<SoftyShape>();
        shape.softyFragmentMask = 1 << FragmentLayer;
        shape.raycastRadius = WeldReach;
        return shape;
    }

    private static void Colorize(SoftyShape shape, Color from, Color to, bool orderByY)
    {
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        var colorizer = shape.GameObject.AddComponent<SoftyShapeColorizer>();
        colorizer.softyShape = shape;
        colorizer.gradient = gradient;
        colorizer.orderByY = orderByY;
    }

    private static Template FragmentTemplate(string name, Shader lit, bool kinematic)
    {
        var material = new Material(lit) { Name = name, Color = Color.White };
        var mesh = PrimitiveMeshes.Box(new Vector3(PieceSize), name);
        var config = new SoftyJointConfig();
        return new Template(name, () =>
        {
            var go = new GameObject(name) { Layer = FragmentLayer };
            var body = go.AddComponent<Body>();
            body.Mass = 0.2f;
            body.IsKinematic = kinematic;

            // The pieces stay in the stage's plane, as the racers stay in their lanes: a wall one piece thick
            // would otherwise topple toward or away from the camera.
            body.Constraints = BodyConstraints.FreezePositionX;
            go.AddComponent<BoxCollider>().Size = new Vector3(PieceSize);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            var fragment = go.AddComponent<SoftyFragment>();
            fragment.body = body;
            fragment.renderer = renderer;
            fragment.jointConfig = config;
            go.AddComponent<BreakOnPress>().fragment = fragment;
            return go;
        });
    }
}
