using Platform.Core;

namespace Platform.Paths;

/// <summary>
/// A chain of cubic Bezier segments through anchor points, in its object's own space. Points are stored as
/// anchor, control, control, anchor, …: anchor i is point 3i, and the two controls of segment s are points
/// 3s + 1 and 3s + 2 (a closed path has one more segment, back to the first anchor).
/// <para>In <see cref="ControlPointMode.Automatic"/> mode the controls follow the anchors: each anchor's two
/// controls lie on the line that bisects the directions to its neighbours, at <see cref="AutoControlLength"/>
/// of the distance to each neighbour, so anchors on a straight line give a straight path. Every change bumps
/// <see cref="Version"/>, from which the sampled path is derived again.</para>
/// </summary>
public sealed class BezierPath : ICloneResource
{
    private readonly List<Vector3> points = [];
    private bool isClosed;
    private PathSpace space;
    private ControlPointMode controlPointMode;
    private float autoControlLength = 0.3f;

    /// <summary>An open path through <paramref name="anchors"/>; fewer than two anchors give a path of length 0 at the one given (or the origin).</summary>
    public BezierPath(ReadOnlySpan<Vector3> anchors, bool isClosed = false, PathSpace space = PathSpace.Xyz, ControlPointMode controlPointMode = ControlPointMode.Automatic, float autoControlLength = 0.3f)
    {
        this.space = space;
        this.controlPointMode = controlPointMode;
        this.autoControlLength = MathF.Max(autoControlLength, 0f);
        var first = anchors.Length > 0 ? anchors[0] : Vector3.Zero;
        points.Add(Flatten(first));
        if (anchors.Length < 2)
        {
            AppendSegment(Flatten(first));
        }

        for (int i = 1; i < anchors.Length; i++)
        {
            AppendSegment(Flatten(anchors[i]));
        }

        this.isClosed = false;
        IsClosed = isClosed;
        AutoSetAllControls();
    }

    private BezierPath(BezierPath source)
    {
        points.AddRange(source.points);
        isClosed = source.isClosed;
        space = source.space;
        controlPointMode = source.controlPointMode;
        autoControlLength = source.autoControlLength;
        Version = source.Version;
    }

    /// <summary>Changes with every edit of the path; the sampled path is rebuilt when it differs.</summary>
    public int Version { get; private set; }

    public int NumPoints => points.Count;

    public int NumAnchors => isClosed ? points.Count / 3 : (points.Count + 2) / 3;

    public int NumSegments => points.Count / 3;

    public Vector3 this[int index] => points[index];

    public bool IsClosed
    {
        get => isClosed;
        set
        {
            if (isClosed == value)
            {
                return;
            }

            isClosed = value;
            if (isClosed)
            {
                // Controls of the closing segment: each mirrors the control on the other side of its anchor.
                var last = points[^1];
                var lastControl = points[^2];
                var first = points[0];
                var firstControl = points[1];
                points.Add((last * 2f) - lastControl);
                points.Add((first * 2f) - firstControl);
            }
            else
            {
                points.RemoveRange(points.Count - 2, 2);
            }

            AutoSetAllControls();
            Changed();
        }
    }

    /// <summary>Setting <see cref="PathSpace.Xy"/> flattens every point onto z = 0.</summary>
    public PathSpace Space
    {
        get => space;
        set
        {
            if (space == value)
            {
                return;
            }

            space = value;
            for (int i = 0; i < points.Count; i++)
            {
                points[i] = Flatten(points[i]);
            }

            AutoSetAllControls();
            Changed();
        }
    }

    public ControlPointMode ControlPointMode
    {
        get => controlPointMode;
        set
        {
            if (controlPointMode == value)
            {
                return;
            }

            controlPointMode = value;
            AutoSetAllControls();
            Changed();
        }
    }

    /// <summary>How far automatic controls reach, as a fraction of the distance to the neighbouring anchor.</summary>
    public float AutoControlLength
    {
        get => autoControlLength;
        set
        {
            float length = MathF.Max(value, 0f);
            if (autoControlLength == length)
            {
                return;
            }

            autoControlLength = length;
            AutoSetAllControls();
            Changed();
        }
    }

    public Vector3 GetAnchor(int anchorIndex) => points[anchorIndex * 3];

    /// <summary>The four points of segment <paramref name="segment"/>: anchor, control, control, anchor.</summary>
    public void GetPointsInSegment(int segment, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        int i = segment * 3;
        a = points[i];
        b = points[i + 1];
        c = points[i + 2];
        d = points[(i + 3) % points.Count];
    }

