namespace Quendral.ParkourGeneration;

/// <summary>The cap record of one list entry: its piece's cap when the record was made, and its accepted uses so far.</summary>
public record struct PlatformCountData(int MaxCount, int Count)
{
    public readonly bool IsCapped => Count >= MaxCount;
}
