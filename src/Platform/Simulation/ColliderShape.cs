using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>A collider's shape placed in its host body's frame, remembering which collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape, IDynamicTreeProxy
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>
    /// How fast the shape itself moves, its body's spin included: the physics engine's tree gives a moving box room
    /// ahead along this velocity and takes the box out and puts it back whenever it leaves that room. With its body's
    /// velocity alone (the engine's own choice) a piece of a turning wheel, moving up or down at its front or back,
    /// leaves its room at nearly every step; the room only decides which pairs of shapes are tested, never what a
    /// test finds.
    /// </summary>
    JVector IDynamicTreeProxy.Velocity
    {
        get
        {
            if (RigidBody is not { } r)
            {
                return JVector.Zero;
            }

            ref var data = ref r.Data;
            var box = WorldBoundingBox;
            var centre = (box.Min + box.Max) * 0.5f;
            return data.Velocity + JVector.Cross(data.AngularVelocity, centre - data.Position);
        }
    }

    /// <summary>Made ahead with numbers given back: it draws its own and its inner shape's when it goes in.</summary>
    public bool Unnumbered { get; set; }
}
