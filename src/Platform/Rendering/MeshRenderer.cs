using Platform.Core;

namespace Platform.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    // The world box of the last mesh drawn, kept while neither the pose, the mesh nor its bounds change: most of a
    // course stands still, and its pieces out of view are then left out on a few sums, not a test of eight corners.
    private Mesh? boxedMesh;
    private Bounds boxedLocal;
    private int boxedVersion;
    private Bounds worldBox;

    /// <summary>The mesh's bounds carried into the world by the object's pose.</summary>
    public override Bounds Bounds => FindFilter()?.DrawnMesh is { } mesh ? Bounds.Transform(mesh.Bounds, Transform.WorldMatrixNumerics) : base.Bounds;

    internal override void Collect(RenderCollector collector, Camera camera)
    {
        var mesh = FindFilter()?.DrawnMesh;
        if (mesh is null || mesh.IsDisposed)
        {
            return;
        }

        var mats = MaterialSpan;
        int n = Math.Min(mesh.SubmeshCount, mats.Length);
        var t = Transform;
        if (mesh.BoundsFitVertices)
        {
            int version = t.Version;
            var local = mesh.Bounds;
            if (!ReferenceEquals(mesh, boxedMesh) || version != boxedVersion || local != boxedLocal)
            {
                boxedMesh = mesh;
                boxedVersion = version;
                boxedLocal = local;
                worldBox = Bounds.Transform(local, t.WorldMatrixNumerics);
            }

            if (collector.SurelyOutside(worldBox))
            {
                for (int i = 0; i < n; i++)
                {
                    collector.LeaveOut(mesh, i, mats[i]);
                }

                return;
            }
        }

        var world = t.WorldMatrixNumerics;
        for (int i = 0; i < n; i++)
        {
            collector.Add(mesh, i, mats[i], world);
        }
    }

    private MeshFilter? FindFilter()
    {
        if (filter is null || filter.IsDestroyed)
        {
            filter = GetComponent<MeshFilter>();
        }

        return filter;
    }
}
