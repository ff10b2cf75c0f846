namespace Platform;

/// <summary>
/// A behaviour on an object with a collider that wants to know when the pointer presses or releases over
/// that collider (a ray from the main camera through the pointer). Delivery needs the physics world's ray
/// query, so it is done by the physics module; this interface is the contract both sides share.
/// </summary>
public interface IPointerColliderHandler
{
    void OnPointerPressed();

    void OnPointerReleased();
}
