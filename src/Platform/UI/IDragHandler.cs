namespace Platform.UI;

/// <summary>Receives the pointer's moves while the press it took is held, even outside its rectangle.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
