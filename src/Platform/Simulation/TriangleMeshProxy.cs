/*
 * Holds a triangle mesh in local axes and answers box and ray queries against it in world space.
 * SetGeometry copies the scaled triangles and has BuildTree sort them along a curve and stack a
 * box tree on top. RefreshPose then joins the host's pose with the relative one, giving the world
 * pose and box. The queries carry the box or ray into local axes, so a moving mesh needs no
 * rebuild. Set Host and the relative pose, then call RefreshPose, before querying; a new geometry
 * reaches the world box only at the next RefreshPose.
 */
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>
/// A triangle mesh as one entry of the broad phase. Its triangles live in the collider's own (scaled) axes with a
/// bounding-volume tree of their own, so replacing the geometry rewrites reusable buffers and rebuilds that small
/// tree instead of thousands of broad-phase entries. Contacts against convex shapes are found by the world's
/// broad-phase filter, triangle by triangle; both faces of a triangle collide.
/// </summary>
internal sealed class TriangleMeshProxy : IDynamicTreeProxy, IUpdatableBoundingBox
{
    /// <summary>
    /// Triangles per leaf; the last leaf may hold fewer. A larger value makes fewer nodes but more
    /// triangle tests for each leaf reached.
    /// </summary>
    private const int LeafSize = 4;

    /// <summary>
    /// The buffers only grow, so their lengths are capacities. The valid part is given by
    /// vertexCount and triangleCount, and anything beyond is left from an earlier, larger mesh.
    /// </summary>
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private int vertexCount;
    private int triangleCount;

    private Node[] nodes = [];
    /// <summary>
    /// Triangle numbers in curve order. Leaves cover ranges of this array, while triMin, triMax and
    /// centroids are indexed by the triangle number itself.
    /// </summary>
    private int[] order = [];
    private Vector3[] centroids = [];
    private Vector3[] triMin = [];
    private Vector3[] triMax = [];
    /// <summary>
    /// Work stack shared by QueryWorldBox and RayCast, so two queries on one proxy must not overlap
    /// in time.
    /// </summary>
    private int[] stack = new int[64];
    private int[] sortScratch = [];
    private uint[] codes = [];
    private uint[] codeScratch = [];
    /// <summary>
    /// One counter for each value of a ten-bit digit, 2^10 = 1024, to match the passes of
    /// SortByCode.
    /// </summary>
    private readonly int[] buckets = new int[1024];
    private int root;

    public TriangleMeshProxy(Collider owner, ulong id)
    {
        Owner = owner;
        Id = id;
    }

    public Collider Owner { get; }

    public ulong Id { get; }

    /// <summary>The body the mesh rides on (its own static body for a static collider).</summary>
    public RigidBody Host { get; set; } = null!;

    /// <summary>Pose of the collider's own axes relative to the host's centre of mass.</summary>
    public Vector3 RelPosition { get; set; }

    public Quaternion RelRotation { get; set; } = Quaternion.Identity;

    /// <summary>World pose of the collider's own axes, refreshed by <see cref="RefreshPose"/>.</summary>
    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public int TriangleCount => triangleCount;

    public Vector3 LocalMin { get; private set; }

    public Vector3 LocalMax { get; private set; }

    public bool Registered { get; set; }

    /// <summary>True when the proxy rides on a moving body and the broad phase refreshes its box every step.</summary>
    public bool Moving { get; set; }

    /// <summary>
    /// Both indices start at -1, which is no valid position, until the engine's own containers
    /// assign one.
    /// </summary>
    public int NodePtr { get; set; } = -1;

    public int SetIndex { get; set; } = -1;

