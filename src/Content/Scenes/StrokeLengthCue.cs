using Platform.Core;
using Platform.Mathematics;
using Platform.UI;

namespace Content.Scenes;

/// <summary>
/// Tells the player when a stroke counts: the stroke is drawn pale while it is shorter than the pad's shortest
/// stroke, and in the player's strong blue once it is long enough. A stroke released too short stays on the pad,
/// pale, until the next press.
/// </summary>
public sealed class StrokeLengthCue : Behaviour
{
    public UILineRenderer? uiPolyline;

    public Color shortColor = new(0.58f, 0.60f, 0.66f, 0.85f);

    public Color countsColor = new(0.10f, 0.36f, 0.96f, 1f);

    /// <summary>Whether the stroke on the pad counts now.</summary>
    public bool Counts { get; private set; }

    public void ShowShort() => Show(false);

    public void ShowCounts() => Show(true);

    private void Show(bool counts)
    {
        Counts = counts;
        if (uiPolyline is not null)
        {
            uiPolyline.Color = counts ? countsColor : shortColor;
        }
    }
}
