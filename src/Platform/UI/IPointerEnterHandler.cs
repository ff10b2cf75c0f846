namespace Platform.UI;

/// <summary>Receives pointer enter notifications for the UI rectangle on its object.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
