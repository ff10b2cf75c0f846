using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>
/// One step of the simulation: the bodies' pending moves and velocity changes go in, Jitter steps, and the
/// bodies' poses come back out to their transforms; between substeps it keeps spins in bounds and lets joints
/// sample their forces, and after the step it checks which joints broke.
/// </summary>
internal sealed class PhysicsStepper
{
    private readonly World world;
    private readonly List<Body> bodies;
    private readonly List<Joint> joints;
    private readonly List<TriangleMeshProxy> movingMeshes;
    private readonly PoseWriter poses;

    public PhysicsStepper(World world, List<Body> bodies, List<Joint> joints, List<TriangleMeshProxy> movingMeshes, PoseWriter poses)
    {
        this.world = world;
        this.bodies = bodies;
        this.joints = joints;
        this.movingMeshes = movingMeshes;
        this.poses = poses;
        world.PostSubStep += OnPostSubStep;
    }

    /// <summary>Colliders taken as seen again as their bodies' poses were written back, since the world was made.</summary>
    public long SettledCount { get; private set; }

    /// <summary>Steps the simulation by <paramref name="dt"/> and writes the bodies' poses back.</summary>
    public void Step(float dt)
    {
        PrepareBodies(dt);
        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].BeforeStep();
        }

        world.Step(dt, false);
        WriteBack();
    }

    public void CheckJointBreaks(float dt)
    {
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            if (i < joints.Count)
            {
                joints[i].CheckBreak(dt, world.SubstepCount);
            }
        }
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigid is not { } r)
            {
                continue;
            }

            if (b.IsKinematic)
            {
                b.DeltaVelocity = Vector3.Zero;
                b.DeltaAngularVelocity = Vector3.Zero;
                var rot = (Quaternion)r.Orientation;
                var pivot = (Vector3)r.Position - Vector3.Transform(b.ComLocal, rot);
                var v = Vector3.Zero;
                var w = Vector3.Zero;
                if (b.HasMoveRotation)
                {
                    var delta = Quaternion.Normalize(b.MoveTargetRotation * Quaternion.Conjugate(rot));
                    if (delta.W < 0f)
                    {
                        delta = -delta;
                    }

                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float sin = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
                    if (sin > 1e-6f)
                    {
                        w = new Vector3(delta.X, delta.Y, delta.Z) / sin * (angle / dt);
                    }
                }

                if (b.HasMoveTarget || b.HasMoveRotation)
                {
                    var targetRot = b.HasMoveRotation ? b.MoveTargetRotation : rot;
                    var targetPivot = b.HasMoveTarget ? b.MoveTargetPosition : pivot;
                    var targetCom = targetPivot + Vector3.Transform(b.ComLocal, targetRot);
                    v = (targetCom - (Vector3)r.Position) / dt;
                    r.SetActivationState(true);
                }

                r.Velocity = v;
                r.AngularVelocity = w;
                continue;
            }

            if (b.HasMoveTarget || b.HasMoveRotation)
            {
                var rot = b.HasMoveRotation ? b.MoveTargetRotation : (Quaternion)r.Orientation;
                var pivot = b.HasMoveTarget ? b.MoveTargetPosition : (Vector3)r.Position - Vector3.Transform(b.ComLocal, r.Orientation);
                poses.SetPose(r, pivot + Vector3.Transform(b.ComLocal, rot), rot);
                b.HasMoveTarget = false;
                b.HasMoveRotation = false;
                r.SetActivationState(true);
            }

            if (b.DeltaVelocity != Vector3.Zero)
            {
                r.Velocity = (Vector3)r.Velocity + b.ApplyLinearAxes(b.DeltaVelocity);
                b.DeltaVelocity = Vector3.Zero;
            }

            if (b.DeltaAngularVelocity != Vector3.Zero)
            {
                r.AngularVelocity = (Vector3)r.AngularVelocity + b.ApplyAngularAxes(b.DeltaAngularVelocity);
                b.DeltaAngularVelocity = Vector3.Zero;
            }

            ClampSpin(b, r);
        }
    }

    private void WriteBack()
    {
        // A collider whose pose the scene sync has seen moves with its body here, where the body's shapes already
        // are: marked now, it is taken as seen again once the bodies are written, so the next sync does not weigh
        // its pose against the body's once more. One that moved on its own since keeps its check.
        for (int i = 0; i < bodies.Count; i++)
        {
            var attached = bodies[i].Attachments;
            for (int j = 0; j < attached.Count; j++)
            {
                var c = attached[j];
                c.SeenBeforeWriteBack = c.SeenVersion == c.Transform.Version;
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigid is not { } r)
            {
                continue;
            }

            if (b.IsKinematic)
            {
                if (b.HasMoveTarget || b.HasMoveRotation)
                {
                    // Land exactly on the requested pose and stop there.
                    var rot = b.HasMoveRotation ? b.MoveTargetRotation : (Quaternion)r.Orientation;
                    var pivot = b.HasMoveTarget ? b.MoveTargetPosition : (Vector3)r.Position - Vector3.Transform(b.ComLocal, r.Orientation);
                    poses.SetPose(r, pivot + Vector3.Transform(b.ComLocal, rot), rot);
                    r.Velocity = JVector.Zero;
                    r.AngularVelocity = JVector.Zero;
                    b.HasMoveTarget = false;
                    b.HasMoveRotation = false;
                    b.Transform.SetPositionAndRotation(pivot, rot);
                }

                continue;
            }

            if (!r.IsActive)
            {
                continue;
            }

            Quaternion q = r.Orientation;
            b.Transform.SetPositionAndRotation((Vector3)r.Position - Vector3.Transform(b.ComLocal, q), q);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.SeenVersion = b.Transform.Version;
            var attached = b.Attachments;
            for (int j = 0; j < attached.Count; j++)
            {
                var c = attached[j];
                if (c.SeenBeforeWriteBack && c.Transform.Version is var v && v != c.SeenVersion)
                {
                    c.SeenVersion = v;
                    SettledCount++;
                }

                c.SeenBeforeWriteBack = false;
            }
        }

        for (int i = 0; i < movingMeshes.Count; i++)
        {
            movingMeshes[i].RefreshPose();
        }
    }

    private void OnPostSubStep(TimeStep step)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].SampleSubstep();
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigid is { } r && !b.IsKinematic)
            {
                ClampSpin(b, r);
            }
        }
    }

    public static void ClampSpin(Body b, RigidBody r)
    {
        ref var data = ref r.Data;
        float max = b.MaxAngularVelocity;
        float sq = data.AngularVelocity.LengthSquared();
        if (sq > max * max)
        {
            data.AngularVelocity *= max / MathF.Sqrt(sq);
        }
    }
}
