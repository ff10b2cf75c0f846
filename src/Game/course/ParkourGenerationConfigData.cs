using Platform.Core;
using Platform.Randomness;
using Quendral.Larkfell;
using QuendralCore;

namespace Quendral.ParkourGeneration;

/// <summary>How long a level's course is and which pieces it is made of, by range of level numbers.</summary>
[AssetMenu("GameData/Config/ProceduralLevelGenerationConfig", "ProceduralLevelGenerationConfig")]
public class ParkourGenerationConfigData : DataAsset
{
    public LevelSystem? levelSystem;

    public GameConfigData? gameConfig;

    /// <summary>Target course length at the start of the difficulty ramp, in world units.</summary>
    public float startParkourLength = 100f;

    /// <summary>Target course length from the end of the difficulty ramp on, in world units.</summary>
    public float endParkourLength = 150f;

    /// <summary>Piece lists by inclusive range of level numbers; the first range holding a level wins.</summary>
    public List<LevelParkourData> platformsByLevel = [];

    /// <summary>The piece list of the first range that holds the current level number; none when no range does.</summary>
    public List<PlatformAssetRef>? GetPlatformsByCurrentLevel()
    {
        int level = levelSystem?.CurrentLevelNumber ?? LevelSaveManager.GetLevelNumber(1);
        foreach (var entry in platformsByLevel)
        {
            if (entry.Holds(level))
            {
                return entry.platforms;
            }
        }

        return null;
    }

    public PlatformAssetRef? GetRandomPlatformAssetRefByCurrentLevel() => GetRandomElement(GetPlatformsByCurrentLevel());

    public float GetParkourSizeByLevel() =>
        gameConfig is null ? startParkourLength : gameConfig.LerpByLevelRatio(startParkourLength, endParkourLength);

    public float GetRandomParkourSize() => GameRandom.Range(startParkourLength, endParkourLength);

    private static T? GetRandomElement<T>(List<T>? elements)
        where T : class =>
        elements is null || elements.Count == 0 ? null : elements[GameRandom.Range(0, elements.Count)];
}