    /// <summary>
    /// Linear velocity of the host's centre of mass; the extra speed that spin gives to outlying
    /// triangles is not in it.
    /// </summary>
    public JVector Velocity => Host.Data.Velocity;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Copies the geometry (scaled) and rebuilds the triangle tree; buffers are kept for the next call.</summary>
    public void SetGeometry(ReadOnlySpan<Vector3> source, ReadOnlySpan<int> indices, Vector3 scale)
    {
        vertexCount = source.Length;
        Grow(ref vertices, vertexCount);
        for (int i = 0; i < vertexCount; i++)
        {
            // Scale is baked in here, so the tree, the local box and the pose need no scale later.
            // A change of scale therefore needs a new SetGeometry call.
            vertices[i] = source[i] * scale;
        }

        int count = 0;
        // Room for whole triangles only: of 7 indices, 6 are used and the last is ignored.
        Grow(ref triangles, indices.Length - (indices.Length % 3));
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i];
            int b = indices[i + 1];
            int c = indices[i + 2];
            // The unsigned compare catches negative indices too, as they wrap to huge values. A
            // triangle with a bad index is dropped and the later ones move up, so triangle numbers
            // here can differ from those of the source.
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                continue;
            }

            triangles[count * 3] = a;
            triangles[(count * 3) + 1] = b;
            triangles[(count * 3) + 2] = c;
            count++;
        }

        triangleCount = count;
        BuildTree();
    }

    /// <summary>Recomputes the world pose from the host and the world box from the local box.</summary>
    public void RefreshPose()
    {
        ref var data = ref Host.Data;
        Quaternion hostRot = data.Orientation;
        Vector3 hostPos = data.Position;
        // The right-hand rotation applies first: collider axes to host axes, then host to world.
        // With the host at (10, 0, 0) turned 90 degrees about Y, a relative position of (1, 0, 0)
        // becomes (0, 0, -1), and the mesh sits at (10, 0, -1).
        Rotation = hostRot * RelRotation;
        Position = hostPos + Vector3.Transform(RelPosition, hostRot);
        // An empty mesh gets a box of no size at its position, so the box is still valid to hand
        // to the broad phase.
        WorldBoundingBox = triangleCount == 0
            ? new JBoundingBox(Position, Position)
            : TransformBox(LocalMin, LocalMax, Position, Rotation);
    }

    /// <summary>
    /// The time step is not used: the box fits the current pose and is not stretched along the
    /// velocity.
    /// </summary>
    public void UpdateWorldBoundingBox(float dt) => RefreshPose();

    /// <summary>
    /// Takes a triangle number as QueryWorldBox returns it, below TriangleCount, and places its
    /// corners with the pose of the last RefreshPose. Numbers do not survive a SetGeometry call.
    /// </summary>
    public void GetWorldTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Position + Vector3.Transform(vertices[triangles[t * 3]], Rotation);
        b = Position + Vector3.Transform(vertices[triangles[(t * 3) + 1]], Rotation);
        c = Position + Vector3.Transform(vertices[triangles[(t * 3) + 2]], Rotation);
    }

    /// <summary>Indices of triangles whose boxes overlap the world box; results go to <paramref name="results"/>.</summary>
    public void QueryWorldBox(Vector3 worldMin, Vector3 worldMax, List<int> results)
    {
        results.Clear();
        if (triangleCount == 0)
        {
            return;
        }

        var inv = Quaternion.Conjugate(Rotation);
        // Turning the box into local axes and boxing it again can only enlarge it: a cube of half
        // size 1 turned 45 degrees about Y gets half sizes of about 1.41 in X and Z. Results are
        // therefore candidates, which may include triangles outside the world box.
        var box = TransformBox(worldMin - Position, worldMax - Position, Vector3.Zero, inv);
        Vector3 min = box.Min;
        Vector3 max = box.Max;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref var node = ref nodes[stack[--top]];
            // Boxes that merely touch count as overlapping, because only a strict gap on some axis
            // rejects.
            if (node.Max.X < min.X || node.Min.X > max.X || node.Max.Y < min.Y || node.Min.Y > max.Y || node.Max.Z < min.Z || node.Min.Z > max.Z)
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int t = order[i];
                    var tmn = triMin[t];
                    var tmx = triMax[t];
                    if (!(tmx.X < min.X || tmn.X > max.X || tmx.Y < min.Y || tmn.Y > max.Y || tmx.Z < min.Z || tmn.Z > max.Z))
                    {
                        results.Add(t);
                    }
                }
            }
            else
            {
                // Both children go on the stack, so there must be room for two before the writes.
                EnsureStack(top + 2);
                stack[top++] = node.Start;
                stack[top++] = node.Start + 1;
            }
        }
    }

    /// <summary>Nearest hit of a world ray within <paramref name="maxDistance"/> (direction is unit length).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // On a miss the caller gets maxDistance back with a zero normal.
        distance = maxDistance;
        normal = default;
        if (triangleCount == 0)
        {
            return false;
        }

        var inv = Quaternion.Conjugate(Rotation);
        var o = Vector3.Transform(origin - Position, inv);
        // Rotation keeps length, so a unit direction stays unit and distances measured in local
        // axes are world distances.
        var d = Vector3.Transform(direction, inv);
        // A zero component gives an infinite inverse, which RayBox is written to cope with.
        var invD = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        bool hit = false;
        Vector3 localNormal = default;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref var node = ref nodes[stack[--top]];
            // The best distance so far is the limit, so each hit lets later boxes behind it be
            // skipped.
            if (!RayBox(o, invD, node.Min, node.Max, distance))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int t = order[i];
                    var a = vertices[triangles[t * 3]];
                    var b = vertices[triangles[(t * 3) + 1]];
                    var c = vertices[triangles[(t * 3) + 2]];
                    // The strict compare leaves out a hit at exactly maxDistance, and of two equal
                    // hits the first one visited stays.
                    if (RayTriangle(o, d, a, b, c, out float tt) && tt < distance)
                    {
                        distance = tt;
                        // Kept unnormalised while searching; only the final winner pays for the
                        // square root.
                        localNormal = Vector3.Cross(b - a, c - a);
                        hit = true;
                    }
                }
            }
            else
            {
                EnsureStack(top + 2);
                stack[top++] = node.Start;
                stack[top++] = node.Start + 1;
            }
        }

        if (hit)
        {
            localNormal = Vector3.Normalize(localNormal);
            // The winding may face either way, so the normal is turned against the ray. Both sides
            // of a triangle then report a normal facing the caster.
            if (Vector3.Dot(localNormal, d) > 0f)
            {
                localNormal = -localNormal;
            }

            normal = Vector3.Transform(localNormal, Rotation);
        }

        return hit;
    }

    /// <summary>
    /// Boxes a rotated box by its centre and half sizes. Each new half size sums the old ones
    /// weighted by the absolute matrix entries, which gives the tightest axis-aligned box without
    /// turning eight corners. The entries are read down the columns because System.Numerics
    /// multiplies row vectors.
    /// </summary>
    internal static JBoundingBox TransformBox(Vector3 min, Vector3 max, Vector3 position, Quaternion rotation)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var wc = position + Vector3.Transform(c, rotation);
        var we = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new JBoundingBox(wc - we, wc + we);
    }

    /// <summary>
    /// Slab test: the ray is inside the box between the latest entry and the earliest exit over the
    /// three axes. An exit before 0 means the box lies behind the origin.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        float t1 = (min.X - o.X) * invD.X;
        float t2 = (max.X - o.X) * invD.X;
        float tmin = MathF.Min(t1, t2);
        float tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * invD.Y;
        t2 = (max.Y - o.Y) * invD.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2));
        tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * invD.Z;
        t2 = (max.Z - o.Z) * invD.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2));
        tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // A ray parallel to a slab and starting exactly on its plane computes 0 * infinity, which
        // is NaN, and Min and Max pass it on. Such a box counts as hit, so nothing is lost and the
        // triangle tests decide.
        return !float.IsNaN(tmin) && !float.IsNaN(tmax) ? tmax >= MathF.Max(tmin, 0f) && tmin <= maxT : true;
    }

    /// <summary>
    /// Möller-Trumbore test: u and v are the hit's weights along the two edges and t its distance
    /// along d. Edges and corners count as hits.
    /// </summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero the ray runs along the triangle's plane, or the triangle has no area. Taking
        // the absolute value lets rays from either side through.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            // At least doubles, so a slowly growing mesh seldom reallocates: a length of 100 asked
            // for 101 becomes 200, and asked for 500 becomes 500.
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }

    private void EnsureStack(int size)
    {
        if (stack.Length < size)
        {
            // One doubling is enough, since callers have just popped an entry and ask for at most
            // one more than the length.
            Array.Resize(ref stack, stack.Length * 2);
        }
    }

    // A linear tree: triangles sorted along a Morton curve of their centres, grouped in fours, then paired level by
    // level. Linear in the triangle count, so a mesh replaced every step stays cheap.
    private void BuildTree()
    {
        int n = triangleCount;
        Grow(ref order, n);
        Grow(ref sortScratch, n);
        Grow(ref codes, n);
        Grow(ref codeScratch, n);
        Grow(ref centroids, n);
        Grow(ref triMin, n);
        Grow(ref triMax, n);
        var lmin = new Vector3(float.MaxValue);
        var lmax = new Vector3(float.MinValue);
        // Bounds of the centres, kept apart from those of the triangles, so that the sorting grid
        // spends its whole range where the centres lie.
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int t = 0; t < n; t++)
        {
            var a = vertices[triangles[t * 3]];
            var b = vertices[triangles[(t * 3) + 1]];
            var c = vertices[triangles[(t * 3) + 2]];
            var mn = Vector3.Min(a, Vector3.Min(b, c));
            var mx = Vector3.Max(a, Vector3.Max(b, c));
            triMin[t] = mn;
            triMax[t] = mx;
            var centre = (mn + mx) * 0.5f;
            centroids[t] = centre;
            lmin = Vector3.Min(lmin, mn);
            lmax = Vector3.Max(lmax, mx);
            cmin = Vector3.Min(cmin, centre);
            cmax = Vector3.Max(cmax, centre);
        }

        if (n == 0)
        {
            LocalMin = LocalMax = Vector3.Zero;
            Grow(ref nodes, 1);
            nodes[0] = default;
            root = 0;
            return;
        }

        LocalMin = lmin;
        LocalMax = lmax;
        var extent = cmax - cmin;
        // Maps centres to cells 0 to 1023 on each axis: with an extent of 10 the factor is 102.3,
        // and a centre 5 above the minimum lands in cell 511. A flat axis gets factor 0, which
        // avoids a division by zero and puts all centres in cell 0.
        var toGrid = new Vector3(
            extent.X > 0f ? 1023f / extent.X : 0f,
            extent.Y > 0f ? 1023f / extent.Y : 0f,
            extent.Z > 0f ? 1023f / extent.Z : 0f);
        for (int t = 0; t < n; t++)
        {
            var g = (centroids[t] - cmin) * toGrid;
            // Interleaves the cell bits as x, y, z from the top, so nearby cells tend to get
            // nearby codes: cell (1, 0, 1) gives binary 101, or 5.
            codes[t] = (Spread((uint)g.X) << 2) | (Spread((uint)g.Y) << 1) | Spread((uint)g.Z);
            order[t] = t;
        }

        SortByCode(n);

        int leafCount = (n + LeafSize - 1) / LeafSize;
        // Halving with rounding up can need slightly more than twice the leaves: 5 leaves make 5 +
        // 3 + 2 + 1 = 11 nodes. The 64 spare slots cover that extra.
        Grow(ref nodes, (2 * leafCount) + 64);
        int count = 0;
        for (int i = 0; i < leafCount; i++)
        {
            int first = i * LeafSize;
            nodes[count++] = MakeNode(first, Math.Min(LeafSize, n - first));
        }

        int levelStart = 0;
        int levelCount = leafCount;
        // Pairs neighbours until one node is left. Ten triangles give leaves 0 to 2 holding 4, 4
        // and 2; node 3 joins leaves 0 and 1, node 4 copies leaf 2, and node 5 joins 3 and 4 as
        // the root.
        while (levelCount > 1)
        {
            int nextStart = count;
            for (int i = 0; i + 1 < levelCount; i += 2)
            {
                int a = levelStart + i;
                nodes[count++] = new Node
                {
                    Min = Vector3.Min(nodes[a].Min, nodes[a + 1].Min),
                    Max = Vector3.Max(nodes[a].Max, nodes[a + 1].Max),
                    Start = a,
                    Count = 0,
                };
            }

            if ((levelCount & 1) != 0)
            {
                // An odd node is copied up, not linked, because a parent finds its children side
                // by side. The copy keeps Start and Count, so it still leads to the same triangles
                // or children.
                nodes[count++] = nodes[levelStart + levelCount - 1];
            }

            levelStart = nextStart;
            levelCount = (levelCount + 1) / 2;
        }

        root = count - 1;
    }

    // Spreads the low 10 bits of v so that two zero bits follow each.
    private static uint Spread(uint v)
    {
        // Keeps the value within ten bits, so that the three spread parts fill 30 bits without
        // running into each other. As an example, 3 (binary 11) becomes 9 (binary 1001).
        v = Math.Min(v, 1023u);
        v = (v * 0x00010001u) & 0xFF0000FFu;
        v = (v * 0x00000101u) & 0x0F00F00Fu;
        v = (v * 0x00000011u) & 0xC30C30C3u;
        v = (v * 0x00000005u) & 0x49249249u;
        return v;
    }

    // Radix sort of order[] by the 30-bit codes, ten bits per pass.
    private void SortByCode(int n)
    {
        var keys = codes;
        var keysOut = codeScratch;
        var values = order;
        var valuesOut = sortScratch;
        for (int shift = 0; shift < 30; shift += 10)
        {
            Array.Clear(buckets);
            for (int i = 0; i < n; i++)
            {
                buckets[(keys[i] >> shift) & 1023u]++;
            }

            int sum = 0;
            for (int b = 0; b < buckets.Length; b++)
            {
                // Turns counts into start positions: counts 2, 0, 3 become 0, 2, 2.
                int c = buckets[b];
                buckets[b] = sum;
                sum += c;
            }

            // Going forwards keeps equal digits in their earlier order. Each pass relies on this
            // to preserve the work of the lower digits, and triangles with equal codes stay in
            // number order.
            for (int i = 0; i < n; i++)
            {
                int at = buckets[(keys[i] >> shift) & 1023u]++;
                keysOut[at] = keys[i];
                valuesOut[at] = values[i];
            }

            (keys, keysOut) = (keysOut, keys);
            (values, valuesOut) = (valuesOut, values);
        }

        // Three passes leave the result in the scratch arrays: swap them in.
        codes = keys;
        codeScratch = keysOut;
        order = values;
        sortScratch = valuesOut;
    }

    /// <summary>
    /// Works on positions in order, so it must run after SortByCode.
    /// </summary>
    private Node MakeNode(int start, int count)
    {
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            mn = Vector3.Min(mn, triMin[order[i]]);
            mx = Vector3.Max(mx, triMax[order[i]]);
        }

        return new Node { Start = start, Count = count, Min = mn, Max = mx };
    }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;

        // A leaf covers order[Start..Start+Count); an inner node (Count 0) has its children at Start and Start+1.
        public int Start;
        /// <summary>
        /// Zero marks an inner node, so a leaf must hold at least one triangle.
        /// </summary>
        public int Count;
    }
}
