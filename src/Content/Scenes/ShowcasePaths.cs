using Platform.Core;
using Platform.Mathematics;
using Platform.Paths;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;
using Quendral.Draw;

namespace Content.Scenes;

/// <summary>
/// The Bezier-path tools in the showcase, laid out in one plane (its x-y plane turned by a facing rotation, so it
/// faces whatever camera the stage has) around a point on the ground:
/// <list type="bullet">
/// <item>a multi-stroke pad at the lower left whose strokes become striped slabs; at the end of the budget the
/// strokes touching the first hang on a pivot up on the left and the others drop to the ground below;</item>
/// <item>a one-stroke pad at the lower right whose drawing rewrites a path hung on a pivot up on the right, with
/// marker balls along it;</item>
/// <item>a draw field on the ground to the right, on which a held pointer draws a path with a ray drawer.</item>
/// </list>
/// </summary>
public static class ShowcasePaths
{
    /// <summary>The draw field's layer: only the ray drawer casts against it.</summary>
    public const int DrawFieldLayer = 16;

    public const float StrokeHalfWidth = 0.08f;

    /// <summary>The multi-stroke builder's extra scale: a canvas unit is 0.0075 world units, the pad's budget 9.</summary>
    public const float StrokeScale = 1.5f;

    public static readonly Color StrokeColor = new(0.20f, 0.50f, 0.95f);
    public static readonly Color StrokeSideColor = new(0.10f, 0.22f, 0.45f);
    public static readonly Color HungPathColor = new(0.95f, 0.45f, 0.10f);
    public static readonly Color MarkerColor = new(1.00f, 0.85f, 0.10f);
    public static readonly Color RayPathColor = new(0.65f, 0.20f, 0.75f);
    public static readonly Color FieldColor = new(0.93f, 0.88f, 0.72f);
    public static readonly Color PadLineColor = new(0.10f, 0.25f, 0.55f, 0.9f);

    /// <summary>The pads' rectangles on the canvas (offset from its lower-left corner, size), in canvas units.</summary>
    public static readonly Vector2 MultiPadOffset = new(20f, 20f);
    public static readonly Vector2 MultiPadSize = new(640f, 380f);
    public static readonly Vector2 SinglePadOffset = new(680f, 20f);
    public static readonly Vector2 SinglePadSize = new(380f, 380f);

    /// <summary>The pivots and the multi-stroke template, relative to the exhibit's ground point: along the plane's right, up, toward the viewer.</summary>
    /// <remarks>The pivots stand below the top edge of the view and clear of the arrow buttons, so what hangs from them stays in view.</remarks>
    public static readonly Vector3 MultiPivot = new(-2.8f, 10.4f, 0f);
    public static readonly Vector3 MultiTemplate = new(-5f, 0f, 0f);
    public static readonly Vector3 SinglePivot = new(1.2f, 10.4f, 0f);

    /// <summary>The one-stroke pad's shortest stroke: a natural arch across its 380 units is about 500 long.</summary>
    public const float SinglePadMinLength = 250f;
    public static readonly Vector3 FieldCentre = new(2.75f, 0f, -1f);
    public static readonly Vector3 FieldSize = new(4.5f, 0.04f, 8f);

    /// <summary>A screen canvas at the game's reference resolution.</summary>
    public static Canvas NewCanvas()
    {
        var go = new GameObject("Paths Canvas");
        HudWidgets.ScaleToScreen(go);
        return go.AddComponent<Canvas>();
    }

