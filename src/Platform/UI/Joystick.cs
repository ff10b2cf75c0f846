using Platform.Core;

namespace Platform.UI;

/// <summary>
/// An on-screen stick: pressing or dragging in its rectangle gives two axes in −1..1 (right and up positive),
/// moving <see cref="Handle"/> with them; releasing centres it.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 value;

    /// <summary>The knob moved with the stick (a child rectangle anchored at the centre), if any.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>How far the knob travels, as a fraction of the stick's half size.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections shorter than this (0..1) read as zero.</summary>
    public float DeadZone { get; set; }

    public float Horizontal => value.X;

    public float Vertical => value.Y;

    public Vector2 Direction => value;

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData.Position);

    public void OnDrag(PointerEventData eventData) => Follow(eventData.Position);

    public void OnPointerUp(PointerEventData eventData)
    {
        value = Vector2.Zero;
        MoveHandle();
    }

    protected internal override void OnDisable()
    {
        value = Vector2.Zero;
        MoveHandle();
    }

    private void Follow(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || !rt.ScreenToLocalPoint(screen, out var local))
        {
            return;
        }

        var r = rt.Rect;
        var half = r.Size * 0.5f;
        var offset = local - r.Center;
        var v = new Vector2(half.X > 0f ? offset.X / half.X : 0f, half.Y > 0f ? offset.Y / half.Y : 0f);
        float length = v.Length();
        if (length > 1f)
        {
            v /= length;
            length = 1f;
        }

        value = length < DeadZone ? Vector2.Zero : v;
        MoveHandle();
    }

    private void MoveHandle()
    {
        if (Handle is not null && !Handle.IsDestroyed)
        {
            var rt = GetComponent<RectTransform>();
            var half = rt is null ? Vector2.Zero : rt.Rect.Size * 0.5f;
            Handle.AnchoredPosition = value * half * HandleRange;
        }
    }
}
