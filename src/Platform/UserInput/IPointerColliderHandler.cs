namespace Platform.UserInput;

/// <summary>
/// A behaviour on an object with a collider (or on the body the collider belongs to) that wants to know when
/// the primary pointer button is pressed over that collider — the nearest one along the ray from the main
/// camera through the pointer — and when that press is released, wherever the pointer is by then. The
/// <see cref="ColliderPointer"/> delivers both at the start of the frame; a press on a UI raycast target does not reach colliders.
/// </summary>
public interface IPointerColliderHandler
{
    void OnPointerPressed();

    void OnPointerReleased();
}
