namespace Platform.UI;

/// <summary>Receives pointer up notifications for the UI rectangle on its object.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
