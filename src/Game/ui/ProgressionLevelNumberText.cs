using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.UI;
using QuendralCore;
using QuendralCore.Utils;

/// <summary>Shows the current level number plus an offset, followed by a space, once at the start.</summary>
public class ProgressionLevelNumberText : Behaviour
{
    public LevelSystem? levelSystem;
    public Text? levelNumberLabel;
    public int offset;

    protected override void Start()
    {
        if (levelSystem is null || levelNumberLabel is null)
        {
            Log.Error($"The level number '{Name}' has no level system or no label.");
            return;
        }

        levelNumberLabel.Value = string.Create(CultureInfo.InvariantCulture, $"{SaturatingInt.Add(levelSystem.CurrentLevelNumber, offset)} ");
    }
}
