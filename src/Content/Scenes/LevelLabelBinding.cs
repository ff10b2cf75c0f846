using System.Globalization;
using QuendralCore;

namespace Content;

/// <summary>
/// Writes "Level N" with the current level number into the HUD's level label when the scene starts. The
/// race display will take this over; until then the HUD still names the level being played.
/// </summary>
public sealed class LevelLabelBinding : Behaviour
{
    public LevelSystem? levelSystem;

    public Text? label;

    protected override void Start()
    {
        if (levelSystem is null || label is null)
        {
            return;
        }

        label.Value = string.Create(CultureInfo.InvariantCulture, $"Level {levelSystem.CurrentLevelNumber}");
    }
}
