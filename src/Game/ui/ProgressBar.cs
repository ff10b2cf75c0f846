/*
 * Eases an image's fill toward a requested ratio; setting and resetting share one path and differ
 * only in target and duration.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;
using Platform.UI;

namespace Quendral.UI;

/// <summary>A filled image whose fill amount is the bar's value, eased to each new value.</summary>
public class ProgressBar : Behaviour
{
    public Image? progressImage;
    public float fillDuration = 0.1f;
    public float resetFillDuration = 0.2f;

    /// <summary>
    /// Read back from the image, so during an ease it gives the fill reached so far, not the ratio
    /// last asked for.
    /// </summary>
    public float Progress => progressImage?.FillAmount ?? 0f;

    public void SetProgress(float ratio) => Fill(ratio, fillDuration);

    public void ResetProgress() => Fill(0f, resetFillDuration);

    private void Fill(float ratio, float duration)
    {
        if (progressImage is null)
        {
            Log.Error($"The progress bar '{Name}' has no image to fill.");
            return;
        }

        progressImage.DoFillAmount(ratio, duration);
    }
}
