using Platform.Core;

namespace Platform.UserInput;

/// <summary>
/// The pointer as code that polls sees it: position in screen pixels from the lower-left corner (y up), and
/// the primary button pressed this frame, held, or released this frame. Only the primary button exists.
/// </summary>
public static class Input
{
    public static Vector2 PointerPosition => Module?.PointerPosition ?? Vector2.Zero;

    public static Vector2 PointerDelta => Module?.PointerDelta ?? Vector2.Zero;

    /// <summary>The same as <see cref="PointerPosition"/> with z = 0.</summary>
    public static Vector3 MousePosition => new(PointerPosition, 0f);

    public static bool PointerPressed => Module is { PollingBlocked: false } m && m.PointerPressed;

    public static bool PointerHeld => Module is { PollingBlocked: false } m && m.PointerHeld;

    public static bool PointerReleased => Module is { PollingBlocked: false } m && m.PointerReleased;

    /// <summary>Pressed this frame; only button 0 (primary) ever is.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && PointerPressed;

    public static bool GetMouseButton(int button) => button == 0 && PointerHeld;

    public static bool GetMouseButtonUp(int button) => button == 0 && PointerReleased;

    private static InputModule? Module
    {
        get
        {
            var module = Engine.Current?.GetModule<InputModule>();
            module?.Poll();
            return module;
        }
    }
}
