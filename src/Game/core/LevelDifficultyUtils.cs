using Platform.Logging;
using Platform.Mathematics;

namespace QuendralCore.Managers.Utils;

/// <summary>Ratio helpers that turn a level number into a difficulty between 0 and 1.</summary>
public static class LevelDifficultyUtils
{
    /// <summary>
    /// The level's share of the level count; past the end the ratio starts again at
    /// <paramref name="totalLevelRatioAfterFinished"/> and climbs over a longer cycle. Clamped to 0..1.
    /// </summary>
    public static float CalculateLevelDifficultyRatio(int currentLevelNumber, int totalNumberOfLevels, float totalLevelRatioAfterFinished) =>
        Math.Clamp(BaseRatio(currentLevelNumber, totalNumberOfLevels, totalLevelRatioAfterFinished), 0f, 1f);

    public static float CalculateLevelDifficultyRatio(int currentLevelNumber, int totalNumberOfLevels, AnimationCurve curve, float totalLevelRatioAfterFinished)
    {
        if (curve is null)
        {
            Log.Error("The level difficulty ratio was asked for without a curve, so the plain ratio is used.");
            return CalculateLevelDifficultyRatio(currentLevelNumber, totalNumberOfLevels, totalLevelRatioAfterFinished);
        }

        return Math.Clamp(curve.Evaluate(BaseRatio(currentLevelNumber, totalNumberOfLevels, totalLevelRatioAfterFinished)), 0f, 1f);
    }

    public static float CalculateLevelDifficultyRatio(int currentLevelNumber, int totalNumberOfLevels, Ease ease, float totalLevelRatioAfterFinished) =>
        Math.Clamp(Easing.Evaluate(ease, BaseRatio(currentLevelNumber, totalNumberOfLevels, totalLevelRatioAfterFinished)), 0f, 1f);

    public static float ScaleStartEndValueByRatio(float start, float end, float ratio) => start + ((end - start) * ratio);

    /// <summary>The same with start and end as the x and y of <paramref name="startEnd"/>.</summary>
    public static float ScaleStartEndValueByRatio(Vector2 startEnd, float ratio) => ScaleStartEndValueByRatio(startEnd.X, startEnd.Y, ratio);

    private static float BaseRatio(int currentLevelNumber, int totalNumberOfLevels, float totalLevelRatioAfterFinished)
    {
        // Without levels there is no ramp to climb.
        if (totalNumberOfLevels <= 0)
        {
            return 0f;
        }

        float r = currentLevelNumber / (float)totalNumberOfLevels;
        if (r > 1f)
        {
            float d = totalNumberOfLevels + (totalNumberOfLevels * totalLevelRatioAfterFinished);
            r = totalLevelRatioAfterFinished + ((1f - totalLevelRatioAfterFinished) * ((currentLevelNumber % d) / d));
        }

        return Math.Clamp(r, 0f, 1f);
    }
}
