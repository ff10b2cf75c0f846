/*
 * Holds two bodies in a fixed pose with one engine weld, whose ball socket and fixed angle are
 * measured and removed as separate constraints.
 */
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>Welds the own body to the connected body (or the world) in the relative pose they had when joined.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? weld;

    internal override void Create(World world, RigidBody first, RigidBody own, Vector3 worldAnchor, Quaternion ownRotation) =>
        weld = new WeldJoint(world, first, own, (JVector)worldAnchor);

    internal override void Measure(out float linear, out float angular)
    {
        // Gives the length of the impulse, so (3, 0, 4) reads as 5, and 0 when there is no weld or
        // its constraint is no longer valid.
        linear = weld is { } w && w.BallSocket.IsValid ? ((Vector3)w.BallSocket.Impulse).Length() : 0f;
        angular = weld is { } a && a.FixedAngle.IsValid ? ((Vector3)a.FixedAngle.Impulse).Length() : 0f;
    }

    internal override void RemoveConstraints(World world)
    {
        if (weld is { } w)
        {
            RemoveConstraint(world, w.BallSocket);
            RemoveConstraint(world, w.FixedAngle);
            weld = null;
        }
    }
}
