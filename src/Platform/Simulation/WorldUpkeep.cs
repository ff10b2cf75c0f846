/*
 * Drops stale contacts, re-boxes moved triangle meshes and wakes sleeping neighbours in a Jitter2
 * world. Each job is called on its own, and nothing here chains them. Both lists are scratch space
 * reused between calls; the candidate list comes from the creator, so whatever it held is lost on
 * a wake.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>
/// What a change in the simulation asks of what lies around it: bodies resting where a shape was or comes to are
/// woken, contacts kept from a mesh's old geometry are dropped, and moved mesh proxies are boxed again.
/// </summary>
internal sealed class WorldUpkeep(World world, List<IDynamicTreeProxy> candidates)
{
    private readonly List<(ulong, ulong)> arbiterScratch = [];

    public void RemoveArbiters(ulong id)
    {
        // Matching keys are gathered first and removed afterwards, so the contact data is not
        // being walked while arbiters go.
        arbiterScratch.Clear();
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            var key = contacts[i].Key;
            if (key.Key1 == id || key.Key2 == id)
            {
                arbiterScratch.Add((key.Key1, key.Key2));
            }
        }

        for (int i = 0; i < arbiterScratch.Count; i++)
        {
            if (world.GetArbiter(arbiterScratch[i].Item1, arbiterScratch[i].Item2, out var arbiter))
            {
                world.Remove(arbiter);
            }
        }
    }

    public void RefreshMeshes(Body b)
    {
        var list = b.Attachments;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].MeshProxy is { Registered: true } p)
            {
                RefreshProxy(p);
            }
        }
    }

    public void RefreshProxy(TriangleMeshProxy p)
    {
        // The pose comes first, even for an unregistered proxy, so that the tree update below
        // works from the moved mesh.
        p.RefreshPose();
        if (p.Registered)
        {
            world.DynamicTree.Update(p);
        }
    }

    /// <summary>
    /// Uses the bounds as they are at the call, so covering both ends of a move takes one call
    /// before and one after.
    /// </summary>
    public void WakeAround(Collider c)
    {
        if (c.Shape is { } s)
        {
            WakeIn(s.WorldBoundingBox);
        }
        else if (c.MeshProxy is { Registered: true } p)
        {
            WakeIn(p.WorldBoundingBox);
        }
    }

    public void WakeIn(JBoundingBox box)
    {
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            // Static, kinematic and already active bodies are passed over, as are mesh proxies and
            // shapes without a body.
            if (candidates[i] is RigidBodyShape { RigidBody: { } other } && other.MotionType == MotionType.Dynamic && !other.IsActive)
            {
                other.SetActivationState(true);
            }
        }
    }
}
