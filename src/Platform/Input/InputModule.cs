namespace Platform;

/// <summary>
/// Reads the pointer once at the start of each frame and keeps this frame's pressed/held/released state.
/// Tests and scripted runs override the device with <see cref="SetPointer"/>.
/// </summary>
public sealed class InputModule : EngineModule
{
    protected internal override ModuleOrder Order => ModuleOrder.Input;

    private int polledFrame = -1;
    private bool simulated;
    private Vector2 simulatedPosition;
    private bool simulatedDown;
    private bool simulatedClick;

    public InputModule(IInputBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
    }

    public IInputBackend Backend { get; }

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>
    /// While set, code that polls the pointer through <see cref="Input"/> sees the button up: a panel over the
    /// whole game holds it. The UI's routing and the presses on colliders go by the UI's hit test, which finds the panel.
    /// </summary>
    public bool PollingBlocked { get; set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; private set; }

    public static InputModule For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddModule(static () => new InputModule(new HeadlessInputBackend()));
    }

    /// <summary>From the next frame on, the pointer is at <paramref name="position"/> (pixels, y up) with the button as given, whatever the device says.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        simulated = true;
        simulatedPosition = position;
        simulatedDown = down;
    }

    /// <summary>
    /// The next frame sees a whole click at <paramref name="position"/>: the button went down and came up again
    /// within the frame (pressed and released both set, not held), as a quick tap between two polls does.
    /// </summary>
    public void SetPointerClick(Vector2 position)
    {
        SetPointer(position, false);
        simulatedClick = true;
    }

    /// <summary>Hands the pointer back to the device.</summary>
    public void ClearSimulatedPointer() => simulated = false;

    /// <summary>Reads the pointer for this frame; later calls in the same frame do nothing.</summary>
    internal void Poll()
    {
        int frameNow = Time.FrameCount;
        if (polledFrame == frameNow)
        {
            return;
        }

        polledFrame = frameNow;
        var position = simulated ? simulatedPosition : Backend.PointerPosition;
        bool down = simulated ? simulatedDown : Backend.PrimaryButtonDown;
        PointerDelta = polledFrame > 0 ? position - PointerPosition : Vector2.Zero;
        PointerPosition = position;
        PointerPressed = (down && !PointerHeld) || (simulatedClick && simulated && !PointerHeld);
        PointerReleased = (!down && PointerHeld) || (simulatedClick && simulated);
        PointerHeld = down;
        simulatedClick = false;
        if (PointerPressed)
        {
            PressPosition = position;
        }
    }

    protected internal override void BeginFrame() => Poll();
}
