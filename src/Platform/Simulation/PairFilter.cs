using Jitter2.Collision;

namespace Platform.Simulation;

/// <summary>
/// The broad phase's say on each pair of boxes that overlap: triggers, layers that ignore each other and bodies a
/// joint keeps apart make no contact; a pair with a triangle mesh goes to the mesh narrow phase instead of Jitter's.
/// </summary>
internal sealed class PairFilter(CollisionLayers layers, MeshNarrowPhase meshes) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is TriangleMeshProxy meshA)
        {
            if (proxyB is ColliderShape shapeB)
            {
                meshes.Collide(meshA, shapeB);
            }

            return false;
        }

        if (proxyB is TriangleMeshProxy meshB)
        {
            if (proxyA is ColliderShape shapeA)
            {
                meshes.Collide(meshB, shapeA);
            }

            return false;
        }

        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        var ca = a.Owner;
        var cb = b.Owner;
        return !ca.IsTrigger && !cb.IsTrigger && layers.Collide(ca, cb) && !layers.IgnoredPair(a.RigidBody, b.RigidBody);
    }
}