    /// <summary>Adds <paramref name="anchor"/> as a new segment at the end of the path (before the closing segment of a closed one).</summary>
    public void AddSegmentToEnd(Vector3 anchor)
    {
        anchor = Flatten(anchor);
        if (isClosed)
        {
            // Open, extend and close again, so the closing segment's controls are made afresh.
            points.RemoveRange(points.Count - 2, 2);
            AppendSegment(anchor);
            isClosed = false;
            IsClosed = true;
        }
        else
        {
            AppendSegment(anchor);
        }

        AutoSetAllControls();
        Changed();
    }

    /// <summary>Moves one point. Moving an anchor carries its controls along; outside automatic mode a moved control keeps its partner aligned or mirrored as the mode says.</summary>
    public void MovePoint(int index, Vector3 position)
    {
        position = Flatten(position);
        if (index % 3 == 0)
        {
            var delta = position - points[index];
            points[index] = position;
            if (controlPointMode != ControlPointMode.Automatic)
            {
                MoveIfPresent(index - 1, delta);
                MoveIfPresent(index + 1, delta);
            }
        }
        else if (controlPointMode != ControlPointMode.Automatic)
        {
            points[index] = position;
            bool after = index % 3 == 1;
            int anchorIndex = Wrap(after ? index - 1 : index + 1);
            int partner = after ? index - 2 : index + 2;
            if (controlPointMode != ControlPointMode.Free && (isClosed || (partner >= 0 && partner < points.Count)))
            {
                partner = Wrap(partner);
                var anchor = points[anchorIndex];
                var away = anchor - position;
                float awayLength = away.Length();
                if (awayLength > 1e-12f)
                {
                    float distance = controlPointMode == ControlPointMode.Mirrored ? awayLength : (points[partner] - anchor).Length();
                    points[partner] = anchor + (away / awayLength * distance);
                }
            }
        }

        AutoSetAllControls();
        Changed();
    }

    object ICloneResource.CloneResource() => Clone();

    public BezierPath Clone() => new(this);

    private void AppendSegment(Vector3 anchor)
    {
        var last = points[^1];
        var lastControl = points.Count > 1 ? points[^2] : last;
        var control = (last * 2f) - lastControl;
        points.Add(control);
        points.Add((control + anchor) * 0.5f);
        points.Add(anchor);
    }

    private void AutoSetAllControls()
    {
        if (controlPointMode != ControlPointMode.Automatic)
        {
            return;
        }

        int anchors = NumAnchors;
        for (int i = 0; i < anchors; i++)
        {
            AutoSetAnchorControls(i * 3);
        }

        if (!isClosed)
        {
            // The end controls point halfway to their neighbours' controls, so the ends run straight into the path.
            points[1] = (points[0] + points[2]) * 0.5f;
            points[^2] = (points[^1] + points[^3]) * 0.5f;
        }
    }

    private void AutoSetAnchorControls(int anchorIndex)
    {
        var anchor = points[anchorIndex];
        var direction = Vector3.Zero;
        Span<float> distances = [0f, 0f];
        for (int side = 0; side < 2; side++)
        {
            int neighbour = anchorIndex + (side == 0 ? -3 : 3);
            if (!isClosed && (neighbour < 0 || neighbour >= points.Count))
            {
                continue;
            }

            var offset = points[Wrap(neighbour)] - anchor;
            float distance = offset.Length();
            distances[side] = distance;
            if (distance > 1e-12f)
            {
                direction += side == 0 ? -offset / distance : offset / distance;
            }
        }

        float length = direction.Length();
        direction = length > 1e-12f ? direction / length : Vector3.Zero;
        for (int side = 0; side < 2; side++)
        {
            int control = anchorIndex + (side == 0 ? -1 : 1);
            if (isClosed || (control >= 0 && control < points.Count))
            {
                float sign = side == 0 ? -1f : 1f;
                points[Wrap(control)] = anchor + (direction * (sign * distances[side] * autoControlLength));
            }
        }
    }

    private void MoveIfPresent(int index, Vector3 delta)
    {
        if (isClosed || (index >= 0 && index < points.Count))
        {
            int i = Wrap(index);
            points[i] += delta;
        }
    }

    private int Wrap(int index) => ((index % points.Count) + points.Count) % points.Count;

    private Vector3 Flatten(Vector3 point) => space == PathSpace.Xy ? new Vector3(point.X, point.Y, 0f) : point;

    private void Changed() => Version++;
}
