using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Platform.Simulation;

/// <summary>
/// Contacts between a triangle mesh and a convex shape: the triangles under the shape's box, each tested on its
/// own and registered as a contact of the mesh's id, so a mesh of any size costs only what lies under the shape.
/// </summary>
internal sealed class MeshNarrowPhase(World world, CollisionLayers layers, List<int> triangleScratch)
{
    public void Collide(TriangleMeshProxy mesh, ColliderShape shape)
    {
        var other = shape.RigidBody;
        var host = mesh.Host;
        if (other is null || ReferenceEquals(other, host) || shape.Owner.IsTrigger || !layers.Collide(mesh.Owner, shape.Owner))
        {
            return;
        }

        if (other.MotionType != MotionType.Dynamic && host.MotionType != MotionType.Dynamic)
        {
            return;
        }

        if (layers.IgnoredPair(host, other))
        {
            return;
        }

        var box = shape.WorldBoundingBox;
        mesh.QueryWorldBox(box.Min, box.Max, triangleScratch);
        var q = other.Orientation;
        var p = other.Position;
        for (int i = 0; i < triangleScratch.Count; i++)
        {
            mesh.GetWorldTriangle(triangleScratch[i], out var ta, out var tb, out var tc);
            var tri = new TriangleSupport(ta, tb, tc);
            if (NarrowPhase.Collision(tri, shape, q, p, out var pA, out var pB, out var normal, out _))
            {
                world.RegisterContact(mesh.Id, shape.ShapeId, host, other, pA, pB, normal, ContactData.SolveMode.None);
            }
        }
    }
}
