using Jitter2;
using Platform.Core;

namespace Platform.Simulation;

/// <summary>
/// A collider's pose and size as its transform has them, brought into the simulation when the transform moved:
/// a new scale resizes or rebuilds the shape, a changed mesh refills its proxy, a pose that moved relative to the
/// body lays the body out again, and a static collider's host follows it.
/// </summary>
internal sealed class ColliderPoses(World world, PoseWriter poses, WorldUpkeep upkeep, ColliderShapes shapes)
{
    /// <summary>Collider poses looked at again because their transform moved, since the world was made.</summary>
    public long CheckCount { get; private set; }

    public void Sync(Collider c)
    {
        var t = c.Transform;
        int v = t.Version;
        bool meshChanged = c is MeshCollider { Convex: false } mc && mc.MeshChanged;
        if (v == c.SeenVersion && !c.ShapeDirty && !meshChanged)
        {
            return;
        }

        CheckCount++;
        c.SeenVersion = v;
        var scale = t.LossyScale;
        Vector3 relPos;
        Quaternion relRot;
        Vector3 chainPos = Vector3.Zero;
        Quaternion chainRot = Quaternion.Identity;
        bool chained = false;
        if (c.Attached is { } b)
        {
            var bt = b.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            relPos = Vector3.Transform(t.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * t.Rotation);
            chained = ChainPose(t, bt, out chainPos, out chainRot);
        }
        else
        {
            relPos = t.Position;
            relRot = t.Rotation;
        }

        if (!c.ShapeDirty && !SyncTolerance.Near(scale, c.BuiltScale) && c.Shape is { } resized && c.TryResize(resized.OriginalShape, scale))
        {
            c.ChainPosition = chainPos;
            c.ChainRotation = chainRot;
            c.BuiltScale = scale;
            c.RelPosition = relPos;
            c.RelRotation = relRot;
            if (c.Attached is { } owner)
            {
                owner.LayoutDirty = true;
            }
            else
            {
                resized.Translation = c.Center * scale;
                poses.SetPose(c.OwnStatic!, relPos, relRot);
                world.DynamicTree.Update(resized);
                upkeep.WakeAround(c);
            }

            return;
        }

        if (c.ShapeDirty || !SyncTolerance.Near(scale, c.BuiltScale))
        {
            c.ChainPosition = chainPos;
            c.ChainRotation = chainRot;
            shapes.Rebuild(c, scale, relPos, relRot);
            return;
        }

        if (meshChanged && c.MeshProxy is { } proxy && c is MeshCollider m)
        {
            // Contacts kept from the old geometry would hold bodies where it used to be.
            upkeep.RemoveArbiters(proxy.Id);
            m.FillProxy(proxy, scale);
            upkeep.RefreshProxy(proxy);
            upkeep.WakeIn(proxy.WorldBoundingBox);
        }

        // Far from the origin the pose relative to the body taken from the two world poses carries the rounding
        // of the world coordinates, enough to pass the tolerance at every step and lay the body out anew; the
        // local poses between the collider and its body change only when something moved them.
        if (chained
            ? SyncTolerance.Near(chainPos, c.ChainPosition) && SyncTolerance.Near(chainRot, c.ChainRotation)
            : SyncTolerance.Near(relPos, c.RelPosition) && SyncTolerance.Near(relRot, c.RelRotation))
        {
            return;
        }

        c.ChainPosition = chainPos;
        c.ChainRotation = chainRot;
        c.RelPosition = relPos;
        c.RelRotation = relRot;
        if (c.Attached is { } body)
        {
            body.LayoutDirty = true;
        }
        else if (c.OwnStatic is { } s)
        {
            // Wake what rested on it where it was as well as what it moves into.
            upkeep.WakeAround(c);
            poses.SetPose(s, relPos, relRot);
            if (c.MeshProxy is { } p)
            {
                upkeep.RemoveArbiters(p.Id);
                upkeep.RefreshProxy(p);
            }

            upkeep.WakeAround(c);
        }
    }

    /// <summary>The pose of <paramref name="t"/> in the local space of its ancestor <paramref name="top"/>, from the local poses between them.</summary>
    private static bool ChainPose(Transform t, Transform top, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        for (Transform? n = t; !ReferenceEquals(n, top); n = n.Parent)
        {
            if (n is null)
            {
                return false;
            }

            position = n.LocalPosition + Vector3.Transform(position * n.LocalScale, n.LocalRotation);
            rotation = n.LocalRotation * rotation;
        }

        rotation = Quaternion.Normalize(rotation);
        return true;
    }
}
