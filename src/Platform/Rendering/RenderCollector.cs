using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// The draws of one camera, gathered from the renderers it sees, then sorted and handed to the backend. A mesh whose
/// box lies wholly outside the camera's view is left out: drawing it would cost the renderer and fill no pixel.
/// </summary>
internal sealed class RenderCollector
{
    private readonly List<Item> items = [];
    private readonly List<TextItem> texts = [];
    private Vector3 cameraPosition;
    private Vector3 cameraForward;
    private Matrix4x4 viewProjection;

    public IRenderBackend Backend { get; private set; } = null!;

    /// <summary>Meshes left out of the last camera's draws for lying outside its view.</summary>
    public int Culled { get; private set; }

    public void Begin(IRenderBackend backend, Vector3 position, Vector3 forward, in Matrix4x4 viewProjection)
    {
        this.viewProjection = viewProjection;
        Culled = 0;
        Backend = backend;
        items.Clear();
        texts.Clear();
        cameraPosition = position;
        cameraForward = forward;
    }

    /// <summary>Makes room for <paramref name="draws"/> meshes a camera, ahead of the frame that first needs it.</summary>
    public void Reserve(int draws) => items.EnsureCapacity(draws);

    public void Add(Mesh mesh, int submesh, Material? material, in Matrix4x4 world)
    {
        if (material is null || material.IsDisposed || mesh.VertexCount == 0 || mesh.GetTriangleSpan(submesh).Length == 0)
        {
            return;
        }

        if (mesh.BoundsFitVertices && OutsideView(mesh.Bounds, world * viewProjection))
        {
            Culled++;
            return;
        }

        var center = Vector3.Transform(mesh.Bounds.Center, world);
        float depth = Vector3.Dot(center - cameraPosition, cameraForward);
        items.Add(new Item(mesh, submesh, material, world, depth, items.Count));
    }

    /// <summary>A text whose glyphs lie inside <paramref name="local"/> (in the space <paramref name="world"/> carries); left out like a mesh when that box is outside the view.</summary>
    public void AddText(string text, Font? font, float size, in Matrix4x4 world, Color color, in Bounds local)
    {
        if (OutsideView(local, world * viewProjection))
        {
            Culled++;
            return;
        }

        texts.Add(new TextItem(text, font, size, world, color));
    }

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

    // The box's corners in clip space: outside when all eight lie beyond one of the six planes. The planes are linear
    // in clip coordinates, so corners behind the eye need no special case.
    private static bool OutsideView(in Bounds box, in Matrix4x4 toClip)
    {
        var c = box.Center;
        var e = box.Extents;
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? c.X - e.X : c.X + e.X,
                (i & 2) == 0 ? c.Y - e.Y : c.Y + e.Y,
                (i & 4) == 0 ? c.Z - e.Z : c.Z + e.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), toClip);
            left += p.X < -p.W ? 1 : 0;
            right += p.X > p.W ? 1 : 0;
            below += p.Y < -p.W ? 1 : 0;
            above += p.Y > p.W ? 1 : 0;
            near += p.Z < -p.W ? 1 : 0;
            far += p.Z > p.W ? 1 : 0;
        }

        return left == 8 || right == 8 || below == 8 || above == 8 || near == 8 || far == 8;
    }

    private readonly record struct Item(Mesh Mesh, int Submesh, Material Material, Matrix4x4 World, float Depth, int Order);

    private readonly record struct TextItem(string Text, Font? Font, float Size, Matrix4x4 World, Color Color);

    /// <summary>
    /// Queue first; opaque by material, or by the group of plain colours a material belongs to (so a backend can draw
    /// them together; the depth test makes their order free), then front to back (less overdraw); transparent back to
    /// front (correct blending).
    /// </summary>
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

            bool transparent = qa >= Material.TransparentQueue;
            if (!transparent)
            {
                long ga = a.Material.DrawGroup;
                long gb = b.Material.DrawGroup;
                if (ga != gb)
                {
                    return ga.CompareTo(gb);
                }
            }

            int byDepth = transparent ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
        }
    }
}
