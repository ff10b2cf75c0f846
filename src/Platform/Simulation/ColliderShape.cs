using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>A collider's shape placed in its host body's frame, remembering which collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
