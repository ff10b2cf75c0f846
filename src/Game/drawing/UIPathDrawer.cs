using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Events;
using Platform.UI;
using Platform.UserInput;

namespace Quendral.Draw;

/// <summary>
/// The one-finger drawing pad. It records one stroke in canvas units (pointer pixels from the screen's lower-left
/// corner divided by the canvas scale factor), keeps consecutive points at least <see cref="spacing"/> apart,
/// completes the stroke when it has used up <see cref="maxLength"/>, and on release accepts it only if it is at
/// least <see cref="minLength"/> long. The polyline's points are the only store of the stroke.
/// <para>A release is also caught by a poll of the pointer button every frame, for releases whose notification
/// does not reach the pad; when both run, the second finds nothing to do.</para>
/// </summary>
public class UIPathDrawer : Behaviour, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Canvas units a new point must lie from the last one.</summary>
    public float spacing = 0.2f;

    /// <summary>The stroke's length budget in canvas units; reaching it completes the stroke.</summary>
    public float maxLength = 850f;

    /// <summary>The shortest stroke, in canvas units, that a release accepts. Must not exceed <see cref="maxLength"/>.</summary>
    public float minLength = 600f;

    public UILineRenderer? uiPolyline;

    public Canvas? canvas;

    public GameEvent OnDrawBegan = new();

    /// <summary>A position was offered to the stroke, whether or not it was taken.</summary>
    public GameEvent OnDrawing = new();

    /// <summary>The pointer was dragged, whether or not a stroke is being drawn.</summary>
    public GameEvent OnTouching = new();

    /// <summary>A stroke was accepted; carries a copy of its points.</summary>
    public GameEvent<List<Vector2>> OnDrawEnd = new();

    public GameEvent OnMinLenghthReached = new();

    /// <summary>The stroke used up its budget; carries a copy of its points.</summary>
    public GameEvent<List<Vector2>> OnPathCompleted = new();

    public bool drawing;

    public bool isDraggingOnField;

    public bool minLengthReached;

    [NonSerialized]
    private RectTransform? rect;

    // Scratch for building the polyline's next point array; the polyline copies it.
    [NonSerialized]
    private readonly List<Vector2> scratch = [];

    public float MaxLength => maxLength;

    public float MinLength => minLength;

    public float PathLength => GetPathLength();

    public float RemainingLength => maxLength - PathLength;

    public bool MaxLengthReached => PathLength >= maxLength;

    public bool MinLengthReached => minLengthReached;

    /// <summary>A new list with a copy of the current stroke.</summary>
    public List<Vector2> Path => uiPolyline is null ? [] : [.. uiPolyline.PointSpan];

    /// <summary>The point's ratio inside the pad's rectangle, measured from its lower-left offset from its anchors.</summary>
    public Vector2 GetPointRatioFromRect(Vector2 point) => Rect is { } r ? PadPoints.RatioInRect(r, point) : Vector2.Zero;

    /// <summary>The stroke centred on the pad: its height spans 2 × <paramref name="scaleFactorY"/>, its aspect ratio kept when both factors agree, z = 0.</summary>
    public List<Vector3> CalculatePointsIn3D(List<Vector2> points, float scaleFactorX, float scaleFactorY) =>
        points is not null && Rect is { } r ? PadPoints.CentredIn3D(r, points, scaleFactorX, scaleFactorY) : [];

    /// <summary>Clears <paramref name="result"/> and fills it with the stroke centred on the pad, as <see cref="CalculatePointsIn3D(List{Vector2}, float, float)"/> does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CalculatePointsIn3D(List<Vector2> points, float scaleFactorX, float scaleFactorY, List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (points is not null && Rect is { } r)
        {
            PadPoints.CentredIn3D(r, points, scaleFactorX, scaleFactorY, result);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        StartDrawing();
        Draw(eventData.Position);
        ShowPolyline(true);
    }

    public void OnPointerEnter(PointerEventData eventData) => isDraggingOnField = true;

    public void OnPointerExit(PointerEventData eventData) => isDraggingOnField = false;

    public void OnDrag(PointerEventData eventData)
    {
        OnTouching.Invoke();
        if (drawing && isDraggingOnField)
        {
            Draw(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (drawing)
        {
            FinishDrawing();
        }
    }

    protected override void Awake() => rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0))
        {
            FinishDrawing();
        }
    }

    private RectTransform? Rect => rect ??= GetComponent<RectTransform>();

    private static float GetDistanceToLastPoint(List<Vector2> points, Vector2 point) => Vector2.Distance(points[^1], point);

    private static Vector2 ClampPointToDistance(Vector2 startPoint, Vector2 pointToClamp, float distance) =>
        startPoint + (Vector2.Normalize(pointToClamp - startPoint) * distance);

    private void StartDrawing()
    {
        drawing = true;
        OnDrawBegan.Invoke();
        ShowPolyline(true);
        uiPolyline?.SetPoints([]);
    }

    private void Draw(Vector2 point)
    {
        AddPointToPath(GetPointInLineRectSpace(point));
        OnDrawing.Invoke();
    }

    private Vector2 GetPointInLineRectSpace(Vector2 point)
    {
        float scale = canvas is not null ? canvas.ScaleFactor : 1f;
        return point / scale;
    }

    private void AddPointToPath(Vector2 point)
    {
        if (uiPolyline is null)
        {
            return;
        }

        scratch.Clear();
        foreach (var p in uiPolyline.PointSpan)
        {
            scratch.Add(p);
        }

        if (scratch.Count > 0)
        {
            float d = GetDistanceToLastPoint(scratch, point);
            if (d < spacing)
            {
                return;
            }

            float remaining = RemainingLength;
            if (d > remaining)
            {
                point = ClampPointToDistance(scratch[^1], point, remaining);
            }
        }

        PerformAddPoint(scratch, point);
    }

    private void PerformAddPoint(List<Vector2> points, Vector2 point)
    {
        points.Add(point);
        uiPolyline!.SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
        if (GetPathLength() >= maxLength)
        {
            OnPathCompleted.Invoke(Path);
            FinishDrawing();
        }

        if (GetPathLength() > minLength && !minLengthReached)
        {
            minLengthReached = true;
            OnMinLenghthReached.Invoke();
        }
    }

    private float GetPathLength()
    {
        if (uiPolyline is null || uiPolyline.PointCount < 2)
        {
            return 0f;
        }

        var points = uiPolyline.PointSpan;
        float length = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            length += Vector2.Distance(points[i - 1], points[i]);
        }

        return length;
    }

    private void FinishDrawing()
    {
        if (!drawing || GetPathLength() < minLength)
        {
            return;
        }

        drawing = false;
        OnDrawEnd.Invoke(Path);
        minLengthReached = false;
        uiPolyline?.SetPoints([]);
        ShowPolyline(false);
    }

    private void ShowPolyline(bool show)
    {
        if (uiPolyline is not null)
        {
            uiPolyline.Enabled = show;
        }
    }
}
