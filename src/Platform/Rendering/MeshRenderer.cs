namespace Platform;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    internal override void Collect(RenderCollector collector, Camera camera)
    {
        if (filter is null || filter.IsDestroyed)
        {
            filter = GetComponent<MeshFilter>();
        }

        var mesh = filter?.DrawnMesh;
        if (mesh is null)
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
}
