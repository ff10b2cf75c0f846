/*
 * Checks the numbers that make the game harder as levels go up, and the component that switches an
 * object by level. The ratio tests set the level number directly and compare the interpolated
 * results. The toggle tests create their objects at chosen level numbers, because the decision
 * falls at creation. The difficulty tests call static functions that take the level as an argument
 * and need no level system.
 */
using Platform.Core;
using Platform.Mathematics;
using Quendral.Larkfell;
using QuendralCore;
using QuendralCore.Managers.Utils;

namespace Game.Tests.Core;

public sealed class LevelRatioTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly LevelSystem levelSystem = new();

    public LevelRatioTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The ratio is (level - 1) / (maxLevel - 1), held between 0 and 1. Level 6 of 11 gives 5 / 10
    /// = 0.5 and so 100 + 50 * 0.5 = 125, while level 450 of 200 stays at 1. A ramp of one level
    /// would divide by zero and must give 0.
    /// </summary>
    [Theory]
    [InlineData(200, 1, 0f, 100f)]
    [InlineData(200, 100, 99f / 199f, 100f + (50f * 99f / 199f))]
    [InlineData(200, 200, 1f, 150f)]
    [InlineData(200, 450, 1f, 150f)]
    [InlineData(1, 1, 0f, 100f)]
    [InlineData(1, 37, 0f, 100f)]
    [InlineData(11, 6, 0.5f, 125f)]
    public void TheRatioRunsFromLevelOneToTheLastLevelOfTheRamp(int maxLevel, int level, float ratio, float lerped)
    {
        var config = new GameConfigData { levelSystem = levelSystem, maxLevelNumber = maxLevel };
        levelSystem.CurrentLevelNumber = level;
        Assert.Equal(ratio, config.LevelRatio, 5);
        Assert.Equal(lerped, config.LerpByLevelRatio(100f, 150f), 3);
        var v = config.LerpByLevelRatio(new Vector3(0f, 10f, -2f), new Vector3(4f, 20f, -6f));
        Assert.Equal(new Vector3(4f * ratio, 10f + (10f * ratio), -2f - (4f * ratio)), v);
    }

    [Fact]
    public void TheRatioIsReadAfreshAtEveryCall()
    {
        var config = new GameConfigData { levelSystem = levelSystem };
        Assert.Equal(0f, config.LevelRatio);
        levelSystem.CurrentLevelNumber = 200;
        Assert.Equal(1f, config.LevelRatio);
    }

    /// <summary>
    /// Both limits are inclusive: with 3 to 5, levels 3 and 5 still show the object.
    /// </summary>
    [Theory]
    [InlineData(0, int.MaxValue, new[] { 1, 2, 6, 1000 }, new[] { true, true, true, true })]
    [InlineData(3, 5, new[] { 1, 2, 3, 4, 5, 6 }, new[] { false, false, true, true, true, false })]
    public void TheToggleKeepsItsObjectWithinTheLevelRange(int min, int max, int[] levels, bool[] active)
    {
        engine.BuildList.Add("S", _ =>
        {
            var toggle = new GameObject("Toggled").AddComponent<AutoToggleUsingLevelCondition>();
            toggle.levelSystem = levelSystem;
            toggle.minLevelNumberToEnable = min;
            toggle.maxLevelNumberToEnable = max;
        });

        for (int i = 0; i < levels.Length; i++)
        {
            levelSystem.CurrentLevelNumber = levels[i];
            // The scene is loaded anew for each level number, since an existing toggle would not
            // decide again.
            SceneManager.LoadSceneAsync("S");
            engine.Step(2);
            // Taken from the scene's root objects, which include it even when the toggle has
            // switched it off.
            var toggled = SceneManager.GetSceneByName("S").GetRootGameObjects()[0];
            Assert.Equal(active[i], toggled.ActiveSelf);
        }
    }

    [Fact]
    public void TheToggleDecidesOnceWhenCreated()
    {
        levelSystem.CurrentLevelNumber = 4;
        var go = new GameObject("Toggled");
        // Inactive until the limits are set, so the decision at the first activation uses 3 to 5
        // with level 4. Level 9 would fail that test, yet later activations leave the object on.
        go.SetActive(false);
        var toggle = go.AddComponent<AutoToggleUsingLevelCondition>();
        toggle.levelSystem = levelSystem;
        toggle.minLevelNumberToEnable = 3;
        toggle.maxLevelNumberToEnable = 5;
        go.SetActive(true);
        Assert.True(go.ActiveSelf);
        levelSystem.CurrentLevelNumber = 9;
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(go.ActiveSelf);
    }

    /// <summary>
    /// Up to the last level the ratio is level / total. Beyond it, the rows with total 10 and 0.5
    /// fit 0.5 + 0.5 * (level mod 15) / 15: level 12 gives 0.9, 15 drops to 0.5 and 16 starts to
    /// climb again. A total of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0.5f, 0.5f)]
    [InlineData(3, 10, 0.5f, 0.3f)]
    [InlineData(10, 10, 0.5f, 1f)]
    [InlineData(12, 10, 0.5f, 0.9f)]
    [InlineData(15, 10, 0.5f, 0.5f)]
    [InlineData(16, 10, 0.5f, 0.5f + (0.5f / 15f))]
    [InlineData(0, 10, 0.5f, 0f)]
    [InlineData(3, 0, 0.5f, 0f)]
    public void TheDifficultyRatioClimbsAgainPastTheLastLevel(int level, int total, float after, float expected)
    {
        Assert.Equal(expected, LevelDifficultyUtils.CalculateLevelDifficultyRatio(level, total, after), 5);
        Assert.Equal(expected, LevelDifficultyUtils.CalculateLevelDifficultyRatio(level, total, Ease.Linear, after), 5);
        Assert.Equal(expected, LevelDifficultyUtils.CalculateLevelDifficultyRatio(level, total, AnimationCurve.Linear(0f, 0f, 1f, 1f), after), 5);
    }

    [Fact]
    public void ACurveOrEaseShapesTheRatioAndTheResultIsClamped()
    {
        // Squaring 0.5 gives 0.25. The curve on the next line reaches 1.5 at 0.5 and is cut to 1.
        Assert.Equal(0.25f, LevelDifficultyUtils.CalculateLevelDifficultyRatio(5, 10, Ease.InQuad, 0.5f), 5);
        Assert.Equal(1f, LevelDifficultyUtils.CalculateLevelDifficultyRatio(5, 10, AnimationCurve.Linear(0f, 0f, 1f, 3f), 0.5f), 5);
        // Scaling does not clamp its ratio: 100 + 50 * 1.5 = 175, and -0.5 gives 75 below.
        Assert.Equal(175f, LevelDifficultyUtils.ScaleStartEndValueByRatio(100f, 150f, 1.5f));
        Assert.Equal(75f, LevelDifficultyUtils.ScaleStartEndValueByRatio(new Vector2(100f, 150f), -0.5f));
    }
}
