namespace Platform.UserInput;

/// <summary>Where the pointer is and whether its primary button is down, read once at the start of each frame.</summary>
public interface IInputBackend
{
    /// <summary>Pointer position in screen pixels from the lower-left corner (y up).</summary>
    Vector2 PointerPosition { get; }

    /// <summary>The button as it is now; where the backend also keeps its presses and releases, the state after the last of them.</summary>
    bool PrimaryButtonDown { get; }

    /// <summary>
    /// Moves the primary button's presses and releases since the last call, oldest first, into
    /// <paramref name="into"/> and returns how many it wrote; what does not fit stays for the next call. A backend
    /// that sees only the button's state returns 0 and is read by <see cref="PrimaryButtonDown"/> alone, so a
    /// press and release between two frames are lost to it.
    /// </summary>
    int ReadButtonEvents(Span<PointerButtonEvent> into) => 0;
}
