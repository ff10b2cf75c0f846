namespace Platform.UserInput;

/// <summary>One press (<see cref="Down"/> set) or release of the primary button, where the pointer was (pixels from the lower-left, y up).</summary>
public readonly record struct PointerButtonEvent(bool Down, Vector2 Position);
