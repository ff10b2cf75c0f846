namespace Quendral.ParkourGeneration;

/// <summary>The piece list of an inclusive range of level numbers (x the first, y the last).</summary>
public struct LevelParkourData
{
    public LevelParkourData(int firstLevel, int lastLevel, List<PlatformAssetRef> platforms)
    {
        startEnd = new LevelRange(firstLevel, lastLevel);
        this.platforms = platforms;
    }

    public LevelRange startEnd;

    public List<PlatformAssetRef>? platforms;

    public readonly bool Holds(int levelNumber) => startEnd.x <= levelNumber && levelNumber <= startEnd.y;
}
