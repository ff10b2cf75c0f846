using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Splines;

/// <summary>
/// A round tube along the clipped range of its spline, written into the mesh of the <see cref="MeshFilter"/> on
/// its object (added if missing). The vertices are in the spline's own space, so the tube moves with the
/// spline's object without a rebuild: put this on the spline's object or on a child at the identity pose (a
/// scale on that child then scales the tube about the spline's origin). An empty range gives an empty mesh.
/// Rings come from the spline's samples, no closer together than half the radius. The tube is written into
/// buffers shared by the tubes of a thread, and its mesh is given room for the whole tube at the first build that
/// shows something after the spline's samples change, so a range that widens frame by frame (a reveal) allocates
/// nothing after that build. A tube destroyed with its object leaves its mesh's arrays to the next tube that
/// needs room on the thread, and the emptied mesh itself to the next tube whose filter has no mesh yet.
/// </summary>
public sealed class SplineTubeMesh : SplineUser
{
    /// <summary>Most vertices of one tube: the renderer's meshes take 16-bit indices.</summary>
    private const int MaxVertices = 65_000;

    private float radius = 0.05f;
    private int sides = 8;

    // What a tube is written into before it goes to its mesh, shared by every tube built on the thread: a wheel
    // drawn anew then makes its mesh alone, not a second copy of it that lives as long as the wheel.
    [ThreadStatic]
    private static Scratch? scratch;

    // The mesh room of tubes destroyed on the thread, for the next tube built: a wheel drawn anew writes into the
    // arrays of the one it replaced.
    [ThreadStatic]
    private static MeshBuffers? spareMesh;

    // The emptied mesh of the last tube destroyed on the thread, for the next tube whose filter has none yet.
    [ThreadStatic]
    private static Mesh? parkedMesh;

    [NonSerialized]
    private int reservedForSamples = -1;

    [NonSerialized]
    private Mesh? builtInto;

