using Platform.Core;
using Platform.Events;
using Platform.UserInput;

namespace Content.Scenes;

/// <summary>
/// Raises <see cref="OnReleased"/> in every frame the pointer is let go, wherever it is. The drawing sound stops
/// on it, so a stroke too short to count, released off the pad, does not leave the sound running.
/// </summary>
public sealed class PointerReleaseRelay : Behaviour
{
    public GameEvent OnReleased = new();

    protected override void Update()
    {
        if (Input.PointerReleased)
        {
            OnReleased.Invoke();
        }
    }
}
