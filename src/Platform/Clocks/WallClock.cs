using System.Diagnostics;

namespace Platform.Clocks;

/// <summary>The desktop's clock. The first frame counts as one 60th of a second rather than the start-up time.</summary>
public sealed class WallClock : IFrameClock
{
    private readonly Stopwatch watch = new();
    private double offset;

    public double Advance()
    {
        if (!watch.IsRunning)
        {
            watch.Start();
            offset = 1.0 / 60.0;
        }

        return watch.Elapsed.TotalSeconds + offset;
    }
}
