using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UserInput;

namespace Platform.UI;

/// <summary>
/// Buttons drawn and tested in the same call, for tools and debug overlays: call <see cref="Button"/> every
/// frame (from an update, or from a registered <see cref="IImmediateGuiHandler"/>); it is drawn over the
/// canvases that frame and returns true in the frame a press that began inside it is released inside it.
/// Rectangles are in screen pixels from the lower-left corner.
/// </summary>
public static class ImmediateGui
{
    /// <summary>Has <paramref name="handler"/>'s pass run every frame while it is an enabled behaviour, until it is destroyed or unregistered.</summary>
    public static void Register(IImmediateGuiHandler handler) => UIModule.For(Engine.RequireCurrent()).AddImmediate(handler);

    public static void Unregister(IImmediateGuiHandler handler) => Engine.Current?.GetModule<UIModule>()?.RemoveImmediate(handler);

    public static Color ButtonColor { get; set; } = new(0.25f, 0.25f, 0.3f, 0.9f);

    public static Color PressedColor { get; set; } = new(0.15f, 0.15f, 0.2f, 0.95f);

    public static Color LabelColor { get; set; } = Color.White;

    public static bool Button(Rect screenRect, string label)
    {
        var engine = Engine.RequireCurrent();
        var ui = UIModule.For(engine);
        var input = InputModule.For(engine);
        input.Poll();
        bool inside = screenRect.Contains(input.PointerPosition);
        bool pressedInside = screenRect.Contains(input.PressPosition);
        bool held = input.PointerHeld && pressedInside && inside;
        ui.QueueImmediateButton(screenRect, label, held);
        return input.PointerReleased && pressedInside && inside;
    }
}
