using Platform.Core;
using Platform.Paths;
using Platform.Rendering;
using Platform.Simulation;

/// <summary>
/// A flat slab along the path: a top <see cref="pathWidth"/> to each side of the path, an underside
/// <see cref="thickness"/> below it and two sides, with an optional mesh collider. The mesh is built in world
/// coordinates on a holder put at the world origin, and reused by every rebuild. The top faces along tangent ×
/// normal of a flat path (so its normals' side decides whether a camera sees the top or the underside), and for a
/// 3-D path along its normals' up, or the path's fixed up vector with <see cref="flattenSurface"/>.
/// </summary>
public class PathMeshRenderer : PathRenderer
{
    public float pathWidth = 0.4f;

    public float thickness = 0.15f;

    /// <summary>With a 3-D path: lay the slab square to the path's fixed up vector instead of its normals.</summary>
    public bool flattenSurface;

    public Material? pathMaterial;

    public Material? undersideMaterial;

    /// <summary>How often the top material's texture repeats along the path.</summary>
    public float textureTiling = 1f;

    public bool enableCollision;

    [NonSerialized]
    private MeshFilter? meshFilter;

    [NonSerialized]
    private MeshRenderer? meshRenderer;

    [NonSerialized]
    private MeshCollider? meshCollider;

    [NonSerialized]
    private Mesh? mesh;

    [NonSerialized]
    private Vector3[] vertices = [];

    [NonSerialized]
    private Vector3[] normals = [];

    [NonSerialized]
    private Vector2[] uvs = [];

    [NonSerialized]
    private int[] top = [];

    [NonSerialized]
    private int[] underside = [];

    [NonSerialized]
    private int[] sides = [];

    /// <summary>The slab mesh; none before the first rebuild.</summary>
    public Mesh? Mesh => mesh;

    public override void OnPathUpdated()
    {
        if (path is { } p)
        {
            GenerateMesh(p);
        }
    }

    private void GenerateMesh(VertexPath p)
    {
        AssignMeshComponents();
        AssignMaterials();
        CreateMesh(p);
    }

    private void AssignMeshComponents()
    {
        // Made once: later rebuilds find it in the field.
        if (holder is null || holder.IsDestroyed)
        {
            holder = new GameObject("Path Mesh Holder");
        }

        var t = holder.Transform;
        t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        t.LocalScale = Vector3.One;
        meshFilter = holder.GetComponent<MeshFilter>() ?? holder.AddComponent<MeshFilter>();
        meshRenderer = holder.GetComponent<MeshRenderer>() ?? holder.AddComponent<MeshRenderer>();
        if (enableCollision)
        {
            meshCollider = holder.GetComponent<MeshCollider>() ?? holder.AddComponent<MeshCollider>();
        }

        mesh ??= new Mesh("Path Mesh");
        meshFilter.SharedMesh = mesh;
    }

    private void AssignMaterials()
    {
        if (pathMaterial is null || undersideMaterial is null || meshRenderer is null)
        {
            return;
        }

        meshRenderer.SharedMaterials = [pathMaterial, undersideMaterial, undersideMaterial];
        pathMaterial.MainTextureScale = new Vector2(1f, textureTiling);
    }

    private void CreateMesh(VertexPath p)
    {
        int n = p.NumPoints;
        int count = 8 * n;
        bool closed = p.IsClosedLoop;
        int joins = closed ? n : Math.Max(n - 1, 0);
        Grow(ref vertices, count);
        Grow(ref normals, count);
        Grow(ref uvs, count);
        Grow(ref top, joins * 6);
        Grow(ref underside, joins * 6);
        Grow(ref sides, joins * 12);

        bool usePathNormals = p.Space != PathSpace.Xyz || !flattenSurface;
        var fixedUp = p.WorldUp;
        float w = MathF.Abs(pathWidth);
        int t = 0;
        int u = 0;
        int s = 0;
        for (int i = 0; i < n; i++)
        {
            var point = p.GetPoint(i);
            var tangent = p.GetTangent(i);
            Vector3 up;
            Vector3 right;
            if (usePathNormals)
            {
                var normal = p.GetNormal(i);
                up = Vector3.Cross(tangent, normal);
                right = normal;
            }
            else
            {
                up = fixedUp;
                right = Vector3.Cross(up, tangent);
            }

            var a = point - (right * w);
            var b = point + (right * w);
            var down = up * thickness;
            int v = 8 * i;
            vertices[v] = a;
            vertices[v + 1] = b;
            vertices[v + 2] = a - down;
            vertices[v + 3] = b - down;
            vertices[v + 4] = a;
            vertices[v + 5] = b;
            vertices[v + 6] = a - down;
            vertices[v + 7] = b - down;
            normals[v] = up;
            normals[v + 1] = up;
            normals[v + 2] = -up;
            normals[v + 3] = -up;
            normals[v + 4] = -right;
            normals[v + 5] = right;
            normals[v + 6] = -right;
            normals[v + 7] = right;
            float time = p.GetTime(i);
            uvs[v] = new Vector2(0f, time);
            uvs[v + 1] = new Vector2(1f, time);
            for (int k = 2; k < 8; k++)
            {
                uvs[v + k] = Vector2.Zero;
            }

            if (i < n - 1 || closed)
            {
                Face(top, ref t, v, count, 0, 8, 1, 1, 8, 9);
                Face(underside, ref u, v + 2, count, 9, 8, 1, 1, 8, 0);
                Face(sides, ref s, v, count, 4, 6, 14, 12, 4, 14);
                Face(sides, ref s, v, count, 5, 15, 7, 13, 15, 5);
            }
        }

        var m = mesh!;
        m.Clear();
        m.SetVertices(vertices.AsSpan(0, count));
        m.SetUv(uvs.AsSpan(0, count));
        m.SetNormals(normals.AsSpan(0, count));
        m.SubmeshCount = 3;
        m.SetTriangles(top.AsSpan(0, t), 0, calculateBounds: false);
        m.SetTriangles(underside.AsSpan(0, u), 1, calculateBounds: false);
        m.SetTriangles(sides.AsSpan(0, s), 2, calculateBounds: false);
        m.RecalculateBounds();
        if (enableCollision && meshCollider is not null)
        {
            meshCollider.SharedMesh = m;
        }
    }

    private static void Face(int[] into, ref int at, int start, int count, int i0, int i1, int i2, int i3, int i4, int i5)
    {
        into[at++] = (start + i0) % count;
        into[at++] = (start + i1) % count;
        into[at++] = (start + i2) % count;
        into[at++] = (start + i3) % count;
        into[at++] = (start + i4) % count;
        into[at++] = (start + i5) % count;
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[Math.Max(length, array.Length * 2)];
        }
    }
}
