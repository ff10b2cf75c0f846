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

    /// <summary>Made ahead with numbers given back: it draws its own and its inner shape's when it goes in.</summary>
    public bool Unnumbered { get; set; }
}
