/*
 * Turns a radius and a scale into a simulation sphere: radius 0.5 at scale (1, -3, 2) gives 0.5 *
 * 3 = 1.5, since signs are dropped. Setting the radius only marks the shape dirty; BuildShape
 * makes a new sphere, while TryResize changes an existing one in place.
 */
using Jitter2.Collision.Shapes;

namespace Platform.Simulation;

/// <summary>A sphere collider; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        var a = Vector3.Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        return IsZero(scale) || r < 1e-6f ? null : new SphereShape(r);
    }

    internal override bool TryResize(RigidBodyShape shape, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        // These limits match the ones that make BuildShape return null; false leaves the given
        // shape untouched.
        if (shape is not SphereShape sphere || IsZero(scale) || r < 1e-6f)
        {
            return false;
        }

        sphere.Radius = r;
        return true;
    }
}
