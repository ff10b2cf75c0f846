using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Splines;

namespace Quendral.Draw;

/// <summary>
/// Mounts each new spline of the builder under <see cref="attachParent"/> so that its attach point (a fraction
/// along it, or the centre of its control points' box) sits on <see cref="attachPivotRef"/>, turned by the
/// pivot's rotation.
/// </summary>
public class SplineAttacher : Behaviour
{
    public SplineDrawerFromUI? splineDrawer;

    public Transform? attachPivotRef;

    public Transform? attachParent;

    /// <summary>Attach at the centre of the control points' bounding box instead of at <see cref="splineAttachPos"/>.</summary>
    public bool useCenterForAttach;

    /// <summary>The fraction along the spline that is attached when <see cref="useCenterForAttach"/> is off.</summary>
    public float splineAttachPos;

    public GameEvent<Spline> OnAttached = new();

    public bool CanUseAttachPos() => !useCenterForAttach;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Attach(Spline spline)
    {
        if (attachParent is null || attachPivotRef is null)
        {
            Log.Error($"'{Name}' needs an attach parent and a pivot reference to mount the wheel shape.");
            return;
        }

        AttachSplineToPivot(attachParent, attachPivotRef, spline);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AttachSplineToPivot(Transform parent, Transform pivotRef, Spline spline)
    {
        var p = pivotRef.Position;
        var q = pivotRef.Rotation;
        var a = CalcSplineAttachPos(spline);
        parent.SetPositionAndRotation(a, Quaternion.Identity);
        spline.Transform.SetParent(parent, true);
        parent.SetPositionAndRotation(p, q);
        spline.Rebuild();
        OnAttached.Invoke(spline);
    }

    public Vector3 CalcSplineAttachPos(Spline spline)
    {
        if (!useCenterForAttach)
        {
            return spline.EvaluatePosition(splineAttachPos);
        }

        int count = spline.PointCount;
        if (count == 0)
        {
            return spline.Transform.Position;
        }

        var first = spline.GetPoint(0, SplineSpace.World).Position;
        var min = first;
        var max = first;
        for (int i = 1; i < count; i++)
        {
            var p = spline.GetPoint(i, SplineSpace.World).Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new Vector3((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, first.Z);
    }

    protected override void OnEnable() => splineDrawer?.OnSplineGenerated.AddListener(Attach);

    protected override void OnDisable() => splineDrawer?.OnSplineGenerated.RemoveListener(Attach);
}
