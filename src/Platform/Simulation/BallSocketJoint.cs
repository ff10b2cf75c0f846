using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>Holds one point of the own body on one point of the connected body (or the world); free to turn. Ropes are chains of these.</summary>
public sealed class BallSocketJoint : Joint
{
    private BallSocket? socket;

    internal override void Create(World world, RigidBody first, RigidBody own, Vector3 worldAnchor, Quaternion ownRotation)
    {
        socket = world.CreateConstraint<BallSocket>(first, own);
        socket.Initialize((JVector)worldAnchor);
    }

    internal override void Measure(out float linear, out float angular)
    {
        linear = socket is { IsValid: true } s ? ((Vector3)s.Impulse).Length() : 0f;
        angular = 0f;
    }

    internal override void RemoveConstraints(World world)
    {
        RemoveConstraint(world, socket);
        socket = null;
    }
}
