/*
 * Each late update advances the render module's virtual cameras, picks one by priority, and writes
 * its pose and field of view to this object's transform and Camera. When the pick changes, the
 * current pose is stored as a blend's start, and frames then mix from it towards the new camera's
 * state, read afresh each time. With no eligible camera the pose stays as it was.
 */
using Platform.Core;
using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Drives its object's camera from the live <see cref="VirtualCamera"/> after every late update, blending for
/// <see cref="BlendTime"/> seconds (eased in and out) whenever the live one changes.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? live;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFov;
    private float blendElapsed;
    private bool blending;

    public float BlendTime { get; set; } = 0.5f;

    public VirtualCamera? Live => live;

    public bool IsBlending => blending;

    protected internal override void LateUpdate()
    {
        var module = Engine.Current?.GetModule<RenderModule>();
        if (module is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        var cameras = module.VirtualCameras;
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var vc = cameras[i];
            vc.Advance(dt);
            // Equal priorities go to the larger EnabledStamp: of two cameras at priority 10 with
            // stamps 3 and 7, the second wins.
            if (vc.IsActiveAndEnabled && (best is null || vc.Priority > best.Priority || (vc.Priority == best.Priority && vc.EnabledStamp > best.EnabledStamp)))
            {
                best = vc;
            }
        }

        var camera = GetComponent<Camera>();
        if (best is null)
        {
            live = null;
            return;
        }

        if (!ReferenceEquals(best, live))
        {
            // With no previous live camera, or a BlendTime of zero, no new blend starts.
            if (live is not null && BlendTime > 0f)
            {
                // Blend from wherever the camera is now, so a change in the middle of a blend does not jump.
                fromPosition = Transform.Position;
                fromRotation = Transform.Rotation;
                fromFov = camera?.FieldOfView ?? best.FieldOfView;
                blendElapsed = 0f;
                blending = true;
            }

            live = best;
        }

        var position = best.StatePosition;
        var rotation = best.StateRotation;
        float fov = best.FieldOfView;
        if (blending)
        {
            blendElapsed += dt;
            // With BlendTime 0.5 and 0.125 seconds elapsed, the ratio 0.25 eases to about 0.16.
            float t = Mathx.SmoothStep(0f, 1f, Mathx.Clamp01(blendElapsed / BlendTime));
            position = Vector3.Lerp(fromPosition, position, t);
            rotation = Quaternion.Slerp(fromRotation, rotation, t);
            fov = Mathx.Lerp(fromFov, fov, t);
            // Tested after mixing, so the frame that reaches BlendTime still runs with t at 1 and
            // lands on the target.
            blending = blendElapsed < BlendTime;
        }

        Transform.SetPositionAndRotation(position, rotation);
        if (camera is not null)
        {
            camera.FieldOfView = fov;
        }
    }
}
