/*
 * Listens to the drawing pad while enabled and turns each finished stroke into swept meshes.
 * OnEndDrawing has the pad convert the stroke to 3D points, announces them, then builds the meshes
 * one at a time and announces the list. For each mesh, a template copy is placed at the parent, a
 * path object is made through the points, and the path's vertices become the sections of the
 * sweep. The section list is shared between meshes, so they must be built one after another.
 */
using MeshOperations;
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Paths;

namespace Quendral.Draw;

/// <summary>
/// The other road for a finished stroke: each accepted stroke becomes <see cref="generatedExtrudedMeshCount"/>
/// swept meshes, each swept along a Bezier path object of its own made through the stroke's points (one
/// section per vertex of the path). The path objects stay under <see cref="parent"/>; old meshes are removed
/// by whoever mounts them.
/// </summary>
public class MeshDrawerFromUI : Behaviour
{
    public const string PathObjectName = "Rail Path ";

    public UIPathDrawer? uiPathDrawer;

    public Template? extrudedMeshTemplate;

    public Transform? parent;

    public float scaleFactorX = 1f;

    public float scaleFactorY = 1f;

    public int generatedExtrudedMeshCount = 1;

    [NonSerialized]
    public List<ExtrudedMesh> _extrudedMeshes = [];

    /// <summary>
    /// Its count also numbers the next path object's name, starting at 0.
    /// </summary>
    [NonSerialized]
    public List<BezierPathComponent> _pathObjects = [];

    public GameEvent<List<ExtrudedMesh>> OnMeshesGenerated = new();

    public GameEvent<PathData> OnPointsGenerated = new();

    [NonSerialized]
    private Action<List<Vector2>>? endListener;

    // Reused between strokes: the sections of one rail, in the swept mesh's own space.
    [NonSerialized]
    private readonly List<Matrix4> sections = [];

    public void OnEndDrawing(List<Vector2> points)
    {
        // A stroke of fewer than three points is dropped without raising either event.
        if (points is null || points.Count < 3)
        {
            return;
        }

        if (uiPathDrawer is null || extrudedMeshTemplate is null || parent is null)
        {
            Log.Error($"The rail builder on '{GameObject.Name}' needs its pad, swept-mesh template and parent.");
            return;
        }

        var pts = uiPathDrawer.CalculatePointsIn3D(points, scaleFactorX, scaleFactorY);
        // Raised before any mesh exists, and also when the count is zero.
        OnPointsGenerated.Invoke(new PathData(pts));
        int count = generatedExtrudedMeshCount;
        // A negative capacity would make the list constructor below throw, so it is reported and
        // treated as zero.
        if (count < 0)
        {
            Log.Error($"The rail builder on '{GameObject.Name}' was asked for {count} meshes; it builds none.");
            count = 0;
        }

        var meshes = new List<ExtrudedMesh>(count);
        for (int i = 0; i < count; i++)
        {
            // A failed copy is left out, so listeners may get fewer meshes than asked for, or an
            // empty list.
            if (CreateNewExtrudedMesh(pts) is { } mesh)
            {
                meshes.Add(mesh);
            }
        }

        OnMeshesGenerated.Invoke(meshes);
    }

    protected override void Awake() => Setup();

    protected override void OnEnable()
    {
        if (uiPathDrawer is not null)
        {
            endListener ??= OnEndDrawing;
            uiPathDrawer.OnDrawEnd.AddListener(endListener);
        }
    }

    protected override void OnDisable()
    {
        if (uiPathDrawer is not null && endListener is not null)
        {
            uiPathDrawer.OnDrawEnd.RemoveListener(endListener);
        }
    }

    private void Setup()
    {
        _extrudedMeshes = [];
        _pathObjects = [];
    }

    /// <summary>
    /// Relies on OnEndDrawing having checked the template and parent for null.
    /// </summary>
    private ExtrudedMesh? CreateNewExtrudedMesh(List<Vector3> points)
    {
        var p = parent!.Position;
        var copy = Instantiate(extrudedMeshTemplate!, p, Quaternion.Identity, parent);
        var extruded = copy.GetComponent<ExtrudedMesh>();
        if (extruded is null)
        {
            Log.Error($"The swept-mesh template '{extrudedMeshTemplate!.Name}' has no swept mesh on its root.");
            Destroy(copy);
            return null;
        }

        var world = new List<Vector3>(points.Count);
        foreach (var point in points)
        {
            // Only the parent's position is added, not its rotation or scale, and the point's own
            // depth is dropped. With the parent at (1, 2, 5), the point (0.5, 0.25, 3) becomes
            // (1.5, 2.25, 5).
            world.Add(new Vector3(point.X + p.X, point.Y + p.Y, p.Z));
        }

        var pathObject = CreateNewPathObject(world);
        GenerateMeshAlongPath(pathObject, extruded);
        return extruded;
    }

    private BezierPathComponent CreateNewPathObject(List<Vector3> path)
    {
        var go = new GameObject(PathObjectName + _pathObjects.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.SetParent(parent, true);
        // The object must be in place before the path is made, because the anchors are converted
        // into its local space.
        go.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(true);
        var component = go.AddComponent<BezierPathComponent>();
        component.Path = CreateNewBezierPath(go.Transform, path);
        // Comes after the path is assigned and before GenerateMeshAlongPath reads the vertices.
        component.TriggerPathUpdate();
        _pathObjects.Add(component);
        return component;
    }

    private static BezierPath CreateNewBezierPath(Transform pathTransform, List<Vector3> points)
    {
        var anchors = new Vector3[points.Count];
        for (int i = 0; i < anchors.Length; i++)
        {
            anchors[i] = pathTransform.InverseTransformPoint(points[i]);
        }

        return new BezierPath(anchors, isClosed: false, space: PathSpace.Xy, controlPointMode: ControlPointMode.Automatic);
    }

    // Every section is worked out first and the mesh swept once: appending them one by one gives the same mesh
    // after as many rebuilds as there are vertices.
    private void GenerateMeshAlongPath(BezierPathComponent pathObject, ExtrudedMesh extrudedMesh)
    {
        var vp = pathObject.VertexPath;
        int n = vp.NumPoints;
        // With no vertices the mesh keeps the template's shape, yet the caller still returns it.
        if (n <= 0)
        {
            return;
        }

        float z = parent!.Position.Z;
        // Converts world-space sections into the mesh's own space; it is read once because the
        // mesh does not move during the loop.
        var toMesh = extrudedMesh.Transform.WorldToLocalMatrix;
        sections.Clear();
        for (int i = 0; i < n; i++)
        {
            // Dividing by n keeps t below 1: four vertices give 0, 0.25, 0.5 and 0.75, so the last
            // section lies one step before the path's end.
            float t = i / (float)n;
            var position = vp.GetPointAtTime(t, EndOfPathInstruction.Loop);
            var rotation = vp.GetRotationAtTime(t, EndOfPathInstruction.Loop);
            var matrix = Matrix4.TRS(new Vector3(position.X, position.Y, z), rotation, Vector3.One);
            sections.Add(toMesh * matrix);
        }

        // Passes all sections in one call; the same list is cleared and refilled for the next
        // mesh.
        extrudedMesh.UpdateExtrusions(sections);
    }
}
