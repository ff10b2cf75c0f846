using Platform.Core;
using Platform.Logging;
using Platform.Paths;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UserInput;

/// <summary>
/// Draws a path object's Bezier path where a ray from the camera through the held pointer meets a surface on the
/// layers of <see cref="drawFieldMask"/>. Nodes are kept <see cref="spacing"/> apart in the path object's own space;
/// the first three build a new open path, later ones are appended as segments. A release ends the drawing once the
/// path is <see cref="minLength"/> long (a press after a shorter one goes on with the same drawing), and reaching
/// <see cref="maxLength"/> ends it for good. The drawer's own body must lie outside the mask, or it would draw on
/// itself.
/// </summary>
public class BezierPathRayDrawer : Behaviour
{
    private const int InitialNodes = 3;

    public BezierPathComponent? pathObject;

    /// <summary>Smallest distance between consecutive nodes, in the path object's own space.</summary>
    public float spacing = 0.2f;

    /// <summary>Layers of the surfaces that can be drawn on.</summary>
    public int drawFieldMask;

    public float minLength = 4f;

    public float maxLength = 8f;

    /// <summary>Casts the rays; the main camera, looked up at start.</summary>
    public Camera? cam;

    [NonSerialized]
    private readonly List<Vector3> tempInitPath = [];

    private Vector3 lastNodePos = new(float.PositiveInfinity);
    private bool isPathCreated;
    private bool drawing;

    public event Action? onDrawBegin;

    public event Action? onDrawEnd;

    /// <summary>A surface was hit while drawing, whether or not its point became a node.</summary>
    public event Action? onDrawing;

    public float MinLength => minLength;

    public float MaxLength => maxLength;

    public bool Drawing => drawing;

    public bool IsPathCreated => isPathCreated;

    protected override void Start()
    {
        cam = Camera.Main;
        if (cam is null)
        {
            Log.Error($"'{Name}' found no main camera to cast its rays from.");
        }
    }

    protected override void Update()
    {
        if (pathObject is null || pathObject.IsDestroyed)
        {
            return;
        }

        float length = pathObject.VertexPath.Length;
        if (length >= maxLength)
        {
            if (drawing)
            {
                drawing = false;
                onDrawEnd?.Invoke();
            }

            return;
        }

        if (Input.GetMouseButtonUp(0) && drawing && length >= minLength)
        {
            drawing = false;
            onDrawEnd?.Invoke();
        }

        if (Input.GetMouseButton(0) && cam is not null && !cam.IsDestroyed)
        {
            var ray = cam.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, drawFieldMask))
            {
                if (!drawing)
                {
                    drawing = true;
                    onDrawBegin?.Invoke();
                }

                AddNodeToPath(hit.Point);
                onDrawing?.Invoke();
            }
        }
    }

    private void AddNodeToPath(Vector3 world)
    {
        var node = pathObject!.Transform.InverseTransformPoint(world);
        if (Vector3.Distance(node, lastNodePos) < spacing)
        {
            return;
        }

        if (!isPathCreated)
        {
            tempInitPath.Add(node);
            if (tempInitPath.Count == InitialNodes)
            {
                var old = pathObject.Path;
                pathObject.Path = new BezierPath(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tempInitPath), false, old.Space, old.ControlPointMode, old.AutoControlLength);
                isPathCreated = true;
                tempInitPath.Clear();
            }
        }
        else
        {
            pathObject.Path.AddSegmentToEnd(node);
        }

        lastNodePos = node;
        pathObject.TriggerPathUpdate();
    }
}
