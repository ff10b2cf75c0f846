/*
 * Turns the box's size and the object's scale into a physics box; a new size marks the shape for
 * rebuilding, while a scale change alone first tries to resize the existing box.
 */
using Jitter2.Collision.Shapes;

namespace Platform.Simulation;

/// <summary>A box collider: <see cref="Size"/> along the object's local axes, times its scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        // Abs accepts mirrored scales: size 1 at scale -2 gives an extent of 2.
        var s = Vector3.Abs(size * scale);
        return IsZero(s) ? null : new BoxShape(s);
    }

    internal override bool TryResize(RigidBodyShape shape, Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        if (shape is not BoxShape box || IsZero(s))
        {
            return false;
        }

        box.Size = s;
        return true;
    }
}
