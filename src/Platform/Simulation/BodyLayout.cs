using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>
/// Lays a body's solid colliders around its centre of mass and gives it its mass, inertia and surface: the
/// rigid body's shapes are placed relative to that centre, and the rigid body is posed where the transform puts it.
/// </summary>
internal static class BodyLayout
{
    public static void Lay(Body b, RigidBody r, PoseWriter poses)
    {
        var list = b.Attachments;
        JVector comSum = JVector.Zero;
        float massSum = 0f;
        PhysicsMaterial? firstMaterial = null;
        float bounciest = 0f;
        for (int pass = 0; pass < 2; pass++)
        {
            var com = massSum > 0f ? (Vector3)(comSum * (1f / massSum)) : Vector3.Zero;
            if (pass == 1)
            {
                b.ComLocal = com;
            }

            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Shape is { } s)
                {
                    s.Translation = c.RelPosition + Vector3.Transform(c.Center * c.BuiltScale, c.RelRotation) - com;
                    s.Transformation = JMatrix.CreateFromQuaternion(c.RelRotation * c.ShapeRotation);
                    if (pass == 0 && !c.IsTrigger)
                    {
                        s.CalculateMassInertia(out _, out var shapeCom, out float m);
                        comSum += shapeCom * m;
                        massSum += m;
                        firstMaterial ??= c.EffectiveMaterial;
                        bounciest = MathF.Max(bounciest, c.EffectiveMaterial.Bounciness);
                    }
                }
                else if (c.MeshProxy is { } p)
                {
                    p.RelPosition = c.RelPosition - com;
                    p.RelRotation = c.RelRotation;
                }
            }
        }

        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { IsTrigger: false, Shape: { } s })
            {
                s.CalculateMassInertia(out var shapeInertia, out _, out float m);
                inertia += shapeInertia;
                total += m;
            }
        }

        float mass = b.Mass;
        if (total > 1e-9f && inertia.Determinant() > 1e-30f)
        {
            inertia *= mass / total;
        }
        else
        {
            // A body without solid colliders keeps a valid mass: that of a small ball.
            float k = 0.4f * mass * 0.25f;
            inertia = JSymmetricMatrix.CreateScale(k, k, k);
        }

        r.SetMassInertia(inertia, mass, false);
        if (firstMaterial is not null)
        {
            r.Friction = firstMaterial.Friction;
            r.Restitution = bounciest;
        }

        var t = b.Transform;
        var rot = t.Rotation;
        poses.SetPose(r, t.Position + Vector3.Transform(b.ComLocal, rot), rot);
        r.SetActivationState(true);
    }
}
