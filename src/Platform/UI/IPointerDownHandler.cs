namespace Platform.UI;

/// <summary>Receives pointer down notifications for the UI rectangle on its object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
