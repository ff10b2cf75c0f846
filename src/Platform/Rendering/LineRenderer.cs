/*
 * Stores a list of points and turns it into a flat strip of triangles, two vertices per point. The
 * setters only record values; the work happens in Collect, which has Build lay out the strip for
 * the given camera and then queues the mesh. Build resolves points to world space through Point,
 * which is why the mesh is queued with an identity matrix. One mesh and one set of work arrays
 * serve every camera, so each Build overwrites the ribbon before it.
 */
using Platform.Core;
using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// A ribbon through a list of points, <see cref="StartWidth"/> to <see cref="EndWidth"/> wide in world units,
/// turned to face the camera that draws it. Points are in world space, or in the object's space when
/// <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly Mesh mesh = new("Line");
    private Vector3[] positions = new Vector3[2];
    /// <summary>
    /// Points in use; positions may be longer, and entries from count on are leftovers that must
    /// not be read.
    /// </summary>
    private int count = 2;
    /// <summary>
    /// These work arrays grow but never shrink, so Build passes on only the part it has filled.
    /// </summary>
    private Vector3[] verts = [];
    private Color[] colors = [];
    private int[] indices = [];

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Sets both ends' width; reads the start width.</summary>
    public float Width
    {
        get => StartWidth;
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length)
            {
                // Doubling keeps point-by-point growth cheap: going from 2 to 3 points allocates 4
                // slots.
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            }

            // Shrinking leaves old values behind, so growing again clears them: from 5 down to 2
            // and up to 4 zeroes slots 2 and 3.
            for (int i = count; i < value; i++)
            {
                positions[i] = Vector3.Zero;
            }

            count = value;
        }
    }

    /// <summary>The box around the points, widened by the ribbon's widest half on every side (it turns to face each camera).</summary>
    public override Bounds Bounds
    {
        get
        {
            if (count == 0)
            {
                return base.Bounds;
            }

            var world = Transform.WorldMatrixNumerics;
            var first = Point(0, world);
            var box = new Bounds(first, Vector3.Zero);
            for (int i = 1; i < count; i++)
            {
                box.Encapsulate(Point(i, world));
            }

            box.Expand(MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)));
            return box;
        }
    }

    /// <summary>The mesh drawn for the last camera (tests look at it).</summary>
    internal Mesh Ribbon => mesh;

    public void SetPosition(int index, Vector3 position)
    {
        // As uint a negative index becomes huge, so one comparison rejects both ends of the range.
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> values)
    {
        // Setting the count first makes room for the copy; the whole list is replaced, and an
        // empty span leaves no points.
        PositionCount = values.Length;
        values.CopyTo(positions);
    }

    internal override void Collect(RenderCollector collector, Camera camera)
    {
        if (count < 2)
        {
            return;
        }

        // An orthographic view looks the same way everywhere, so one direction back towards the
        // viewer replaces the per-point one.
        Build(camera.Transform.Position, camera.Orthographic ? -camera.Transform.Forward : (Vector3?)null);
        var material = MaterialSpan.Length > 0 ? MaterialSpan[0] : DefaultMaterials.Unlit;
        collector.Add(mesh, 0, material, Matrix4x4.Identity);
    }

    /// <summary>Builds the ribbon facing <paramref name="eye"/> (or along <paramref name="towardViewer"/> for an orthographic view).</summary>
    internal void Build(Vector3 eye, Vector3? towardViewer)
    {
        // Needs at least two points, as Collect ensures. A loop repeats the first point to close
        // itself: 4 points give 5 pairs, 10 vertices and 24 indices.
        int points = count + (Loop ? 1 : 0);
        int vertexCount = points * 2;
        int indexCount = (points - 1) * 6;
        if (verts.Length < vertexCount)
        {
            verts = new Vector3[vertexCount];
            colors = new Color[vertexCount];
        }

        if (indices.Length < indexCount)
        {
            indices = new int[indexCount];
        }

        var world = Transform.WorldMatrixNumerics;
        for (int i = 0; i < points; i++)
        {
            var p = Point(i % count, world);
            // Neighbours wrap round in a loop; otherwise they stop at the ends, where the tangent
            // follows the single adjoining segment.
            var prev = Point(Loop ? (i - 1 + count) % count : Math.Max(i - 1, 0), world);
            var next = Point(Loop ? (i + 1) % count : Math.Min(i + 1, count - 1), world);
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f)
            {
                tangent = Vector3.UnitX;
            }

            var view = towardViewer ?? (eye - p);
            var side = Vector3.Cross(tangent, view);
            // A segment aimed straight at the viewer has no sideways direction, and normalising a
            // zero vector would give NaN.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            // Progress counts points, not distance: three points get 0, 0.5 and 1 however unevenly
            // they are spaced.
            float t = points > 1 ? (float)i / (points - 1) : 0f;
            float half = Mathx.Lerp(StartWidth, EndWidth, t) * 0.5f;
            var color = Color.Lerp(StartColor, EndColor, t);
            verts[i * 2] = p + (side * half);
            verts[(i * 2) + 1] = p - (side * half);
            colors[i * 2] = color;
            colors[(i * 2) + 1] = color;
        }

        for (int i = 0; i + 1 < points; i++)
        {
            int a = i * 2;
            var viewer = towardViewer ?? (eye - verts[a]);

            // Front faces are clockwise seen from the viewer: cross(b − a, c − a) must point at it.
            bool flip = Vector3.Dot(Vector3.Cross(verts[a + 1] - verts[a], verts[a + 2] - verts[a]), viewer) < 0f;
            // The first triangle's winding decides for both. With i = 1, a is 2: unflipped gives
            // 2, 3, 4 and 3, 5, 4; flipped gives 2, 4, 3 and 3, 4, 5.
            int k = i * 6;
            indices[k] = a;
            indices[k + 1] = flip ? a + 2 : a + 1;
            indices[k + 2] = flip ? a + 1 : a + 2;
            indices[k + 3] = a + 1;
            indices[k + 4] = flip ? a + 2 : a + 3;
            indices[k + 5] = flip ? a + 3 : a + 2;
        }

        mesh.Clear();
        mesh.SetVertices(verts.AsSpan(0, vertexCount));
        mesh.SetColors(colors.AsSpan(0, vertexCount));
        mesh.SetTriangles(indices.AsSpan(0, indexCount), 0);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        RenderModule.ReleaseFromBackends(mesh);
    }

    private Vector3 Point(int index, in Matrix4x4 world) => UseWorldSpace ? positions[index] : Vector3.Transform(positions[index], world);
}
