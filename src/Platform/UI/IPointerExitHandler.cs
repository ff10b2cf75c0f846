namespace Platform.UI;

/// <summary>Receives pointer exit notifications for the UI rectangle on its object.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
