using Platform.Core;
using Platform.UI;

/// <summary>
/// The tutorial line: appends the hand icon's anchored position every frame while <see cref="followingHand"/>
/// is set and shows the points as a polyline. The line keeps at most <see cref="maxPoints"/> points, dropping
/// the oldest, so a hand left running does not grow it without end.
/// </summary>
public class HandLineUpdater : Behaviour
{
    public UILineRenderer? uiPolyline;

    public RectTransform? handRect;

    public List<Vector2> linePoints = [];

    public bool followingHand = true;

    /// <summary>Most points the line keeps.</summary>
    public int maxPoints = 1024;

    public void ClearPolyline()
    {
        linePoints = [];
        UpdatePolyline();
    }

    protected override void Update()
    {
        if (followingHand && handRect is not null)
        {
            if (maxPoints > 0 && linePoints.Count >= maxPoints)
            {
                linePoints.RemoveRange(0, linePoints.Count - maxPoints + 1);
            }

            linePoints.Add(handRect.AnchoredPosition);
        }

        UpdatePolyline();
    }

    private void UpdatePolyline() => uiPolyline?.SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(linePoints));
}
