using Platform.Core;
using Platform.Logging;

namespace Quendral.Larkfell;

/// <summary>
/// The opponent's strength along the difficulty ramp: how often it swaps wheel shapes and how hard its wheel
/// motor pulls, from the first level's values to those of the ramp's last level.
/// </summary>
[AssetMenu("GameData/Config/AIPowerConfigData", "AIPowerConfigData")]
public class AIPowerConfigData : DataAsset
{
    public GameConfigData? gameConfig;
    public float startMinRailUpdatePeriod = 5f;
    public float endMinRailUpdatePeriod = 3f;
    public float startMaxRailUpdatePeriod = 10f;
    public float endMaxRailUpdatePeriod = 6f;
    public float startMotorForce = 35f;
    public float endMotorForce = 50f;

    public float GetMinRailUpdatePeriod() => Lerp(startMinRailUpdatePeriod, endMinRailUpdatePeriod);

    public float GetMaxRailUpdatePeriod() => Lerp(startMaxRailUpdatePeriod, endMaxRailUpdatePeriod);

    public float GetMotorForce() => Lerp(startMotorForce, endMotorForce);

    private float Lerp(float start, float end)
    {
        if (gameConfig is null)
        {
            Log.Error($"The opponent's strength '{Name}' has no difficulty ramp: the first level's value is used.");
            return start;
        }

        return gameConfig.LerpByLevelRatio(start, end);
    }
}
