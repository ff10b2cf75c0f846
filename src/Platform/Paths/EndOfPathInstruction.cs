namespace Platform.Paths;

/// <summary>What a position past either end of a path means.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Wrap around: 1.25 of the way along is a quarter of the way along.</summary>
    Loop,

    /// <summary>Stay at the nearer end.</summary>
    Stop,
}
