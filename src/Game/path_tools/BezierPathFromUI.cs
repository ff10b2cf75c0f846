using Platform.Core;
using Platform.Paths;

namespace Quendral.Draw;

/// <summary>
/// Rewrites one path object's Bezier path from every finished stroke of the one-stroke pad, scaled so that the
/// pad's whole budget is <see cref="maxLength"/> world units (the points are not centred), and announces the
/// update so that its renderer and attacher follow.
/// </summary>
public class BezierPathFromUI : Behaviour
{
    public UIPathDrawer? uiPathDrawer;

    public BezierPathComponent? pathObject;

    /// <summary>The world length that the pad's whole budget maps to.</summary>
    public float maxLength = 6f;

    public float overrideScaleFactor = 1f;

    protected override void OnEnable() => uiPathDrawer?.OnDrawEnd.AddListener(DrawPath);

    // Leaves a path of length 0 at the origin; a path object already gone is left alone.
    protected override void OnDisable()
    {
        uiPathDrawer?.OnDrawEnd.RemoveListener(DrawPath);
        if (pathObject is not null && !pathObject.IsDestroyed)
        {
            pathObject.Path = new BezierPath([Vector3.Zero, Vector3.Zero], space: PathSpace.Xyz);
        }
    }

    private void DrawPath(List<Vector2> stroke)
    {
        if (uiPathDrawer is null || pathObject is null || pathObject.IsDestroyed)
        {
            return;
        }

        var points = uiPathDrawer.Path;
        if (points.Count < 2)
        {
            return;
        }

        float c = maxLength / uiPathDrawer.MaxLength * overrideScaleFactor;
        float z = c * pathObject.Transform.Position.Z;
        var anchors = new Vector3[points.Count];
        for (int i = 0; i < anchors.Length; i++)
        {
            anchors[i] = new Vector3(c * points[i].X, c * points[i].Y, z);
        }

        var old = pathObject.Path;
        pathObject.Path = new BezierPath(anchors, false, old.Space, old.ControlPointMode, old.AutoControlLength);
        pathObject.TriggerPathUpdate();
    }
}
