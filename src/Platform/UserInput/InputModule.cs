using Platform.Core;

namespace Platform.UserInput;

/// <summary>
/// Reads the pointer once at the start of each frame and keeps this frame's pressed/held/released state.
/// Where the backend keeps the button's presses and releases, a whole click between two frames still shows:
/// a frame takes a press and the release that follows it, and whatever comes after waits for the next frame,
/// so code that looks once a frame sees every press and every release, in order.
/// Tests and scripted runs override the device with <see cref="SetPointer"/>.
/// </summary>
public sealed class InputModule : EngineModule
{
    protected internal override ModuleOrder Order => ModuleOrder.Input;

    // More than a player's fingers make in a frame; a backend keeps what does not fit until the next poll.
    private const int PendingCapacity = 32;

    private readonly PointerButtonEvent[] pending = new PointerButtonEvent[PendingCapacity];
    private int pendingCount;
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
        if (engine.GetModule<InputModule>() is { } existing)
        {
            return existing;
        }

        // Wherever the pointer is read, presses over colliders are too.
        var created = engine.AddModule(new InputModule(new HeadlessInputBackend()));
        ColliderPointer.For(engine);
        return created;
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
        pendingCount += Backend.ReadButtonEvents(pending.AsSpan(pendingCount));
        if (simulated)
        {
            // The script speaks for the device: what the device did meanwhile is not replayed later.
            pendingCount = 0;
            PollSimulated();
            return;
        }

        simulatedClick = false;
        var position = Backend.PointerPosition;
        bool pressed;
        bool released;
        bool held = PointerHeld;
        if (pendingCount > 0)
        {
            var last = TakeOneFrameOfEvents(ref held, out pressed, out released);

            // While events wait, the pointer stands where the last one taken happened, so a press that waits
            // for the next frame is not hit-tested where the pointer has gone since.
            if (pendingCount > 0)
            {
                position = last;
            }
        }
        else
        {
            bool down = Backend.PrimaryButtonDown;
            pressed = down && !held;
            released = !down && held;
            held = down;
            if (pressed)
            {
                PressPosition = position;
            }
        }

        PointerDelta = polledFrame > 0 ? position - PointerPosition : Vector2.Zero;
        PointerPosition = position;
        PointerPressed = pressed;
        PointerReleased = released;
        PointerHeld = held;
    }

    // A press, or a release, or a press and its release; a press after a release waits, as does a second
    // press. A press while held or a release while up repeats what is known and is dropped.
    private Vector2 TakeOneFrameOfEvents(ref bool held, out bool pressed, out bool released)
    {
        pressed = false;
        released = false;
        var last = Vector2.Zero;
        int used = 0;
        while (used < pendingCount)
        {
            var e = pending[used];
            if (e.Down == held)
            {
                used++;
                continue;
            }

            if (e.Down && pressed)
            {
                break;
            }

            used++;
            last = e.Position;
            held = e.Down;
            if (!e.Down)
            {
                released = true;
                break;
            }

            pressed = true;
            PressPosition = e.Position;
        }

        pendingCount -= used;
        Array.Copy(pending, used, pending, 0, pendingCount);
        return last;
    }

    private void PollSimulated()
    {
        var position = simulatedPosition;
        bool down = simulatedDown;
        PointerDelta = polledFrame > 0 ? position - PointerPosition : Vector2.Zero;
        PointerPosition = position;
        PointerPressed = (down && !PointerHeld) || (simulatedClick && !PointerHeld);
        PointerReleased = (!down && PointerHeld) || simulatedClick;
        PointerHeld = down;
        simulatedClick = false;
        if (PointerPressed)
        {
            PressPosition = position;
        }
    }

    protected internal override void BeginFrame() => Poll();
}
