namespace Platform.UI;

/// <summary>Receives pointer click notifications for the UI rectangle on its object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
