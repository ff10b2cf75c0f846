namespace Platform.Clocks;

/// <summary>Headless runs: every frame is exactly the same length, so a run repeats to the bit.</summary>
public sealed class VirtualClock : IFrameClock
{
    private long frames;

    public VirtualClock(double frameLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameLength);
        FrameLength = frameLength;
    }

    public double FrameLength { get; }

    public double Advance() => ++frames * FrameLength;
}
