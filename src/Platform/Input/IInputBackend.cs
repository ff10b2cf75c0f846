namespace Platform;

/// <summary>Where the pointer is and whether its primary button is down, read once at the start of each frame.</summary>
public interface IInputBackend
{
    /// <summary>Pointer position in screen pixels from the lower-left corner (y up).</summary>
    Vector2 PointerPosition { get; }

    bool PrimaryButtonDown { get; }
}
