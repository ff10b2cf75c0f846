using Platform.Core;
using Platform.UI;

namespace Content.Scenes;

/// <summary>
/// Keeps the drawing pad in the middle of the canvas's width when the window changes shape during a level. The pad
/// is anchored at the canvas's lower-left corner, where its stroke mapping measures from, so only its offset can
/// centre it; a stroke is mapped from where the pad is when it ends, so a wheel drawn after the move still counts.
/// </summary>
public sealed class PadCentring : Behaviour
{
    public RectTransform? pad;

    public RectTransform? canvas;

    protected override void Update()
    {
        if (pad is null || canvas is null)
        {
            return;
        }

        var offset = pad.AnchoredPosition;
        float x = RaceHud.PadOffsetX(canvas.Size.X);
        if (offset.X != x)
        {
            pad.AnchoredPosition = offset with { X = x };
        }
    }
}
