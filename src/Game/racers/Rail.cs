using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Simulation;
using Platform.Splines;
using Platform.Tweening;

/// <summary>
/// One wheel shape: its spline (control points in the spline object's own space), the mesh generated along it and
/// the animator that reveals that mesh. Its scale tweens grow or shrink the mesh's object.
/// </summary>
public class Rail : Behaviour
{
    public Spline? spline;
    public SplineUser? splineMesh;
    public SplineRangeAnimator? splineRangeAnimator;
    public float animDuration = 0.25f;
    public Ease animEase = Ease.Linear;

    [NonSerialized]
    private Action? switchOff;

    public Spline? Spline => spline;

    /// <summary>Switches this shape's object off; kept as one delegate so a shrink ending in it makes no garbage.</summary>
    public Action SwitchOff => switchOff ??= SwitchOffNow;

    /// <summary>
    /// Builds this shape's tube and its colliders' physics shapes now, while it waits switched off, so the swap
    /// that first shows it does not: the tube whole, as the spline's first rebuild would have built it.
    /// </summary>
    public void Prepare()
    {
        // Made with the course too: the swap away from this shape is its first use.
        switchOff ??= SwitchOffNow;
        if (spline is not null && !spline.IsBuilt && spline.PointCount > 0)
        {
            spline.Rebuild();
            splineMesh?.Rebuild();
        }

        foreach (var collider in GetComponentsInChildren<Collider>(true))
        {
            collider.PrepareShape();
        }
    }

    protected override void Awake() => switchOff ??= SwitchOffNow;

    /// <summary>Plays the reveal of the mesh along the spline.</summary>
    public void AnimateMesh()
    {
        if (splineRangeAnimator is null)
        {
            Log.Error($"The wheel shape '{Name}' has no range animator to play.");
            return;
        }

        splineRangeAnimator.Animate();
    }

    /// <summary>From full size to nothing over <see cref="animDuration"/>; the tween, or none without a mesh.</summary>
    public Tween AnimateScaleDown() => AnimateScale(Vector3.One, Vector3.Zero);

    /// <summary>From nothing to full size over <see cref="animDuration"/>; the tween, or none without a mesh.</summary>
    public Tween AnimateScaleUp() => AnimateScale(Vector3.Zero, Vector3.One);

    private void SwitchOffNow()
    {
        if (Exists(this))
        {
            GameObject.SetActive(false);
        }
    }

    private Tween AnimateScale(Vector3 from, Vector3 to)
    {
        if (splineMesh is null)
        {
            Log.Error($"The wheel shape '{Name}' has no mesh to scale.");
            return default;
        }

        var target = splineMesh.Transform;
        target.LocalScale = from;
        return target.DoScale(to, animDuration).SetEase(animEase);
    }
}
