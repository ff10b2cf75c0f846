namespace Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest hit of a ray, if any.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// All hits of a ray (one per collider) into <paramref name="results"/>, nearest first; with more hits than
    /// slots the nearest are kept. Slots past the returned count are left as they were.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// All hits of a sphere swept from <paramref name="origin"/> along <paramref name="direction"/>, nearest first.
    /// A collider the sphere overlaps at the start is reported at distance 0.
    /// </summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, triggers);

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, triggers);

    /// <summary>
    /// All hits of a box swept along <paramref name="direction"/>, nearest first. Where the box meets a surface
    /// square-on (a face of the box parallel to the surface) the hit point is the centre of that face projected onto
    /// the surface; otherwise it is the first point of the surface touched.
    /// </summary>
    public int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, Span<RaycastHit> results, Quaternion orientation, float maxDistance = float.MaxValue, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.BoxCastNonAlloc(center, halfExtents, direction, results, orientation, maxDistance, layerMask, triggers);

    /// <summary>Colliders that overlap a sphere, into <paramref name="results"/> (unsorted); returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Span<Collider?> results, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    /// <summary>The closest point on a convex collider to a world point (the point itself when inside).</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position) => queries.ClosestPoint(c, position);
}
