namespace Platform;

/// <summary>Pointer input for runs without a window: tests set it, and it holds until set again.</summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    public Vector2 PointerPosition { get; set; }

    public bool PrimaryButtonDown { get; set; }
}
