namespace Platform;

/// <summary>The draws of one camera, gathered from the renderers it sees, then sorted and handed to the backend.</summary>
internal sealed class RenderCollector
{
    private readonly List<Item> items = [];
    private readonly List<TextItem> texts = [];
    private Vector3 cameraPosition;
    private Vector3 cameraForward;

    public IRenderBackend Backend { get; private set; } = null!;

    public void Begin(IRenderBackend backend, Vector3 position, Vector3 forward)
    {
        Backend = backend;
        items.Clear();
        texts.Clear();
        cameraPosition = position;
        cameraForward = forward;
    }

    public void Add(Mesh mesh, int submesh, Material? material, in Matrix4x4 world)
    {
        if (material is null || material.IsDisposed || mesh.VertexCount == 0 || mesh.GetTriangleSpan(submesh).Length == 0)
        {
            return;
        }

        var center = Vector3.Transform(mesh.Bounds.Center, world);
        float depth = Vector3.Dot(center - cameraPosition, cameraForward);
        items.Add(new Item(mesh, submesh, material, world, depth, items.Count));
    }

    public void AddText(string text, Font? font, float size, in Matrix4x4 world, Color color) =>
        texts.Add(new TextItem(text, font, size, world, color));

    public void Draw(IRenderBackend backend)
    {
        // A cached delegate over the span: sorting a list with a comparer object allocates a delegate each time.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items).Sort(ItemOrder.Comparison);
        foreach (var item in items)
        {
            backend.DrawMesh(item.Mesh, item.Submesh, item.Material, item.World);
        }

        foreach (var text in texts)
        {
            backend.DrawWorldText(text.Text, text.Font, text.Size, text.World, text.Color);
        }
    }

    private readonly record struct Item(Mesh Mesh, int Submesh, Material Material, Matrix4x4 World, float Depth, int Order);

    private readonly record struct TextItem(string Text, Font? Font, float Size, Matrix4x4 World, Color Color);

    /// <summary>Queue first; opaque front to back (less overdraw), transparent back to front (correct blending).</summary>
    private static class ItemOrder
    {
        public static readonly Comparison<Item> Comparison = Compare;

        private static int Compare(Item a, Item b)
        {
            int qa = a.Material.RenderQueue;
            int qb = b.Material.RenderQueue;
            if (qa != qb)
            {
                return qa.CompareTo(qb);
            }

            int byDepth = qa >= Material.TransparentQueue ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
        }
    }
}
