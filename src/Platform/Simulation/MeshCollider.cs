using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Simulation;

/// <summary>
/// A collider made from a <see cref="Mesh"/>. With <see cref="Convex"/> it is the convex hull of the mesh's
/// vertices and may sit on a moving body. Without it, it is a triangle mesh (both faces collide) that gives a body
/// no mass; it is meant for static or kinematic geometry, and its geometry may be replaced every physics step
/// (assigning a mesh, or changing the assigned mesh, rebuilds it cheaply before the next step). Triangle meshes
/// report solid contacts and are found by queries; they cannot be triggers.
/// </summary>
public sealed class MeshCollider : Collider
{
    // A hull's mass and inertia are found by tessellating it, about 0.2 ms each time: every copy of a course
    // piece shares its meshes, so the first hull built from a mesh at a scale is kept and later ones are its
    // clones, which carry the same points and figures (and take their own shape id, as a new hull would).
    private static readonly ConditionalWeakTable<Mesh, BuiltHull> Hulls = [];

    private Mesh? sharedMesh;
    private bool convex;
    private int[] indexScratch = [];

    internal int SeenMeshVersion = int.MinValue;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (!ReferenceEquals(sharedMesh, value))
            {
                sharedMesh = value;
                // The next step sees a mesh version it has not built from and rebuilds; a hull also needs its shape redone.
                SeenMeshVersion = int.MinValue;
                if (convex)
                {
                    MarkShapeDirty();
                }
            }
        }
    }

    public bool Convex
    {
        get => convex;
        set
        {
            if (convex != value)
            {
                convex = value;
                MarkShapeDirty();
            }
        }
    }

    internal override bool UsesMeshProxy => !convex;

    internal bool MeshChanged => (sharedMesh?.Version ?? -1) != SeenMeshVersion;

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        SeenMeshVersion = sharedMesh?.Version ?? -1;
        if (sharedMesh is null || sharedMesh.VertexCount < 4 || IsZero(scale))
        {
            return null;
        }

        if (Hulls.TryGetValue(sharedMesh, out var built) && built.Fits(sharedMesh.Version, scale))
        {
            return built.Shape.Clone();
        }

        var source = sharedMesh.VertexSpan;
        var points = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            points[i] = source[i] * scale;
        }

        var shape = new PointCloudShape(points);
        Hulls.AddOrUpdate(sharedMesh, new BuiltHull(sharedMesh.Version, scale, shape));
        return shape;
    }

    /// <summary>Copies the mesh's triangles (all submeshes) into the proxy.</summary>
    internal void FillProxy(TriangleMeshProxy proxy, Vector3 scale)
    {
        SeenMeshVersion = sharedMesh?.Version ?? -1;
        if (sharedMesh is null)
        {
            proxy.SetGeometry([], [], scale);
            return;
        }

        if (sharedMesh.SubmeshCount == 1)
        {
            proxy.SetGeometry(sharedMesh.VertexSpan, sharedMesh.GetTriangleSpan(0), scale);
            return;
        }

        int total = sharedMesh.TotalIndexCount;
        if (indexScratch.Length < total)
        {
            indexScratch = new int[total];
        }

        int at = 0;
        for (int s = 0; s < sharedMesh.SubmeshCount; s++)
        {
            var span = sharedMesh.GetTriangleSpan(s);
            span.CopyTo(indexScratch.AsSpan(at));
            at += span.Length;
        }

        proxy.SetGeometry(sharedMesh.VertexSpan, indexScratch.AsSpan(0, at), scale);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        indexScratch = [];
        SeenMeshVersion = int.MinValue;
    }

    private sealed class BuiltHull(int version, Vector3 scale, PointCloudShape shape)
    {
        public PointCloudShape Shape => shape;

        // Bit for bit: a negative zero in the scale makes other points than a positive one.
        public bool Fits(int meshVersion, Vector3 s) => meshVersion == version
            && BitConverter.SingleToInt32Bits(s.X) == BitConverter.SingleToInt32Bits(scale.X)
            && BitConverter.SingleToInt32Bits(s.Y) == BitConverter.SingleToInt32Bits(scale.Y)
            && BitConverter.SingleToInt32Bits(s.Z) == BitConverter.SingleToInt32Bits(scale.Z);
    }
}
