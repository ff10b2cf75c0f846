/*
 * Pins down how the level system maps a requested number to a list entry and to stored progress,
 * without loading real scenes. Save() seeds the number, index and highest number through the
 * static Settings, which the level system built by System() reads, and Progress() reads the three
 * back. The recording loader finishes a load within the call, so results can be checked at once;
 * with Hold set, the load stays open until CompleteAll. Captured log errors show which requests
 * were refused with a message.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;
using QuendralCore;

namespace Game.Tests.Core;

/// <summary>Which level a request picks, what it stores and what it refuses.</summary>
public sealed class LevelChoiceTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;
    private readonly RecordingSceneLoader loader = new();
    private readonly LevelData[] ten;

    public LevelChoiceTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        ten = new LevelData[10];
        for (int i = 0; i < ten.Length; i++)
        {
            ten[i] = new LevelData { Name = "Level" + (i + 1) };
        }
    }

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void PastTheEndTheListRecyclesInOrder()
    {
        var ls = System(ten);
        Save(number: 10, index: 9, highest: 10);
        // Number 11 is the first past ten levels, so the index is (11 - 10 - 1) mod 10 = 0; number
        // 12 then gives 1.
        ls.LoadNextLevel(false);
        Assert.Same(ten[0], ls.CurrentLevelData);
        Assert.Equal((11, 0, 11), Progress(ls));
        ls.LoadNextLevel(false);
        Assert.Same(ten[1], ls.CurrentLevelData);
        Assert.Equal((12, 1, 12), Progress(ls));
        Assert.True(ls.IsRecyclingLevels);
    }

    /// <summary>
    /// Seven levels remain for recycling, indices 3 to 9 of `ten`. Number 11 takes the first (3),
    /// 17 is six further (9), and 18 wraps to 3. Number 10 is still inside the full list, where
    /// exceptions do not apply.
    /// </summary>
    [Theory]
    [InlineData(11, 3)]
    [InlineData(17, 9)]
    [InlineData(18, 3)]
    [InlineData(10, 9)]
    public void ExceptedLevelsAreLeftOutWhenRecycling(int number, int expectedLevel)
    {
        var ls = System(ten, excepted: [ten[0], ten[1], ten[2]]);
        Save(number: 1, index: 0, highest: 30);
        ls.LoadLevel(number, false);
        Assert.Same(ten[expectedLevel], ls.CurrentLevelData);
        Assert.Equal(number, ls.CurrentLevelNumber);
    }

    [Fact]
    public void ALevelListedTwiceIsAvailableOnceWhenRecycling()
    {
        var a = new LevelData { Name = "a" };
        var b = new LevelData { Name = "b" };
        var c = new LevelData { Name = "c" };
        var ls = System([a, b, a, c]);
        Save(number: 1, index: 0, highest: 30);
        var picked = new List<LevelData>();
        // Four entries hold three distinct levels. Numbers 5 to 8 lie past the list and give
        // offsets 0, 1, 2 and 3 mod 3 = 0, hence a, b, c, a.
        for (int n = 5; n <= 8; n++)
        {
            ls.LoadLevel(n, false);
            picked.Add(ls.CurrentLevelData!);
        }

        Assert.Equal([a, b, c, a], picked);
        Assert.Equal(3, ls.AvailableLevelCount);
    }

    [Theory]
    [InlineData(50, 7, 7)]
    [InlineData(0, 7, 1)]
    [InlineData(-3, 7, 1)]
    public void ARequestedNumberIsHeldBetweenOneAndTheHighestLevel(int requested, int highest, int expected)
    {
        var ls = System(ten);
        Save(number: 2, index: 1, highest: highest);
        ls.LoadLevel(requested, false);
        Assert.Equal(expected, ls.CurrentLevelNumber);
        Assert.Same(ten[expected - 1], ls.CurrentLevelData);
    }

    [Fact]
    public void PreviousLevelAtLevelOneLoadsLevelOneAgain()
    {
        var ls = System(ten);
        ls.LoadLastSavedLevel();
        // One below level 1 would be 0, which is raised to 1. The same level is loaded twice, so
        // it is also the previous one.
        ls.LoadPreviousLevel(false);
        Assert.Same(ten[0], ls.CurrentLevelData);
        Assert.Same(ten[0], ls.PreviousLevelData);
        Assert.Equal((1, 0, 1), Progress(ls));
    }

    [Fact]
    public void SavingTheNextLevelAtTheEndWrapsOnTheNextLaunch()
    {
        var ls = System(ten);
        Save(number: 10, index: 9, highest: 10);
        // Stores index 10, one past the last entry, without loading anything. The following load
        // wraps it to 0 while the number stays 11.
        ls.SaveNextLevel();
        Assert.Equal((11, 10, 11), Progress(ls));
        ls.LoadLastSavedLevel();
        Assert.Same(ten[0], ls.CurrentLevelData);
        Assert.Equal((11, 0, 11), Progress(ls));
    }

    [Fact]
    public void LastSavedLevelTakesTheHighestNumberAndTheSavedIndex()
    {
        var ls = System(ten);
        Save(number: 3, index: 2, highest: 5);
        // The highest number 5 is paired with the saved index 2, so the number shown and the level
        // can differ. LoadHighestLevel works the index out from the number, 5 - 1 = 4, and brings
        // them back in line.
        ls.LoadLastSavedLevel();
        Assert.Same(ten[2], ls.CurrentLevelData);
        Assert.Equal((5, 2, 5), Progress(ls));

        ls.LoadHighestLevel();
        Assert.Same(ten[4], ls.CurrentLevelData);
        Assert.Equal((5, 4, 5), Progress(ls));
    }

    [Fact]
    public void RestartKeepsTheNumberAndLoadsTheSameLevelWithItsSceneAgain()
    {
        var withScene = new LevelData { Name = "S", hasScene = true, levelScene = new("SceneS") };
        var ls = System([withScene]);
        engine.BuildList.Add("SceneS", _ => { });
        ls.LoadLastSavedLevel();
        loader.Calls.Clear();

        ls.RestartLevel();

        Assert.Same(withScene, ls.CurrentLevelData);
        Assert.Same(withScene, ls.PreviousLevelData);
        Assert.Equal(1, ls.CurrentLevelNumber);
        // The order matters: a Single load replaces the open scenes, so a level scene added before
        // it would be lost.
        Assert.Equal(["load Main Single", "load SceneS Additive"], loader.Calls);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("allExcepted")]
    [InlineData("allExceptedRandom")]
    public void WithoutAnyAvailableLevelNothingLoads(string setup)
    {
        var ls = setup == "empty" ? System([]) : System([ten[0], ten[1]], excepted: [ten[0], ten[1]]);
        Save(number: 1, index: 0, highest: 5);
        int started = 0;
        ls.onLevelLoadingStarted.AddListener(() => started++);

        // Exceptions count only past the end of the list, so those setups ask for number 4 of two
        // levels. The highest of 5 keeps the request from being lowered.
        ls.LoadLevel(setup == "empty" ? 1 : 4, setup == "allExceptedRandom");

        Assert.Equal(["At least one level is needed to load!"], log.Errors);
        Assert.Equal(0, started);
        Assert.Null(ls.CurrentLevelData);
        Assert.False(ls.IsLoading);
        Assert.Empty(loader.Calls);
    }

    [Fact]
    public void ANegativeSavedIndexIsRefused()
    {
        var ls = System(ten);
        Save(number: 1, index: -1, highest: 1);
        // Restart goes by the saved index. The refusal leaves -1 stored instead of correcting it.
        ls.RestartLevel();
        Assert.Equal(["Level index must be valid!"], log.Errors);
        Assert.Null(ls.CurrentLevelData);
        Assert.Equal(-1, ls.CurrentLevelIndex);
        Assert.False(ls.IsLoading);
    }

    [Fact]
    public void ARandomPickWhileRecyclingNeverRepeatsTheCurrentLevel()
    {
        var ls = System([ten[0], ten[1], ten[2]]);
        Save(number: 1, index: 0, highest: 100);
        // The numbers 4 to 39 all lie past the three levels, and the highest of 100 keeps them
        // from being lowered. If repeats were possible with even odds, 35 picks in a row without
        // one would have a chance of (2/3)^35, under one in a million. The first pick has no
        // previous level and passes by itself.
        for (int n = 4; n < 40; n++)
        {
            ls.LoadLevel(n, true);
            Assert.NotSame(ls.PreviousLevelData, ls.CurrentLevelData);
        }

        // With one level left the same level comes again.
        var single = System([ten[0], ten[1]], excepted: [ten[1]]);
        single.LoadLevel(5, true);
        single.LoadLevel(6, true);
        Assert.Same(ten[0], single.CurrentLevelData);
        Assert.Same(ten[0], single.PreviousLevelData);
    }

    [Fact]
    public void EveryChoosingRequestDuringAChangeIsRefusedWithoutStoringOrMessage()
    {
        var ls = System(ten);
        Save(number: 4, index: 3, highest: 6);
        // Keeps the restart open, so the requests below all arrive in the middle of a change. Any
        // of them that stored first and checked later would alter (4, 3, 6).
        loader.Hold = true;
        ls.RestartLevel();
        Assert.True(ls.IsLoading);

        ls.LoadNextLevel(false);
        ls.LoadPreviousLevel(false);
        ls.LoadLevel(6, false);
        ls.LoadLastSavedLevel();
        ls.LoadHighestLevel();
        ls.RestartLevel();

        Assert.Equal((4, 3, 6), Progress(ls));
        Assert.Empty(log.Errors);
        loader.CompleteAll();
        Assert.False(ls.IsLoading);
        Assert.Same(ten[3], ls.CurrentLevelData);
    }

    [Fact]
    public void ClearingTheRuntimeDataEndsTheChangingState()
    {
        var ls = System(ten);
        loader.Hold = true;
        ls.LoadLastSavedLevel();
        Assert.True(ls.IsLoading);
        // The held load is never completed here, so the loading flag can only be reset by this
        // call.
        ls.ClearRuntimeData();
        Assert.False(ls.IsLoading);
        Assert.Null(ls.CurrentLevelData);
        Assert.Null(ls.PreviousLevelData);
    }

    private LevelSystem System(LevelData[] levels, LevelData[]? excepted = null) => new()
    {
        sceneLoader = loader,
        mainScene = new("Main"),
        levels = [.. levels],
        exceptedLevelsOnRecycle = [.. excepted ?? []],
    };

    private static void Save(int number, int index, int highest)
    {
        Settings.SetInt(LevelSaveManager.HighestLevelNumberKey, highest);
        Settings.SetInt(LevelSaveManager.LevelNumberKey, number);
        Settings.SetInt(LevelSaveManager.LevelIndexKey, index);
    }

    private static (int Number, int Index, int Highest) Progress(LevelSystem ls) =>
        (ls.CurrentLevelNumber, ls.CurrentLevelIndex, ls.HighestLevelNumber);
}
