using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Paths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Simulation;

/// <summary>
/// Turns the strokes of a multi-stroke pad into Bezier-path objects, each a copy of
/// <see cref="referencePathObject"/> whose path renderer builds a body along it. When the pad's budget is spent,
/// the strokes that touch the first one, directly or through others, stay together and hang on
/// <see cref="parentPivot"/> (the first stroke's first point where the pivot stands); the other bodies drop to
/// physics. Stroke points are scaled, not centred: the pad's whole budget maps to <see cref="maxLength"/> world units.
/// <para><see cref="holder"/> is expected at the world origin, unrotated, until the pad completes, since each slab is
/// built in world coordinates and its body sits at the holder's origin.</para>
/// </summary>
public class MultiBezierPathFromUI : Behaviour
{
    private const int SamplesPerPath = 25;

    public UIMultiPathDrawer? uiPathDrawer;

    /// <summary>The template path object: it carries a path renderer whose holder has a kinematic rigid body.</summary>
    public BezierPathComponent? referencePathObject;

    /// <summary>The world length that the pad's whole budget maps to.</summary>
    public float maxLength = 6f;

    public float overrideScaleFactor = 1f;

    /// <summary>Parent of the created path objects and of their bodies.</summary>
    public Transform? holder;

    public bool removePathObjectsAfterGeneration = true;

    public Transform? parentPivot;

    /// <summary>Two strokes touch when some pair of their samples lies this close or closer, in world units.</summary>
    public float connectedPathsDistanceTolerance = 0.1f;

    public bool destroyNotConnectedHolders;

    /// <summary>Seconds after completion at which each dropped body goes, when <see cref="destroyNotConnectedHolders"/> is set.</summary>
    public float holderDestroyDuration = 3f;

    [NonSerialized]
    private readonly List<BezierPathComponent> pathObjects = [];

    [NonSerialized]
    private readonly List<Vector3[]> samples = [];

    // The box around each path's samples, so that far-apart pairs skip the sample-by-sample test.
    [NonSerialized]
    private readonly List<(Vector3 Min, Vector3 Max)> boxes = [];

    /// <summary>The path objects made so far, in stroke order.</summary>
    public IReadOnlyList<BezierPathComponent> PathObjects => pathObjects;

    protected override void OnEnable()
    {
        if (uiPathDrawer is not null)
        {
            uiPathDrawer.OnDrawEnd += OnNewPathDrawn;
            uiPathDrawer.OnPathCompleted += OnDrawFinished;
        }
    }

    protected override void OnDisable()
    {
        if (uiPathDrawer is not null)
        {
            uiPathDrawer.OnDrawEnd -= OnNewPathDrawn;
            uiPathDrawer.OnPathCompleted -= OnDrawFinished;
        }
    }

    protected override void Start() => referencePathObject?.GameObject.SetActive(false);

    /// <summary>The body of a path object: the holder its path renderer names.</summary>
    private static Transform? BodyOf(BezierPathComponent pathObject) => pathObject.GetComponent<PathRenderer>()?.Holder;

    private static bool Touch(Vector3[] a, Vector3[] b, float tolerance)
    {
        for (int i = 0; i < a.Length; i++)
        {
            for (int j = 0; j < b.Length; j++)
            {
                if (Vector3.Distance(a[i], b[j]) <= tolerance)
                {
                    return true;
                }
            }
        }

        return false;
    }

    internal void OnNewPathDrawn(List<Vector2> points)
    {
        if (points is null || points.Count < 2)
        {
            return;
        }

        if (uiPathDrawer is null || referencePathObject is null || holder is null)
        {
            Log.Error($"'{Name}' needs a pad, a template path object and a holder to turn strokes into paths.");
            return;
        }

        float c = maxLength / uiPathDrawer.MaxLength * overrideScaleFactor;
        float z = c * referencePathObject.Transform.Position.Z;
        var anchors = new Vector3[points.Count];
        for (int i = 0; i < anchors.Length; i++)
        {
            anchors[i] = new Vector3(c * points[i].X, c * points[i].Y, z);
        }

        var template = referencePathObject.Path;
        var path = new BezierPath(anchors, false, template.Space, template.ControlPointMode, template.AutoControlLength);
        var pathObject = Instantiate(referencePathObject, holder);
        pathObject.GameObject.SetActive(true);
        pathObject.Path = path;
        pathObject.TriggerPathUpdate();
        pathObjects.Add(pathObject);
        pathObject.GameObject.Name = $"Stroke Path {pathObjects.Count}";
        SetPathHolderParent(pathObject);
    }

