using Platform.Core;

namespace Platform.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh's bounds carried into the world by the object's pose.</summary>
    public override Bounds Bounds => FindFilter()?.DrawnMesh is { } mesh ? Bounds.Transform(mesh.Bounds, Transform.WorldMatrixNumerics) : base.Bounds;

    internal override void Collect(RenderCollector collector, Camera camera)
    {
        var mesh = FindFilter()?.DrawnMesh;
        if (mesh is null || mesh.IsDisposed)
        {
            return;
        }

        var world = Transform.WorldMatrixNumerics;
        var mats = MaterialSpan;
        int n = Math.Min(mesh.SubmeshCount, mats.Length);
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
