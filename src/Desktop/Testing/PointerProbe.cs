using Platform.Core;
using Platform.Logging;
using Platform.UI;

namespace Desktop;

/// <summary>
/// Test runs only: attached to one UI object, it writes a line for each pointer notification the object
/// receives, so a window test can see from the outside that scripted input reached it, and in what order.
/// </summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => Report("down", eventData);

    public void OnDrag(PointerEventData eventData) => Report("drag", eventData);

    public void OnPointerUp(PointerEventData eventData) => Report("up", eventData);

    private static void Report(string kind, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Log.Info($"pointer {kind} {MathF.Round(eventData.Position.X)} {MathF.Round(eventData.Position.Y)}");
    }
}
