using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// The draws of one camera, gathered from the renderers it sees, then sorted and handed to the backend. A mesh whose
/// box lies wholly outside the camera's view is left out: drawing it would cost the renderer and fill no pixel.
/// </summary>
internal sealed class RenderCollector
{
    private readonly List<Item> items = [];
    private readonly List<SortKey> keys = [];
    private readonly List<TextItem> texts = [];
    private Vector3 cameraPosition;
    private Vector3 cameraForward;
    private Matrix4x4 viewProjection;

    // The six sides of the view in world space (a, b, c, d: inside where a x + b y + c z + d >= 0), for the quick
    // test of a whole renderer's world box before its meshes are tested one by one.
    private Vector4 leftSide, rightSide, bottomSide, topSide, nearSide, farSide;

    public IRenderBackend Backend { get; private set; } = null!;

    /// <summary>Meshes left out of the last camera's draws for lying outside its view.</summary>
    public int Culled { get; private set; }

    public void Begin(IRenderBackend backend, Vector3 position, Vector3 forward, in Matrix4x4 viewProjection)
    {
        this.viewProjection = viewProjection;
        Culled = 0;
        Backend = backend;
        items.Clear();
        keys.Clear();
        texts.Clear();
        cameraPosition = position;
        cameraForward = forward;

        // Row form (clip = v × M): each clip coordinate is the dot of the point with a column of the matrix.
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        leftSide = w + x;
        rightSide = w - x;
        bottomSide = w + y;
        topSide = w - y;
        nearSide = w + z;
        farSide = w - z;
    }

    /// <summary>
    /// Whether a world box lies beyond one side of the view by more than any rounding could account for: every mesh
    /// inside it would then be left out by the exact test of its own box, so a renderer can skip its meshes. A box
    /// near a side is not decided here; the exact test decides it as before.
    /// </summary>
    public bool SurelyOutside(in Bounds world)
    {
        var c = world.Center;
        var e = world.Extents;
        return Beyond(leftSide, c, e) || Beyond(rightSide, c, e) || Beyond(bottomSide, c, e)
            || Beyond(topSide, c, e) || Beyond(nearSide, c, e) || Beyond(farSide, c, e);
    }

    /// <summary>Counts a mesh that <see cref="SurelyOutside"/> left out as <see cref="Add"/> would have counted it.</summary>
    public void LeaveOut(Mesh mesh, int submesh, Material? material)
    {
        if (material is null || material.IsDisposed || mesh.VertexCount == 0 || mesh.GetTriangleSpan(submesh).Length == 0)
        {
            return;
        }

        Culled++;
    }

    private static bool Beyond(Vector4 side, Vector3 c, Vector3 e)
    {
        float centre = (side.X * c.X) + (side.Y * c.Y) + (side.Z * c.Z);
        float reach = (MathF.Abs(side.X) * e.X) + (MathF.Abs(side.Y) * e.Y) + (MathF.Abs(side.Z) * e.Z);
        float nearest = centre + side.W + reach;

        // The margin dwarfs the float rounding of both this test and the exact one (a few parts in ten million of
        // the terms' size), so a box it calls outside is outside for the exact test too.
        float margin = 1e-4f * (MathF.Abs(centre) + MathF.Abs(side.W) + reach) + 1e-6f;
        return nearest < -margin;
    }

    /// <summary>Makes room for <paramref name="draws"/> meshes a camera, ahead of the frame that first needs it.</summary>
    public void Reserve(int draws)
    {
        items.EnsureCapacity(draws);
        keys.EnsureCapacity(draws);
    }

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
        int queue = material.RenderQueue;
        long group = queue >= Material.TransparentQueue ? 0 : material.DrawGroup;
        keys.Add(new SortKey(queue, group, depth, items.Count));
        items.Add(new Item(mesh, submesh, material, world));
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
        // The keys are small and carry what the order needs, read once a draw rather than once a comparison. The
        // order is total (the place of the draw breaks ties), so any sort gives the same one. A cached delegate:
        // a comparer object, even a struct, would be boxed at each sort.
        var order = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keys);
        order.Sort(KeyOrder.Comparison);

        var drawn = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        foreach (var key in order)
        {
            ref readonly var item = ref drawn[key.Index];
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

    private readonly record struct Item(Mesh Mesh, int Submesh, Material Material, Matrix4x4 World);

    /// <summary>What a draw is ordered by: its material's queue and draw group (none for a transparent one), its depth and its place.</summary>
    private readonly record struct SortKey(int Queue, long Group, float Depth, int Index);

    private readonly record struct TextItem(string Text, Font? Font, float Size, Matrix4x4 World, Color Color);

    /// <summary>
    /// Queue first; opaque by material, or by the group of plain colours a material belongs to (so a backend can draw
    /// them together; the depth test makes their order free), then front to back (less overdraw); transparent back to
    /// front (correct blending).
    /// </summary>
    private static class KeyOrder
    {
        public static readonly Comparison<SortKey> Comparison = Compare;

        private static int Compare(SortKey a, SortKey b)
        {
            if (a.Queue != b.Queue)
            {
                return a.Queue.CompareTo(b.Queue);
            }

            bool transparent = a.Queue >= Material.TransparentQueue;
            if (!transparent && a.Group != b.Group)
            {
                return a.Group.CompareTo(b.Group);
            }

            int byDepth = transparent ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.Index.CompareTo(b.Index);
        }
    }
}
