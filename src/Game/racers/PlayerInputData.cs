using Platform.Core;
using Platform.Events;
using Platform.UserInput;

/// <summary>
/// The player's input of this frame, filled by one provider component per scene: two axes in −1..1 and the
/// pointer's tapped, holding and released flags, with events for taps and releases. It lives for the run and
/// keeps its last values between levels.
/// </summary>
[AssetMenu("GameData/Channel/PlayerInputData", "PlayerInputData")]
public class PlayerInputData : DataAsset
{
    public float Horizontal;

    public float Vertical;

    public bool Holding;

    public bool Released;

    public bool Tapped;

    public GameEvent OnTapped = new();

    public GameEvent OnReleased = new();

    /// <summary>
    /// One frame of a provider: the events first (so listeners still see the last frame's flags), then the
    /// flags and the axes.
    /// </summary>
    internal void Fill(float horizontal, float vertical)
    {
        bool down = Input.PointerPressed;
        bool up = Input.PointerReleased;
        if (down)
        {
            OnTapped.Invoke();
        }

        if (up)
        {
            OnReleased.Invoke();
        }

        Tapped = down;
        Released = up;
        Holding = Input.PointerHeld;
        Horizontal = horizontal;
        Vertical = vertical;
    }
}
