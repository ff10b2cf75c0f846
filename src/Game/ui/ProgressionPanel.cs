/*
 * Writes the level number into its label at the start, then moves a progress bar toward a shared
 * ratio every frame. The two halves are independent: a missing bar only stops the easing, and a
 * missing label or level system only stops the number.
 */
using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.SharedVariables;
using Platform.UI;
using QuendralCore;

namespace Quendral.UI;

/// <summary>Shows the level number once and eases its progress bar toward the player's progress every frame.</summary>
public class ProgressionPanel : Behaviour
{
    public FloatReference progressionRatio = new();
    public LevelSystem? levelSystem;
    public Text? levelText;
    public ProgressBar? progressBar;
    public float fillSpeed = 20f;

    protected override void Start()
    {
        if (levelSystem is null || levelText is null)
        {
            Log.Error($"The progress panel '{Name}' has no level system or no label for the level number.");
            return;
        }

        levelText.Value = levelSystem.CurrentLevelNumber.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (progressBar is null)
        {
            return;
        }

        float current = progressBar.Progress;
        // Closes a share of the remaining gap: at 60 frames a second 20/60 is a third, so 0.4
        // heading for 1 asks for 0.6. The clamp keeps a long frame from overshooting.
        float value = current + ((progressionRatio.Value - current) * Mathx.Clamp01(Time.DeltaTime * fillSpeed));
        progressBar.SetProgress(value);
    }
}