    /// <summary>Radius of the tube in the spline's units (not negative).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = Math.Max(0f, value);
            Rebuild();
        }
    }

    /// <summary>Number of faces around the tube (at least 3).</summary>
    public int Sides
    {
        get => sides;
        set
        {
            sides = Math.Max(3, value);
            Rebuild();
        }
    }

    /// <summary>The mesh the tube is written into (the filter's own mesh), once it was built.</summary>
    public Mesh? Mesh => GetComponent<MeshFilter>() is { } filter && filter.SharedMesh is not null ? filter.Mesh : null;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Build()
    {
        // A tween finished by the object's destruction still sets its end fractions; a tube nobody will see
        // again is not worth building.
        if (GameObject.BeingDestroyed)
        {
            return;
        }

        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (filter.SharedMesh is null && parkedMesh is { IsDisposed: false } parked)
        {
            parkedMesh = null;
            parked.Name = "Mesh (Instance)";
            filter.Mesh = parked;
        }

        var mesh = filter.Mesh;
        builtInto = mesh;
        var spline = Spline!;
        var buffers = scratch ??= new Scratch();
        bool empty = ClipTo <= ClipFrom || spline.PointCount < 2;
        if (!empty && spline.SampleCount != reservedForSamples)
        {
            // A reveal widens the range a little every frame: the mesh is given room for the whole tube once, so
            // it is not copied again and again as the range grows. That waits for the first tube that shows: a
            // wheel drawn over another starts its reveal empty, and by its next frame the replaced wheel has gone
            // and left its mesh's room for this one.
            reservedForSamples = spline.SampleCount;
            int wholeRings = CollectRings(spline, buffers, 0, 1);
            if (wholeRings >= 2)
            {
                // Made with the first tube that takes room: the place a destroyed tube leaves its room in.
                mesh.Reserve(wholeRings * (sides + 1), (wholeRings - 1) * sides * 6, spareMesh ??= new MeshBuffers());
            }
        }

        int ringCount = CollectRings(spline, buffers, ClipFrom, ClipTo);
        if (ringCount < 2)
        {
            mesh.Clear();
            return;
        }

        int perRing = sides + 1;
        int vertexCount = ringCount * perRing;
        int indexCount = (ringCount - 1) * sides * 6;

        Grow(ref buffers.Vertices, vertexCount);
        Grow(ref buffers.Normals, vertexCount);
        Grow(ref buffers.Uvs, vertexCount);
        Grow(ref buffers.Triangles, indexCount);
        var vertices = buffers.Vertices;
        var normals = buffers.Normals;
        var uvs = buffers.Uvs;
        var triangles = buffers.Triangles;
        var rings = buffers.Rings;

        // Parallel transport keeps the rings from twisting where the curve turns.
        var first = rings[0];
        var side = Vector3.Cross(first.Normal, first.Direction);
        if (side.LengthSquared() < 1e-8f)
        {
            side = Vector3.Cross(MathF.Abs(first.Direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, first.Direction);
        }

        side = Vector3.Normalize(side);
        var previousDirection = first.Direction;
        for (int r = 0; r < ringCount; r++)
        {
            var ring = rings[r];
            var direction = ring.Direction;
            side -= Vector3.Dot(side, direction) * direction;
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.Normalize(Vector3.Cross(previousDirection, direction == previousDirection ? Vector3.UnitY : direction));
            var up = Vector3.Cross(direction, side);
            previousDirection = direction;
            float v = (float)ring.Percent;
            for (int s = 0; s <= sides; s++)
            {
                float angle = MathF.Tau * s / sides;
                var outward = (MathF.Cos(angle) * side) + (MathF.Sin(angle) * up);
                int index = (r * perRing) + s;
                vertices[index] = ring.Position + (outward * radius);
                normals[index] = outward;
                uvs[index] = new Vector2((float)s / sides, v);
            }
        }

        int k = 0;
        for (int r = 0; r + 1 < ringCount; r++)
        {
            int a = r * perRing;
            int b = a + perRing;
            for (int s = 0; s < sides; s++)
            {
                // Wound so that the front faces look outward.
                triangles[k++] = a + s;
                triangles[k++] = a + s + 1;
                triangles[k++] = b + s;
                triangles[k++] = a + s + 1;
                triangles[k++] = b + s + 1;
                triangles[k++] = b + s;
            }
        }

        mesh.Clear();
        mesh.SetVertices(vertices.AsSpan(0, vertexCount));
        mesh.SetNormals(normals.AsSpan(0, vertexCount));
        mesh.SetUv(uvs.AsSpan(0, vertexCount));
        mesh.SetTriangles(triangles.AsSpan(0, indexCount), 0);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();

        // Only a tube going with its object: one removed on its own leaves a mesh that is still drawn.
        if (GameObject.BeingDestroyed && spareMesh is not null && builtInto is { IsDisposed: false } mesh && GetComponent<MeshFilter>() is { } filter && ReferenceEquals(filter.SharedMesh, mesh))
        {
            // The filter lets its GPU copy go as it is destroyed, so the next filter that takes the mesh uploads it anew.
            mesh.GiveBuffers(spareMesh);
            parkedMesh = mesh;
        }

        builtInto = null;
    }

    // Keeps what the buffer holds: the rings are gathered into it one by one while it grows.
    private static void Grow<T>(ref T[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
        }
    }

    private int Stride(int samples)
    {
        int most = Math.Max(2, MaxVertices / (sides + 1));
        return Math.Max(1, (int)Math.Ceiling((samples + 2) / (double)most));
    }

    /// <summary>Gathers the ring positions of the range from <paramref name="from"/> to <paramref name="to"/>: both ends and the samples between them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CollectRings(Spline spline, Scratch buffers, double from, double to)
    {
        if (to <= from || spline.PointCount < 2)
        {
            return 0;
        }

        int samples = spline.SampleCount;
        int stride = Stride(samples);
        // Rings closer together than half the radius add nothing that shows, only vertices.
        float minSpacingSquared = radius * radius * 0.25f;
        int count = 0;
        Grow(ref buffers.Rings, 2);
        buffers.Rings[count++] = spline.Evaluate(from, SplineSpace.Local);
        for (int i = 0; i < samples; i += stride)
        {
            var sample = spline.GetSample(i);
            if (sample.Percent > from && sample.Percent < to && Vector3.DistanceSquared(sample.Position, buffers.Rings[count - 1].Position) >= minSpacingSquared)
            {
                Grow(ref buffers.Rings, count + 2);
                buffers.Rings[count++] = sample;
            }
        }

        var end = spline.Evaluate(to, SplineSpace.Local);
        if (count > 1 && Vector3.DistanceSquared(end.Position, buffers.Rings[count - 1].Position) < minSpacingSquared)
        {
            count--;
        }

        buffers.Rings[count++] = end;
        return count;
    }

    private sealed class Scratch
    {
        public Vector3[] Vertices = [];
        public Vector3[] Normals = [];
        public Vector2[] Uvs = [];
        public int[] Triangles = [];
        public SplineSample[] Rings = [];
    }
}