    /// <summary>Places the exhibits around <paramref name="ground"/>, their plane turned by <paramref name="facing"/>.</summary>
    public static void Build(Canvas canvas, Shader lit, Vector3 ground, Quaternion facing)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(lit);
        MultiStroke(canvas, lit, ground, facing);
        SingleStroke(canvas, lit, ground, facing);
        RayDrawn(lit, ground, facing);
    }

    private static Vector3 At(Vector3 ground, Quaternion facing, Vector3 offset) => ground + Vector3.Transform(new Vector3(offset.X, offset.Y, -offset.Z), facing);

    private static void MultiStroke(Canvas canvas, Shader lit, Vector3 ground, Quaternion facing)
    {
        var (padImage, line) = Pad("MultiPad", "MultiStrokeLine", canvas, MultiPadOffset, MultiPadSize);
        var pad = padImage.GameObject.AddComponent<UIMultiPathDrawer>();
        pad.referencePolyline = line;
        pad.canvas = canvas;

        // The slabs are built in world coordinates, so the holder stays at the world origin until the pad completes.
        var holder = new GameObject("Stroke Paths").Transform;
        var template = new GameObject("Stroke Path Template");
        template.SetActive(false);
        template.Transform.SetPositionAndRotation(At(ground, facing, MultiTemplate), facing);
        var path = template.AddComponent<BezierPathComponent>();
        path.Path = new BezierPath([Vector3.Zero, Vector3.UnitX], space: PathSpace.Xy);
        var body = new GameObject("Stroke Body", template.Transform);
        body.AddComponent<Body>().IsKinematic = true;
        var slab = template.AddComponent<PathMeshRenderer>();
        slab.holder = body;
        slab.pathWidth = StrokeHalfWidth;
        slab.thickness = 0.12f;
        slab.enableCollision = true;
        slab.pathMaterial = new Material(lit) { Name = "Stroke Top", Color = StrokeColor, MainTexture = Stripes() };
        slab.undersideMaterial = new Material(lit) { Name = "Stroke Side", Color = StrokeSideColor };
        slab.textureTiling = 6f;

        var builder = new GameObject("Stroke Path Builder").AddComponent<MultiBezierPathFromUI>();
        builder.uiPathDrawer = pad;
        builder.referencePathObject = path;
        builder.holder = holder;
        builder.overrideScaleFactor = StrokeScale;
        builder.parentPivot = Marker("Stroke Pivot", At(ground, facing, MultiPivot), lit);
    }

    private static void SingleStroke(Canvas canvas, Shader lit, Vector3 ground, Quaternion facing)
    {
        var (padImage, line) = Pad("SinglePad", "SingleStrokeLine", canvas, SinglePadOffset, SinglePadSize);
        var pad = padImage.GameObject.AddComponent<UIPathDrawer>();
        pad.uiPolyline = line;
        pad.canvas = canvas;
        pad.minLength = SinglePadMinLength;

        var go = new GameObject("Hung Path");
        go.Transform.SetPositionAndRotation(At(ground, facing, SinglePivot), facing);
        var path = go.AddComponent<BezierPathComponent>();
        path.Path = new BezierPath([Vector3.Zero, new(1.5f, -0.6f, 0f), new(3f, 0f, 0f)], space: PathSpace.Xy);

        // Both bodies live inside the path object's tree, so they go along when the attacher moves it.
        var slabBody = new GameObject("Hung Path Body", go.Transform);
        var slab = go.AddComponent<PathMeshRenderer>();
        slab.holder = slabBody;
        slab.pathWidth = StrokeHalfWidth;
        slab.thickness = 0.12f;
        slab.pathMaterial = new Material(lit) { Name = "Hung Path Top", Color = HungPathColor };
        slab.undersideMaterial = new Material(lit) { Name = "Hung Path Side", Color = (HungPathColor * 0.5f).WithAlpha(1f) };
        var markers = go.AddComponent<PathObjectsRenderer>();
        markers.holder = new GameObject("Hung Path Markers", go.Transform);
        markers.spacing = 0.6f;
        var markerMesh = PrimitiveMeshes.Sphere(0.12f);
        var markerMaterial = new Material(lit) { Name = "Marker", Color = MarkerColor };
        markers.objectTemplate = new Template("Path Marker", () => ShowcaseScene.Solid("Path Marker", markerMesh, markerMaterial));

        var attacher = go.AddComponent<BezierPathPivotAttacher>();
        attacher.pathObject = path;
        attacher.parentPivot = Marker("Hung Path Pivot", At(ground, facing, SinglePivot), lit);
        attacher.attachType = AttachType.PathToPivot;

        var rewriter = go.AddComponent<BezierPathFromUI>();
        rewriter.uiPathDrawer = pad;
        rewriter.pathObject = path;
    }

    private static void RayDrawn(Shader lit, Vector3 ground, Quaternion facing)
    {
        // The field's collider reaches a little above its top, so the drawn slab lies on it rather than in it.
        var field = ShowcaseScene.Solid("Draw Field", PrimitiveMeshes.Box(FieldSize), new Material(lit) { Name = "Draw Field", Color = FieldColor });
        field.Layer = DrawFieldLayer;
        field.Transform.SetPositionAndRotation(At(ground, facing, FieldCentre) + new Vector3(0f, FieldSize.Y / 2f, 0f), facing);
        var collider = field.AddComponent<BoxCollider>();
        collider.Size = FieldSize + new Vector3(0f, 0.08f, 0f);

        var go = new GameObject("Ray Drawn Path");
        var path = go.AddComponent<BezierPathComponent>();
        path.Path = new BezierPath([field.Transform.Position, field.Transform.Position]);
        var slab = go.AddComponent<PathMeshRenderer>();
        slab.holder = new GameObject("Ray Drawn Path Body");
        slab.pathWidth = 0.12f;
        slab.thickness = 0.1f;
        slab.flattenSurface = true;
        slab.pathMaterial = new Material(lit) { Name = "Ray Path Top", Color = RayPathColor };
        slab.undersideMaterial = new Material(lit) { Name = "Ray Path Side", Color = (RayPathColor * 0.5f).WithAlpha(1f) };
        var drawer = go.AddComponent<BezierPathRayDrawer>();
        drawer.pathObject = path;
        drawer.drawFieldMask = 1 << DrawFieldLayer;
        drawer.spacing = 0.25f;
        drawer.minLength = 3f;
        drawer.maxLength = 12f;
    }

    // A pad and, over the whole canvas, the line a stroke on it draws.
    private static (Image Pad, UILineRenderer Line) Pad(string name, string lineName, Canvas canvas, Vector2 offset, Vector2 size)
    {
        var pad = new GameObject(name, canvas.Transform).AddComponent<Image>();
        pad.Texture = ContentTextures.RoundedRect(128, 76, 14f);
        pad.Color = RaceHud.PadColor;
        pad.RectTransform.Set(Vector2.Zero, Vector2.Zero, offset, size);
        var line = new GameObject(lineName, canvas.Transform).AddComponent<UILineRenderer>();
        line.RectTransform.Stretch();
        line.Color = PadLineColor;
        line.LineWidth = 10f;
        return (pad, line);
    }

    // Light and white bands, so the top's tiling along the stroke shows.
    private static Texture2D Stripes()
    {
        var t = new Texture2D(1, 4) { Name = "Stroke Stripes", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, Color.White);
        t.SetPixel(0, 1, Color.White);
        t.SetPixel(0, 2, new Color(0.6f, 0.75f, 1f));
        t.SetPixel(0, 3, new Color(0.6f, 0.75f, 1f));
        t.Apply();
        return t;
    }

    // A pivot with a small dark knob, so the place a drawing hangs from is visible before it comes.
    private static Transform Marker(string name, Vector3 position, Shader lit)
    {
        var pivot = new GameObject(name);
        pivot.Transform.Position = position;
        ShowcaseScene.Solid("Knob", PrimitiveMeshes.Box(new Vector3(0.2f)), new Material(lit) { Name = "Pivot", Color = new Color(0.2f, 0.2f, 0.25f) }, pivot.Transform);
        return pivot.Transform;
    }
}
