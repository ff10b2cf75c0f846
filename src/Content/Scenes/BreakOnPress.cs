using Platform.Core;
using Platform.UserInput;
using Quendral.Softy;

namespace Content.Scenes;

/// <summary>Breaks its fragment off the soft body when the pointer presses the fragment's collider.</summary>
public sealed class BreakOnPress : Behaviour, IPointerColliderHandler
{
    public SoftyFragment? fragment;

    public void OnPointerPressed() => fragment?.BreakAllJoints();

    public void OnPointerReleased()
    {
    }
}
