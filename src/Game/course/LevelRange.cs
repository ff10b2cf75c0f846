namespace Quendral.ParkourGeneration;

/// <summary>A pair of level numbers: x the first, y the last, both included.</summary>
public record struct LevelRange(int x, int y);
