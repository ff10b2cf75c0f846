using Platform.Core;
using Platform.Events;
using Platform.Mathematics;

namespace Platform.UI;

/// <summary>
/// A pressable rectangle: tints its graphic while hovered or pressed and raises <see cref="OnClick"/> when a
/// press that began on it is released over it.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    private bool pressed;
    private bool hovered;
    private bool scaled;
    private Vector3 restScale;

    public GameEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted for the pressed look; null takes the graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Scale of the button while it is held (1 leaves the size alone).</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool IsPressed => pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
        {
            return;
        }

        pressed = true;
        Refresh();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        Refresh();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        Refresh();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        pressed = false;
        hovered = false;
        Refresh();
    }

    private void Refresh()
    {
        var target = TargetGraphic ?? GetComponent<Graphic>();
        if (target is not null)
        {
            target.Tint = !Interactable ? DisabledColor : pressed ? PressedColor : hovered ? HighlightedColor : NormalColor;
        }

        bool shrink = pressed && Interactable && PressedScale != 1f;
        if (shrink && !scaled)
        {
            restScale = Transform.LocalScale;
            Transform.LocalScale = new Vector3(restScale.X * PressedScale, restScale.Y * PressedScale, restScale.Z);
            scaled = true;
        }
        else if (!shrink && scaled)
        {
            Transform.LocalScale = restScale;
            scaled = false;
        }
    }
}
