/*
 * Stores the level number, level index and highest level number as separate integers in the
 * settings, with the caller supplying the default for reads.
 */
using Platform.Preferences;

namespace QuendralCore;

/// <summary>The player's saved level progress in the persistent settings.</summary>
public static class LevelSaveManager
{
    /// <summary>
    /// These keys name the values in existing saves, so changing one orphans the progress stored
    /// under it.
    /// </summary>
    public const string LevelNumberKey = "LevelNumber";
    public const string LevelIndexKey = "LevelIndex";
    public const string HighestLevelNumberKey = "HighestLevelNumber";

    public static void SaveLevel(int levelNumber, int levelIndex)
    {
        SaveLevelNumber(levelNumber);
        SaveLevelIndex(levelIndex);
    }

    /// <summary>Stores the level number, raising the highest level number first when it is passed.</summary>
    public static void SaveLevelNumber(int levelNumber)
    {
        // An absent highest counts as 1, so saving level 1 first writes no highest. With 3 stored,
        // saving 5 raises it to 5, and saving 2 afterwards leaves it there.
        if (GetHighestLevelNumber(1) < levelNumber)
        {
            SaveHighestLevelNumber(levelNumber);
        }

        Settings.SetInt(LevelNumberKey, levelNumber);
    }

    public static void SaveLevelIndex(int index) => Settings.SetInt(LevelIndexKey, index);

    /// <summary>
    /// Writes without comparing, so a direct call can also lower the highest.
    /// </summary>
    public static void SaveHighestLevelNumber(int levelNumber) => Settings.SetInt(HighestLevelNumberKey, levelNumber);

    public static int GetLevelNumber(int defaultValue) => Settings.GetInt(LevelNumberKey, defaultValue);

    public static int GetLevelIndex(int defaultValue) => Settings.GetInt(LevelIndexKey, defaultValue);

    public static int GetHighestLevelNumber(int defaultValue) => Settings.GetInt(HighestLevelNumberKey, defaultValue);
}
