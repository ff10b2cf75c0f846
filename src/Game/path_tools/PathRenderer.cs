using Platform.Core;
using Platform.Paths;

/// <summary>
/// A body along its object's Bezier path, rebuilt whenever the path says it changed. <see cref="holder"/> is the
/// object that carries what the renderer builds.
/// </summary>
public abstract class PathRenderer : Behaviour
{
    public GameObject? holder;

    [NonSerialized]
    private BezierPathComponent? pathObject;

    [NonSerialized]
    private bool updatedSinceEnable;

    public Transform? Holder => holder is not null && !holder.IsDestroyed ? holder.Transform : null;

    /// <summary>The followed path object, looked up when the renderer is enabled.</summary>
    protected BezierPathComponent? PathObject => pathObject;

    /// <summary>The path sampled into vertices, in world space; none before the renderer was first enabled.</summary>
    protected VertexPath? path => pathObject is not null && !pathObject.IsDestroyed ? pathObject.VertexPath : null;

    public abstract void OnPathUpdated();

    private void HandlePathUpdated()
    {
        updatedSinceEnable = true;
        OnPathUpdated();
    }

    protected override void OnEnable()
    {
        updatedSinceEnable = false;
        pathObject = GetComponent<BezierPathComponent>();
        pathObject?.PathUpdated.AddListener(HandlePathUpdated);
    }

    protected override void OnDisable() => pathObject?.PathUpdated.RemoveListener(HandlePathUpdated);

    // The first build, for a path nobody has announced yet. A path object that was given its path and updated
    // before its first frame is built already, and its body may have been moved on since.
    protected override void Start()
    {
        if (!updatedSinceEnable && path is { NumPoints: >= 2 })
        {
            OnPathUpdated();
        }
    }
}
