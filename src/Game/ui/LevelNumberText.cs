using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.UI;
using QuendralCore;

/// <summary>Writes "Level N" into the text on its own object once at the start.</summary>
public class LevelNumberText : Behaviour
{
    public LevelSystem? _levelSystem;

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (_levelSystem is null || label is null)
        {
            Log.Error($"The level label '{Name}' has no level system or no text on its object.");
            return;
        }

        label.Value = string.Create(CultureInfo.InvariantCulture, $"Level {_levelSystem.CurrentLevelNumber}");
    }
}
