using Platform.Core;
using Platform.Events;

namespace Platform.Paths;

/// <summary>
/// An object's Bezier path. The path lives in the object's own space; <see cref="Path"/> hands out the path
/// itself (edits show at once), and <see cref="VertexPath"/> samples it afresh whenever it changed, read in
/// world space through the object's current transform. <see cref="PathUpdated"/> is raised when asked
/// (<see cref="TriggerPathUpdate"/>), after whoever changed the path is done. A copy of the object gets a copy
/// of the path.
/// </summary>
public sealed class BezierPathComponent : Behaviour
{
    private BezierPath path = new([Vector3.Zero, new Vector3(0f, 0f, 1f)]);

    [NonSerialized]
    private VertexPath? sampled;

    [NonSerialized]
    private BezierPath? sampledPath;

    [NonSerialized]
    private int sampledVersion = -1;

    /// <summary>Raised by <see cref="TriggerPathUpdate"/>: the path has changed and what follows it should rebuild.</summary>
    public GameEvent PathUpdated = new();

    public BezierPath Path
    {
        get => path;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            path = value;
        }
    }

    /// <summary>The path sampled into vertices, up to date with the path's last edit.</summary>
    public VertexPath VertexPath
    {
        get
        {
            sampled ??= new VertexPath();
            sampled.Owner = Transform;
            if (!ReferenceEquals(sampledPath, path) || sampledVersion != path.Version)
            {
                sampled.Build(path);
                sampledPath = path;
                sampledVersion = path.Version;
            }

            return sampled;
        }
    }

    public void TriggerPathUpdate() => PathUpdated.Invoke();
}
