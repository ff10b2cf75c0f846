using Platform.Core;
using Platform.Logging;
using Quendral.Larkfell;

/// <summary>Gives the opponent its level's strength as soon as it is created.</summary>
public class AIDifficultyInitializer : Behaviour
{
    public AIPowerSetup? aiPowerSetup;
    public AIPowerConfigData? powerConfig;

    protected override void Awake()
    {
        if (aiPowerSetup is null)
        {
            Log.Error($"The opponent's difficulty '{Name}' has no setup to run.");
            return;
        }

        aiPowerSetup.Setup(powerConfig);
    }
}
