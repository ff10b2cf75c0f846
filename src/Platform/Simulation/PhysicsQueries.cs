/*
 * Answers rays, swept spheres and boxes, sphere overlaps and closest-point questions against the
 * physics world. Casts and overlaps share one path: reject bad input, sync the scene, collect
 * rough candidates from the dynamic tree by ray or box, drop those that layer or trigger rules
 * exclude, then test the rest exactly. Convex shapes are tested whole, meshes through their own
 * ray test or triangle by triangle. Sphere and box casts both end in one generic sweep, and rays
 * and sweeps keep their results sorted as they insert them. The candidate list, triangle list and
 * one-slot buffer are reused by later calls, so two queries must not run at once on one instance.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>
/// Rays, sweeps and overlaps against the colliders of the simulation, nearest first and without allocating.
/// Each brings the scene's pending changes in first (through the sync it is given), so it sees the colliders where
/// the scene has them.
/// </summary>
internal sealed class PhysicsQueries(World world, Action syncForQuery, List<IDynamicTreeProxy> candidates, List<int> triangleScratch)
{
    // Sweeps of unbounded length are cut here; far beyond any course.
    private const float LongestSweep = 100_000f;

    /// <summary>Whether queries report triggers when they are asked to use the global setting.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>
    /// One-slot buffer that turns the multi-hit queries into nearest-hit ones: with a single slot,
    /// insertion keeps only the nearest. Each user clears it after copying the hit out, so it does
    /// not go on holding a reference to the collider.
    /// </summary>
    private readonly RaycastHit[] single = new RaycastHit[1];

    /// <summary>The nearest hit of a ray, if any.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = RaycastNonAlloc(origin, direction, single, maxDistance, layerMask, triggers);
        hit = n > 0 ? single[0] : default;
        single[0] = default;
        return n > 0;
    }

    /// <summary>
    /// All hits of a ray (one per collider) into <paramref name="results"/>, nearest first; with more hits than
    /// slots the nearest are kept. Slots past the returned count are left as they were.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The negated comparison turns away NaN as well as negative distances; zero is allowed.
        // Rejecting before the sync means a query that can find nothing does no work.
        if (!Normalize(ref direction) || results.Length == 0 || !(maxDistance >= 0f))
        {
            return 0;
        }

        // Must come before the tree is asked, or the candidates would come from boxes that lack
        // the scene's pending changes.
        syncForQuery();
        candidates.Clear();
        var sink = new ProxySink(candidates);
        JVector o = origin;
        JVector d = direction;
        world.DynamicTree.Query(ref sink, o, d);
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (!Accept(proxy, layerMask, triggers, out var collider))
            {
                continue;
            }

            if (proxy is ColliderShape s)
            {
                // The direction has unit length by now, so lambda is a distance in world units.
                // The tree query was given no limit, which is why maxDistance is applied here for
                // convex shapes; a mesh takes it as an argument instead.
                if (s.RayCast(o, d, out var normal, out float lambda) && lambda <= maxDistance)
                {
                    Insert(results, ref count, collider, origin + (direction * lambda), normal, lambda);
                }
            }
            else if (proxy is TriangleMeshProxy m && m.RayCast(origin, direction, maxDistance, out float distance, out var meshNormal))
            {
                Insert(results, ref count, collider, origin + (direction * distance), meshNormal, distance);
            }
        }

        return count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = SphereCastNonAlloc(origin, radius, direction, single, maxDistance, layerMask, triggers);
        hit = n > 0 ? single[0] : default;
        single[0] = default;
        return n > 0;
    }

    /// <summary>
    /// All hits of a sphere swept from <paramref name="origin"/> along <paramref name="direction"/>, nearest first.
    /// A collider the sphere overlaps at the start is reported at distance 0.
    /// </summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A zero or negative radius still sweeps, as a sphere of radius 1e-6, so the support shape
        // keeps some size. The box used to find candidates takes such a radius as 0.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var r = new Vector3(MathF.Max(radius, 0f));
        return Sweep(ref sphere, origin, Quaternion.Identity, -r, r, direction, results, maxDistance, layerMask, triggers, null);
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = BoxCastNonAlloc(center, halfExtents, direction, single, orientation, maxDistance, layerMask, triggers);
        hit = n > 0 ? single[0] : default;
        single[0] = default;
        return n > 0;
    }

    /// <summary>
    /// All hits of a box swept along <paramref name="direction"/>, nearest first. Where the box meets a surface
    /// square-on (a face of the box parallel to the surface) the hit point is the centre of that face projected onto
    /// the surface; otherwise it is the first point of the surface touched.
    /// </summary>
    public int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, Span<RaycastHit> results, Quaternion orientation, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Negative half extents count as their absolute values, and a flat side is thickened to
        // 1e-6 for the shape only: (1, 0, -2) sweeps as (1, 1e-6, 2).
        var half = Vector3.Abs(halfExtents);
        var box = SupportPrimitives.CreateBox(Vector3.Max(half, new Vector3(1e-6f)));
        var q = Quaternion.Normalize(orientation);
        // The rotation goes in twice: once to orient the box, and once as boxAxes, which switches
        // on the square-on hit point that spheres do without.
        return Sweep(ref box, center, q, -half, half, direction, results, maxDistance, layerMask, triggers, q);
    }

    /// <summary>Colliders that overlap a sphere, into <paramref name="results"/> (unsorted); returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Span<Collider?> results, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A NaN or negative radius finds nothing; a radius of 0 goes on and is tested as a sphere
        // of 1e-6.
        if (results.Length == 0 || !(radius >= 0f))
        {
            return 0;
        }

        syncForQuery();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, box);
        int count = 0;
        JVector pos = position;
        var identity = JQuaternion.Identity;
        // Stops once the buffer is full, so with more overlaps than slots the ones kept depend on
        // the order the tree gave them, not on how near they are.
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            var proxy = candidates[i];
            if (!Accept(proxy, layerMask, triggers, out var collider))
            {
                continue;
            }

            bool overlap = false;
            if (proxy is ColliderShape s && s.RigidBody is { } host)
            {
                overlap = NarrowPhase.Overlap(sphere, s, identity, host.Orientation, pos, host.Position);
            }
            else if (proxy is TriangleMeshProxy m)
            {
                m.QueryWorldBox(box.Min, box.Max, triangleScratch);
                for (int t = 0; t < triangleScratch.Count && !overlap; t++)
                {
                    m.GetWorldTriangle(triangleScratch[t], out var a, out var b, out var c);
                    var tri = new TriangleSupport(a, b, c);
                    // The triangle's corners are already in world space, hence the identity
                    // rotation and zero position. The loop ends at the first triangle that
                    // overlaps, so a mesh is reported once however many of its triangles touch the
                    // sphere.
                    overlap = NarrowPhase.Overlap(sphere, tri, identity, identity, pos, JVector.Zero);
                }
            }

            if (overlap)
            {
                results[count++] = collider;
            }
        }

        return count;
    }

    /// <summary>The closest point on a convex collider to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        syncForQuery();
        // Without a convex shape attached to a body there is nothing to measure against, and the
        // caller gets its own position back.
        if (c.Shape is not { RigidBody: { } host } s)
        {
            return position;
        }

        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        JVector p = position;
        if (NarrowPhase.Distance(point, s, identity, host.Orientation, p, host.Position, out _, out var pointB, out _, out float distance) && distance > 0f)
        {
            return pointB;
        }

        return position;
    }

    /// <summary>
    /// Scales the direction to unit length, so (0, 0, 5) becomes (0, 0, 1). Returns false and
    /// leaves it untouched when its length is nearly zero, NaN or infinite, the last also when
    /// squaring huge components overflows.
    /// </summary>
    private static bool Normalize(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            return false;
        }

        direction /= len;
        return true;
    }

    /// <summary>
    /// Insertion sort by distance into a buffer of at least one slot, which callers ensure by
    /// rejecting empty ones. With 2, 5, 9 in a full buffer of three, a hit at 4 takes over the slot
    /// of 9, 5 moves up and the result is 2, 4, 5. A hit at 9 or more is dropped. On equal
    /// distances the earlier hit stays in front.
    /// </summary>
    private static void Insert(Span<RaycastHit> results, ref int count, Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        int at = count;
        if (count == results.Length)
        {
            if (distance >= results[count - 1].Distance)
            {
                return;
            }

            at = count - 1;
        }
        else
        {
            count++;
        }

        while (at > 0 && results[at - 1].Distance > distance)
        {
            results[at] = results[at - 1];
            at--;
        }

        results[at] = new RaycastHit { Collider = collider, Point = point, Normal = normal, Distance = distance };
    }

    /// <summary>
    /// Decides whether a candidate may be reported; rely on the collider only when this returns
    /// true. A proxy that is neither a convex shape nor a mesh has no collider and is refused.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy, int layerMask, QueryTriggerInteraction triggers, out Collider collider)
    {
        collider = proxy switch
        {
            ColliderShape s => s.Owner,
            TriangleMeshProxy m => m.Owner,
            _ => null!,
        };
        if (collider is null || (layerMask & (1 << collider.GameObject.Layer)) == 0)
        {
            return false;
        }

        // Triggers pass when the caller asks for Collide, or for UseGlobal while
        // QueriesHitTriggers is on; any other choice leaves them out. Solid colliders pass either
        // way.
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        return !collider.IsTrigger || hitTriggers;
    }

    /// <summary>
    /// Shared by sphere and box casts. localMin and localMax bound the shape in its own space and
    /// serve only to gather candidates; support is what is tested exactly. boxAxes is null for
    /// shapes without faces.
    /// </summary>
    private int Sweep<T>(ref T support, Vector3 origin, Quaternion orientation, Vector3 localMin, Vector3 localMax, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers, Quaternion? boxAxes)
        where T : struct, ISupportMappable
    {
        if (!Normalize(ref direction) || results.Length == 0 || !(maxDistance >= 0f))
        {
            return 0;
        }

        syncForQuery();
        // The default maxDistance is float.MaxValue, too large to build a usable end box or
        // displacement from. The cut also applies to finite values: 250,000 is swept as 100,000,
        // and nothing farther is reported.
        float length = MathF.Min(maxDistance, LongestSweep);
        var start = TriangleMeshProxy.TransformBox(localMin, localMax, origin, orientation);
        var end = TriangleMeshProxy.TransformBox(localMin, localMax, origin + (direction * length), orientation);
        // One axis-aligned box around both ends covers the whole path, but on a diagonal sweep
        // also much space beside it, so candidates may well be missed by the exact test.
        var swept = JBoundingBox.CreateMerged(start, end);
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, swept);
        JQuaternion q = orientation;
        JVector pos = origin;
        JVector sweep = direction * length;
        var identity = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (!Accept(proxy, layerMask, triggers, out var collider))
            {
                continue;
            }

            bool hit = false;
            float lambda = float.MaxValue;
            Vector3 hitPoint = default;
            Vector3 normal = default;
            if (proxy is ColliderShape s)
            {
                if (s.Sweep(support, q, pos, sweep, out _, out var pB, out var n, out float l))
                {
                    hit = true;
                    lambda = l;
                    hitPoint = pB;
                    normal = -(Vector3)n;
                }
            }
            else if (proxy is TriangleMeshProxy m)
            {
                m.QueryWorldBox(swept.Min, swept.Max, triangleScratch);
                // Keeps the earliest impact among the triangles, so a mesh gives one hit. Lambda
                // starts at float.MaxValue so that the first triangle hit is taken.
                for (int t = 0; t < triangleScratch.Count; t++)
                {
                    m.GetWorldTriangle(triangleScratch[t], out var a, out var b, out var c);
                    var tri = new TriangleSupport(a, b, c);
                    if (NarrowPhase.Sweep(support, tri, q, identity, pos, zero, sweep, zero, out _, out var pB, out var n, out float l) && l < lambda)
                    {
                        hit = true;
                        lambda = l;
                        hitPoint = pB;
                        normal = -(Vector3)n;
                    }
                }
            }

            // Lambda is a fraction of the sweep vector here, not a distance as for rays, so
            // anything above 1 lies past the end.
            if (!hit || lambda > 1f)
            {
                continue;
            }

            // Turns the fraction into world units: 0.25 of a 20 unit sweep is 5. A negative
            // fraction counts as 0.
            float distance = MathF.Max(0f, lambda) * length;
            if (normal.LengthSquared() > 1e-12f)
            {
                normal = Vector3.Normalize(normal);
            }
            else
            {
                // A normal of almost no length cannot be normalised, so the hit faces straight
                // back along the sweep.
                normal = -direction;
            }

            if (boxAxes is { } axes)
            {
                // Uses the box's centre at the moment of impact, not at the start, so the point
                // lies under the box where it touches.
                hitPoint = SquareOnPoint(origin + (direction * distance), axes, hitPoint, normal);
            }

            Insert(results, ref count, collider, hitPoint, normal, distance);
        }

        return count;
    }

    /// <summary>
    /// Expects a unit normal. The largest absolute dot product with the box's axes tells how
    /// squarely a face meets the surface; below 0.999, about 2.6 degrees off, the touched point is
    /// kept.
    /// </summary>
    private static Vector3 SquareOnPoint(Vector3 centre, Quaternion axes, Vector3 point, Vector3 normal)
    {
        float best = MathF.Max(
            MathF.Abs(Vector3.Dot(normal, Vector3.Transform(Vector3.UnitX, axes))),
            MathF.Max(MathF.Abs(Vector3.Dot(normal, Vector3.Transform(Vector3.UnitY, axes))), MathF.Abs(Vector3.Dot(normal, Vector3.Transform(Vector3.UnitZ, axes)))));
        if (best < 0.999f)
        {
            return point;
        }

        // Drops the centre along the normal onto the plane through the touched point. With centre
        // (0, 3, 0), point (1, 0, 1) and normal (0, 1, 0) the dot product is 3 and the result is
        // (0, 0, 0).
        return centre - (normal * Vector3.Dot(centre - point, normal));
    }
}
