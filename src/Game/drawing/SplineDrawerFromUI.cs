using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Splines;
using Platform.Tweening;

namespace Quendral.Draw;

/// <summary>
/// Turns each accepted stroke of the pad into a new wheel shape: a spline made from <see cref="splineTemplate"/>
/// (whose root carries the <see cref="Spline"/>) with the pad-centred stroke as its local control points. The
/// previous shape goes first. Raises the new spline (the attacher mounts it in that call) and then its control
/// points in world space, after the mounting.
/// </summary>
public class SplineDrawerFromUI : Behaviour
{
    public UIPathDrawer? uiPathDrawer;

    public Template? splineTemplate;

    public float scaleFactorX = 1f;

    public float scaleFactorY = 1f;

    /// <summary>Resample the centred points every <see cref="spacing"/> before building.</summary>
    public bool useCustomSpacing;

    public float spacing = 0.1f;

    public bool removePrevious = true;

    /// <summary>Scale new shapes in and removed shapes out.</summary>
    public bool animate;

    public float animDuration = 0.25f;

    public Ease animEase = Ease.Linear;

    public Spline? lastSpline;

    public GameEvent<Spline> OnSplineGenerated = new();

    /// <summary>The new shape's control points in world space, after mounting; refilled at the next stroke, so a listener copies what it keeps.</summary>
    public GameEvent<PathData> OnPointsGenerated = new();

    // The control points on their way into a new spline, which copies them: kept from one stroke to the next.
    [NonSerialized]
    private readonly List<SplinePoint> controlPoints = [];

    // The stroke on its way to a shape, and the shape's world points handed on, kept from one stroke to the next:
    // a drawing then makes only what the new wheel keeps.
    [NonSerialized]
    private readonly List<Vector3> centred = [];
    [NonSerialized]
    private readonly List<Vector3> spaced = [];
    [NonSerialized]
    private readonly List<Vector3> world = [];
    [NonSerialized]
    private PathData? worldPath;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnEndDrawing(List<Vector2> points)
    {
        if (removePrevious && Exists(lastSpline))
        {
            DestroySpline(lastSpline!.GameObject);
        }

        if (points is null || points.Count < 3 || uiPathDrawer is null)
        {
            return;
        }

        uiPathDrawer.CalculatePointsIn3D(points, scaleFactorX, scaleFactorY, centred);
        var pts = centred;
        if (useCustomSpacing)
        {
            HelperUtil.ReorganizePoints(centred, spacing, spaced);
            pts = spaced;

            // Only a refused spacing gives nothing back (its error line says so); an empty wheel would start the race.
            if (pts.Count == 0)
            {
                return;
            }
        }

        var spline = CreateNewSpline(pts);
        if (spline is null)
        {
            return;
        }

        lastSpline = spline;
        OnSplineGenerated.Invoke(spline);

        int count = spline.PointCount;
        world.Clear();
        for (int i = 0; i < count; i++)
        {
            world.Add(spline.GetPoint(i, SplineSpace.World).Position);
        }

        OnPointsGenerated.Invoke(worldPath ??= new PathData(world));
        if (animate)
        {
            AnimateCreate(spline.Transform);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Spline? CreateNewSpline(List<Vector3> points)
    {
        if (splineTemplate is null)
        {
            Log.Error($"'{Name}' has no spline template, so the stroke builds no wheel shape.");
            return null;
        }

        var instance = Instantiate(splineTemplate);
        var spline = instance.GetComponent<Spline>();
        if (spline is null)
        {
            Log.Error($"The template '{splineTemplate.Name}' has no spline on its root, so the stroke builds no wheel shape.");
            Destroy(instance);
            return null;
        }

        controlPoints.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            controlPoints.Add(new SplinePoint(SplinePointKind.SmoothMirrored, points[i], new Color(0f, 0f, 0f, 0f), Vector3.UnitZ, 1f, Vector3.Zero, Vector3.Zero));
        }

        spline.SetPoints(controlPoints, SplineSpace.Local);
        spline.Rebuild();
        return spline;
    }

    public void DestroySpline(GameObject spline)
    {
        if (!animate)
        {
            Destroy(spline);
            return;
        }

        ShrinkAndDestroy(spline);
    }

    public void AnimateCreate(Transform pivot)
    {
        pivot.LocalScale = Vector3.Zero;
        pivot.DoScale(Vector3.One, animDuration).SetEase(animEase);
    }

    public void AnimateDestroy(Transform pivot, Action onComplete) =>
        pivot.DoScale(Vector3.Zero, animDuration).SetEase(animEase).OnComplete(onComplete);

    // The drawer is made with the level, behind the loading panel: the first stroke then finds its code compiled.
    protected override void Awake()
    {
        MountPathWarmup.Prepare();
        RaceStartWarmup.Prepare();
    }

    protected override void OnEnable() => uiPathDrawer?.OnDrawEnd.AddListener(OnEndDrawing);

    protected override void OnDisable() => uiPathDrawer?.OnDrawEnd.RemoveListener(OnEndDrawing);

    // Apart, so a shape destroyed without the shrink makes no closure for it.
    private void ShrinkAndDestroy(GameObject spline) => AnimateDestroy(spline.Transform, () => Destroy(spline));
}
