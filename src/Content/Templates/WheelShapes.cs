using Platform.Core;
using Platform.Splines;
using Quendral.Draw;

namespace Content.Templates;

/// <summary>
/// The wheel-shape parts of the content: a wheel-shape template's <see cref="Rail"/> with the animator that reveals
/// a new shape along its spline, and a racer's wheel root that holds the current shape and is rated for grip.
/// </summary>
public static class WheelShapes
{
    /// <summary>
    /// Makes <paramref name="root"/> (a template root with a spline and the tube along it) a wheel shape: its
    /// <see cref="Rail"/>, and a range animator that plays when the shape is made, revealing it in 0.25 s.
    /// </summary>
    public static Rail AddRail(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var tube = root.GetComponent<SplineTubeMesh>();
        var animator = root.AddComponent<SplineRangeAnimator>();
        animator.clipTarget = tube;
        animator.autoStartOnCreate = true;
        var rail = root.AddComponent<Rail>();
        rail.spline = root.GetComponent<Spline>();
        rail.splineMesh = tube;
        rail.splineRangeAnimator = animator;
        return rail;
    }

    /// <summary>
    /// Gives the player's wheel root its holder and scaler, puts the grip rating on the wheel above it, and resets
    /// the root to full size whenever the drawing brings a new shape, before the shape is mounted under it (a root
    /// that lava shrank to nothing could not take a shape).
    /// </summary>
    public static RailFrictionRecognizer AddPlayerGrip(Transform wheelRoot, SplineDrawerFromUI drawer)
    {
        ArgumentNullException.ThrowIfNull(wheelRoot);
        ArgumentNullException.ThrowIfNull(drawer);
        var holder = wheelRoot.GameObject.AddComponent<RailHolder>();
        var scaler = wheelRoot.GameObject.AddComponent<RailScaler>();
        drawer.OnSplineGenerated.AddPersistentListener(_ => scaler.ResetScale());
        var wheel = wheelRoot.Parent?.GameObject ?? wheelRoot.GameObject;
        return WheelGrip.For(Engine.RequireCurrent()).AddRating(wheel, holder);
    }
}
