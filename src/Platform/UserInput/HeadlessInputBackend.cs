namespace Platform.UserInput;

/// <summary>
/// Pointer input for runs without a window: tests set it, and it holds until set again. <see cref="Press"/> and
/// <see cref="Release"/> also record the change as a device with a record of its button does, so several can
/// fall between two frames.
/// </summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    private readonly Queue<PointerButtonEvent> events = new();

    public Vector2 PointerPosition { get; set; }

    public bool PrimaryButtonDown { get; set; }

    /// <summary>The button goes down at <paramref name="position"/>, which becomes the pointer's position.</summary>
    public void Press(Vector2 position) => Record(true, position);

    /// <summary>The button comes up at <paramref name="position"/>, which becomes the pointer's position.</summary>
    public void Release(Vector2 position) => Record(false, position);

    public int ReadButtonEvents(Span<PointerButtonEvent> into)
    {
        int count = 0;
        while (count < into.Length && events.TryDequeue(out var e))
        {
            into[count++] = e;
        }

        return count;
    }

    private void Record(bool down, Vector2 position)
    {
        events.Enqueue(new PointerButtonEvent(down, position));
        PointerPosition = position;
        PrimaryButtonDown = down;
    }
}
