using Platform.Core;
using Platform.Logging;
using Platform.Paths;

/// <summary>
/// Keeps a path object hung on <see cref="parentPivot"/> at vertex <see cref="attachNodeIndex"/> of its sampled
/// path: at start and again after every path update while enabled.
/// </summary>
public class BezierPathPivotAttacher : Behaviour
{
    public BezierPathComponent? pathObject;

    public Transform? parentPivot;

    public AttachType attachType = AttachType.PathToPivot;

    /// <summary>The vertex of the sampled path that is joined to the pivot.</summary>
    public int attachNodeIndex;

    protected override void OnEnable() => pathObject?.PathUpdated.AddListener(AttachParentPivot);

    protected override void OnDisable() => pathObject?.PathUpdated.RemoveListener(AttachParentPivot);

    protected override void Start() => AttachParentPivot();

    private bool IsPathAvailable() => pathObject is not null && !pathObject.IsDestroyed && pathObject.VertexPath.NumPoints >= 2;

    private void AttachParentPivot()
    {
        if (!IsPathAvailable())
        {
            return;
        }

        if (parentPivot is null || parentPivot.IsDestroyed)
        {
            Log.Error($"'{Name}' has no pivot to hang its path on.");
            return;
        }

        var vertices = pathObject!.VertexPath;
        int index = attachNodeIndex;
        if (index < 0 || index >= vertices.NumPoints)
        {
            index = Math.Clamp(index, 0, vertices.NumPoints - 1);
            Log.Error($"'{Name}' attaches at vertex {attachNodeIndex}, outside the path's {vertices.NumPoints} vertices; vertex {index} is used.");
        }

        var stay = parentPivot.Position;
        var pathTransform = pathObject.Transform;
        pathTransform.SetParent(null, true);
        parentPivot.Position = vertices.GetPoint(index);
        pathTransform.SetParent(parentPivot, true);
        if (attachType == AttachType.PathToPivot)
        {
            parentPivot.Position = stay;
        }
    }
}
