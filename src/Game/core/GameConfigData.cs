using Platform.Core;
using QuendralCore;

namespace Quendral.Larkfell;

/// <summary>The difficulty ramp: where the current level number stands between level 1 and <see cref="maxLevelNumber"/>.</summary>
[AssetMenu("GameData/Config/GameConfigData", "GameConfigData")]
public class GameConfigData : DataAsset
{
    public LevelSystem? levelSystem;

    /// <summary>The level number at which the ramp reaches its end.</summary>
    public int maxLevelNumber = 200;

    /// <summary>(level number − 1) ÷ (<see cref="maxLevelNumber"/> − 1), clamped to 0..1, read afresh at every call.</summary>
    public float LevelRatio
    {
        get
        {
            if (maxLevelNumber <= 1)
            {
                return 0f;
            }

            // The level system reads the same stored number, so without one the ramp still follows the progress.
            int level = levelSystem?.CurrentLevelNumber ?? LevelSaveManager.GetLevelNumber(1);
            return Math.Clamp((level - 1) / (float)(maxLevelNumber - 1), 0f, 1f);
        }
    }

    public float LerpByLevelRatio(float start, float end) => start + ((end - start) * LevelRatio);

    public Vector3 LerpByLevelRatio(Vector3 start, Vector3 end) => start + ((end - start) * LevelRatio);
}
