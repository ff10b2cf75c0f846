using Rl = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>The mouse as the engine's pointer: raylib counts y down from the top, the engine up from the bottom.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    public Vector2 PointerPosition
    {
        get
        {
            var p = Rl.GetMousePosition();
            return new Vector2(p.X, Rl.GetScreenHeight() - p.Y);
        }
    }

    public bool PrimaryButtonDown => Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
}
