using Platform.Core;
using Platform.UI;
using Quendral.Draw;

/// <summary>
/// A drawing pad for several separate strokes that share one length budget. Each stroke is a copy of
/// <see cref="referencePolyline"/> made when the stroke begins; points are in canvas units (pointer pixels from the
/// screen's lower-left corner divided by the canvas scale factor) and at least <see cref="spacing"/> apart. A stroke
/// ends when the pointer is released or leaves the pad; one with fewer than <see cref="minPolylinePoints"/> points is
/// thrown away. The point that spends the budget ends its stroke and completes the pad, which then ignores all input
/// for good: a fresh drawing needs a fresh pad.
/// </summary>
public class UIMultiPathDrawer : Behaviour, IPointerDownHandler, IPointerExitHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Canvas units a new point must lie from its stroke's last one.</summary>
    public float spacing = 0.2f;

    /// <summary>The length budget, in canvas units, shared by all strokes.</summary>
    public float maxLength = 1200f;

    /// <summary>The total length at which <see cref="OnMinLengthReached"/> is raised, once.</summary>
    public float minLength = 600f;

    /// <summary>A finished stroke with fewer points is discarded.</summary>
    public int minPolylinePoints = 4;

    /// <summary>The template polyline; each stroke is a copy of it under the same parent.</summary>
    public UILineRenderer? referencePolyline;

    public Canvas? canvas;

    public int maxPathCount = 100;

    [NonSerialized]
    private readonly List<UILineRenderer> polylines = [];

    // The length of each stroke in polylines, kept as its points arrive, so that the total is the same sum in the
    // same order as adding up every stroke afresh, without walking their points again.
    [NonSerialized]
    private readonly List<float> lengths = [];

    [NonSerialized]
    private RectTransform? rect;

    private bool drawing;
    private bool maxLengthReached;
    private bool minLengthReached;
    private float totalPathLength;

    public event Action? OnDrawBegan;

    /// <summary>A stroke was kept; carries a new list with a copy of its points.</summary>
    public event Action<List<Vector2>>? OnDrawEnd;

    /// <summary>A point was added; carries it in canvas units.</summary>
    public event Action<Vector2>? OnDrawing;

    public event Action? OnMinLengthReached;

    /// <summary>The budget is spent; carries every stroke on the pad.</summary>
    public event Action<MultiUILinePath>? OnPathCompleted;

    public float MaxLength => maxLength;

    public float MinLength => minLength;

    public bool MaxLengthReached => maxLengthReached;

    public bool MinLengthReached => minLengthReached;

    /// <summary>The sum of the strokes' lengths as of the last added point (a stroke discarded since still counts until the next one).</summary>
    public float TotalPathLength => totalPathLength;

    public float RemainingLength => maxLength - totalPathLength;

    public MultiUILinePath MultiPath => GetMultiUiLinePath();

    public RectTransform? PadRect => rect;

    /// <summary>The strokes on the pad, in the order they were begun; the last one is the current stroke.</summary>
    public IReadOnlyList<UILineRenderer> Polylines => polylines;

    public UILineRenderer? CurrentPolyline => polylines.Count > 0 ? polylines[^1] : null;

    public bool Drawing => drawing;

    /// <summary>The point's ratio inside the pad's rectangle, measured from its lower-left offset from its anchors.</summary>
    public Vector2 GetPointRatioFromRect(Vector2 point) => rect is { } r ? PadPoints.RatioInRect(r, point) : Vector2.Zero;

    /// <summary>The points centred on the pad: the height spans 2 × <paramref name="scaleFactorY"/>, the aspect ratio kept when both factors agree, z = 0.</summary>
    public List<Vector3> CalculatePointsIn3D(List<Vector2> points, float scaleFactorX, float scaleFactorY) =>
        points is not null && rect is { } r ? PadPoints.CentredIn3D(r, points, scaleFactorX, scaleFactorY) : [];

    public MultiUILinePath GetMultiUiLinePath()
    {
        var result = new MultiUILinePath();
        foreach (var line in polylines)
        {
            result.All.Add(new UILinePath([.. line.PointSpan]));
        }

        return result;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (maxLengthReached || polylines.Count >= maxPathCount || referencePolyline is null)
        {
            return;
        }

        var line = Instantiate(referencePolyline, referencePolyline.Transform.Parent);
        line.GameObject.SetActive(true);
        line.Enabled = true;
        line.ClearPoints();
        polylines.Add(line);
        lengths.Add(0f);
        drawing = true;
        OnDrawBegan?.Invoke();
        AddPoint(eventData.Position);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (!maxLengthReached && drawing)
        {
            FinishStroke();
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!maxLengthReached && drawing)
        {
            AddPoint(eventData.Position);
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!maxLengthReached && drawing)
        {
            FinishStroke();
        }
    }

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        referencePolyline?.GameObject.SetActive(false);
    }

    private void AddPoint(Vector2 screenPosition)
    {
        var line = polylines[^1];
        float scale = canvas is not null ? canvas.ScaleFactor : 1f;
        var point = screenPosition / scale;
        bool clamped = false;
        if (line.PointCount > 0)
        {
            var last = line.PointSpan[^1];
            float d = Vector2.Distance(last, point);
            if (d < spacing)
            {
                return;
            }

            float remaining = maxLength - totalPathLength;
            if (d > remaining)
            {
                point = last + (Vector2.Normalize(point - last) * remaining);
                clamped = true;
            }

            lengths[^1] += Vector2.Distance(last, point);
        }

        line.AddPoint(point);
        totalPathLength = 0f;
        for (int i = 0; i < lengths.Count; i++)
        {
            totalPathLength += lengths[i];
        }

        // A point moved onto the budget spends it, even when rounding leaves the sum a hair short: otherwise ever
        // tinier points would follow, each short of the budget again.
        if (clamped && totalPathLength < maxLength)
        {
            totalPathLength = maxLength;
        }

        if (totalPathLength >= maxLength)
        {
            maxLengthReached = true;
            FinishStroke();
            OnPathCompleted?.Invoke(GetMultiUiLinePath());
        }

        if (totalPathLength >= minLength && !minLengthReached)
        {
            minLengthReached = true;
            OnMinLengthReached?.Invoke();
        }

        OnDrawing?.Invoke(point);
    }

    private void FinishStroke()
    {
        drawing = false;
        var line = polylines[^1];
        if (line.PointCount < minPolylinePoints)
        {
            Destroy(line.GameObject);
            polylines.RemoveAt(polylines.Count - 1);
            lengths.RemoveAt(lengths.Count - 1);
            return;
        }

        OnDrawEnd?.Invoke([.. line.PointSpan]);
    }
}
