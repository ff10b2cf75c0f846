namespace Platform.Clocks;

/// <summary>The source of real time for the frame loop.</summary>
public interface IFrameClock
{
    /// <summary>Moves to the next frame and returns the real seconds since the engine started.</summary>
    double Advance();
}
