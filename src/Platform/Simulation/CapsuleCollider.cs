/*
 * Turns radius, height and axis into a physics capsule, or a sphere when no straight part is left.
 * Each setter marks the shape for rebuilding through BuildShape, which also returns the rotation
 * onto the chosen axis. A scale change alone goes to TryResize first, which must derive the same
 * radius and length as BuildShape.
 */
using Jitter2.Collision.Shapes;

namespace Platform.Simulation;

/// <summary>
/// A capsule collider along one local axis (<see cref="Direction"/>: 0 = x, 1 = y, 2 = z). <see cref="Height"/> is
/// the whole length including both caps; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            MarkShapeDirty();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            direction = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Quaternion shapeRotation)
    {
        var a = Vector3.Abs(scale);
        if (IsZero(scale))
        {
            shapeRotation = Quaternion.Identity;
            return null;
        }

        // Jitter's capsule lies along its y axis; turn it onto the chosen axis.
        (float along, float across, shapeRotation) = direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            2 => (a.Z, MathF.Max(a.X, a.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (a.Y, MathF.Max(a.X, a.Z), Quaternion.Identity),
        };
        // The larger cross scale sets the radius, as the section stays round: the defaults at
        // scale (1, 2, 3) give radius 1.5 and length 2 * 2 - 3 = 1.
        float r = MathF.Abs(radius) * across;
        float length = MathF.Max(0f, (MathF.Abs(height) * along) - (2f * r));
        if (r < 1e-6f)
        {
            return null;
        }

        return length < 1e-6f ? new SphereShape(r) : new CapsuleShape(r, length);
    }

    internal override bool TryResize(RigidBodyShape shape, Vector3 scale)
    {
        // A sphere built from a short capsule is refused here, so it is rebuilt even when the new
        // scale gives it a straight part.
        if (shape is not CapsuleShape capsule || IsZero(scale))
        {
            return false;
        }

        var a = Vector3.Abs(scale);
        (float along, float across) = direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z)),
            2 => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        float r = MathF.Abs(radius) * across;
        float length = (MathF.Abs(height) * along) - (2f * r);
        // Too thin or too short for a capsule: false makes the caller rebuild, and BuildShape then
        // picks the sphere or no shape.
        if (r < 1e-6f || length < 1e-6f)
        {
            return false;
        }

        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }
}
