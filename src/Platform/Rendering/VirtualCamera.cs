using Platform.Core;
using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// A camera pose the <see cref="CameraBrain"/> can put its camera in: at <see cref="Follow"/> plus
/// <see cref="FollowOffset"/> (or where this object is), looking at <see cref="LookAt"/> plus
/// <see cref="LookAtOffset"/> (or along this object's rotation), each approach damped over its time. The
/// enabled one with the highest <see cref="Priority"/> is live; on a tie, the one enabled last.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private bool hasState;

    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>World-space offset from the follow target.</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>World-space offset from the look-at target.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Roughly the seconds the position takes to catch up (0: at once).</summary>
    public float FollowDamping { get; set; }

    /// <summary>Roughly the seconds the aim takes to catch up (0: at once).</summary>
    public float LookAtDamping { get; set; }

    public float FieldOfView { get; set; } = 60f;

    /// <summary>The pose this virtual camera holds now.</summary>
    public Vector3 StatePosition { get; private set; }

    public Quaternion StateRotation { get; private set; } = Quaternion.Identity;

    internal int EnabledStamp { get; private set; }

    /// <summary>Jumps to the target pose at once (no damping), e.g. after a cut.</summary>
    public void SnapToTarget()
    {
        hasState = false;
        Advance(0f);
    }

    internal void Advance(float dt)
    {
        var position = Follow is not null ? Follow.Position + FollowOffset : Transform.Position;
        if (!hasState || FollowDamping <= 0f)
        {
            StatePosition = position;
        }
        else
        {
            StatePosition = Vector3.Lerp(StatePosition, position, Approach(dt, FollowDamping));
        }

        var rotation = Transform.Rotation;
        if (LookAt is not null)
        {
            var aim = LookAt.Position + LookAtOffset - StatePosition;
            if (aim.LengthSquared() > 1e-10f)
            {
                rotation = Rotations.LookRotation(aim, Vector3.UnitY);
            }
        }

        StateRotation = !hasState || LookAtDamping <= 0f ? rotation : Quaternion.Slerp(StateRotation, rotation, Approach(dt, LookAtDamping));
        hasState = true;
    }

    protected internal override void OnEnable()
    {
        EnabledStamp = RenderModule.For(Engine.RequireCurrent()).NextStamp();
        RenderModule.For(Engine.RequireCurrent()).Add(this);
        hasState = false;
    }

    protected internal override void OnDisable() => Engine.Current?.GetModule<RenderModule>()?.Remove(this);

    // Exponential approach that does not depend on the frame rate.
    private static float Approach(float dt, float damping) => 1f - MathF.Exp(-dt * 4f / damping);
}