    private void SetPathHolderParent(BezierPathComponent pathObject)
    {
        if (BodyOf(pathObject) is not { } body || holder is null)
        {
            return;
        }

        body.SetParent(holder, true);
        body.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    internal void OnDrawFinished(MultiUILinePath all)
    {
        if (pathObjects.Count == 0)
        {
            return;
        }

        if (holder is null || parentPivot is null)
        {
            Log.Error($"'{Name}' needs a holder and a pivot to hang the connected strokes on.");
            return;
        }

        // Each path is sampled once here; the walk below only compares the samples.
        samples.Clear();
        boxes.Clear();
        foreach (var pathObject in pathObjects)
        {
            var vertices = pathObject.VertexPath;
            var points = new Vector3[SamplesPerPath];
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int k = 0; k < SamplesPerPath; k++)
            {
                points[k] = vertices.GetPointAtTime(k / (float)SamplesPerPath);
                min = Vector3.Min(min, points[k]);
                max = Vector3.Max(max, points[k]);
            }

            samples.Add(points);
            boxes.Add((min, max));
        }

        var connected = new List<int>();
        DfsTraverseConnectedPaths(0, connected);
        DropNotConnectedPathBodies(connected);
        AttachPivot(pathObjects[0]);
        if (removePathObjectsAfterGeneration)
        {
            StartRoutine(DestroyAllPathObjects());
        }
    }

    private void DfsTraverseConnectedPaths(int index, List<int> visited)
    {
        visited.Add(index);
        foreach (int next in GetAdjacentPaths(index))
        {
            if (!visited.Contains(next))
            {
                DfsTraverseConnectedPaths(next, visited);
            }
        }
    }

    private List<int> GetAdjacentPaths(int index)
    {
        var adjacent = new List<int>();
        for (int i = 0; i < pathObjects.Count; i++)
        {
            if (i != index && ArePathsConnected(index, i))
            {
                adjacent.Add(i);
            }
        }

        return adjacent;
    }

    private bool ArePathsConnected(int a, int b)
    {
        // Boxes apart by more than the tolerance on some axis (with a margin for rounding) hold no pair that close.
        float reach = connectedPathsDistanceTolerance * 1.001f;
        var (minA, maxA) = boxes[a];
        var (minB, maxB) = boxes[b];
        if (minA.X - maxB.X > reach || minB.X - maxA.X > reach || minA.Y - maxB.Y > reach || minB.Y - maxA.Y > reach || minA.Z - maxB.Z > reach || minB.Z - maxA.Z > reach)
        {
            return false;
        }

        return Touch(samples[a], samples[b], connectedPathsDistanceTolerance);
    }

    private void DropNotConnectedPathBodies(List<int> connected)
    {
        for (int i = 0; i < pathObjects.Count; i++)
        {
            if (connected.Contains(i) || BodyOf(pathObjects[i]) is not { } body)
            {
                continue;
            }

            var rigid = body.GetComponent<Body>();
            if (rigid is null)
            {
                Log.Error($"'{body.Name}' has no rigid body to drop; it stays where it is.");
                continue;
            }

            body.SetParent(null, true);
            GiveConvexPieces(body);
            rigid.IsKinematic = false;
            if (destroyNotConnectedHolders)
            {
                Destroy(body.GameObject, holderDestroyDuration);
            }
        }
    }

    // A triangle-mesh collider gives a body no mass and is kept for static and kinematic geometry: a falling slab
    // would drop through the ground. A dropped slab gets one convex piece per segment instead (the corners of two
    // neighbouring vertex groups of the slab's mesh, eight vertices a group, the first four its outline).
    private static void GiveConvexPieces(Transform body)
    {
        var triangles = body.GetComponent<MeshCollider>();
        if (triangles is null || triangles.Convex || triangles.SharedMesh is not { } mesh || mesh.VertexCount < 16 || mesh.VertexCount % 8 != 0)
        {
            return;
        }

        var vertices = mesh.VertexSpan;
        int groups = vertices.Length / 8;
        bool closed = mesh.GetTriangleSpan(0).Length / 6 == groups;
        int joins = closed ? groups : groups - 1;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < joins; i++)
        {
            int a = 8 * i;
            int b = 8 * ((i + 1) % groups);
            if (Vector3.DistanceSquared(vertices[a], vertices[b]) < 1e-10f && Vector3.DistanceSquared(vertices[a + 1], vertices[b + 1]) < 1e-10f)
            {
                continue;
            }

            for (int k = 0; k < 4; k++)
            {
                corners[k] = vertices[a + k];
                corners[4 + k] = vertices[b + k];
            }

            var pieceMesh = new Mesh($"{body.Name} Piece {i + 1}");
            pieceMesh.SetVertices(corners);
            var piece = new GameObject(pieceMesh.Name, body);
            piece.Layer = body.GameObject.Layer;
            var collider = piece.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.SharedMesh = pieceMesh;
        }

        DestroyImmediate(triangles);
    }

    private void AttachPivot(BezierPathComponent root)
    {
        var pivot = parentPivot!;
        var stay = pivot.Position;
        holder!.SetParent(null, true);
        pivot.Position = root.VertexPath.GetPoint(0);
        holder.SetParent(pivot, true);
        pivot.Position = stay;
    }

    private IEnumerator DestroyAllPathObjects()
    {
        foreach (var pathObject in pathObjects)
        {
            yield return new WaitForEndOfFrame();
            if (pathObject is not null && !pathObject.IsDestroyed)
            {
                Destroy(pathObject.GameObject);
            }
        }

        pathObjects.Clear();
    }
}
