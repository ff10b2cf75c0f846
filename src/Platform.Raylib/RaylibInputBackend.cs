using Platform.Logging;
using Platform.UserInput;
using Rl = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// The mouse as the engine's pointer: raylib counts y down from the top, the engine up from the bottom. The
/// button's presses and releases come from the X server's own record of them where it can be read, so a click
/// quicker than a frame still counts; elsewhere the button is raylib's state, read once a frame.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend, IDisposable
{
    private readonly XInputButtonSource? source;
    private bool down;

    public RaylibInputBackend()
    {
        source = XInputButtonSource.TryOpen(out string reason);
        if (source is null)
        {
            Log.Info($"The mouse button is read once a frame ({reason}): a click quicker than a frame may be missed.");
        }
    }

    /// <summary>Whether presses and releases are read one by one rather than as the button's state once a frame.</summary>
    public bool ReadsEachClick => source is not null;

    public Vector2 PointerPosition
    {
        get
        {
            var p = Rl.GetMousePosition();
            return new Vector2(p.X, Rl.GetScreenHeight() - p.Y);
        }
    }

    public bool PrimaryButtonDown => source is null ? Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left) : down;

    public int ReadButtonEvents(Span<PointerButtonEvent> into)
    {
        if (source is null)
        {
            return 0;
        }

        // The server's events carry no position: a click too quick for a frame has not moved, so it is where
        // the pointer is now. A press elsewhere on the screen belongs to another window; a release counts
        // wherever it happens, as the window's own client sees it under the implicit grab.
        var position = PointerPosition;
        int count = 0;
        foreach (bool pressed in source.Read(into.Length))
        {
            if ((pressed && (down || !Rl.IsCursorOnScreen())) || (!pressed && !down))
            {
                continue;
            }

            down = pressed;
            into[count++] = new PointerButtonEvent(pressed, position);
        }

        return count;
    }

    public void Dispose() => source?.Dispose();
}
