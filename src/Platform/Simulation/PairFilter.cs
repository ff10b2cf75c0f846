using Jitter2;
using Jitter2.Collision;

namespace Platform.Simulation;

/// <summary>
/// The broad phase's say on each pair of boxes that overlap: triggers, layers that ignore each other and bodies a
/// joint keeps apart make no contact; a pair with a triangle mesh goes to the mesh narrow phase instead of Jitter's.
/// </summary>
internal sealed class PairFilter(CollisionLayers layers, MeshNarrowPhase meshes) : IBroadPhaseFilter
{
    /// <summary>
    /// The tree's own test of two boxes it finds overlapping, as the engine's default has it (shapes of one body
    /// never pair), asked first of our sealed shape type: the tree asks it of every shape it passes in its searches.
    /// </summary>
    public static bool OnDifferentBodies(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is ColliderShape a && proxyB is ColliderShape b
            ? !ReferenceEquals(a.RigidBody, b.RigidBody)
            : World.DefaultDynamicTreeFilter(proxyA, proxyB);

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
