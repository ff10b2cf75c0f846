using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Preferences;
using Platform.Randomness;
using QuendralCore.Managers;
using QuendralCore.Utils;

namespace QuendralCore;

/// <summary>
/// The ordered level list, the player's saved progress and every level change. A change is one chain of
/// steps, each started by the completion of the one before: unload the previous level's own scene, load
/// the main scene, load the new level's own scene. The chain is carried by this asset and the scene
/// loader, which both outlive the scenes it replaces.
/// </summary>
[AssetMenu("Level System/New Level System", "LevelSystem")]
public class LevelSystem : DataAsset
{
    // Both ways into a level, the next one and a chosen one, refuse an empty list with the same line.
    private const string NoLevelsError = "At least one level is needed to load!";

    /// <summary>Reloads the main scene when loading new level.</summary>
    public bool reloadMainSceneOnLoading = true;

    /// <summary>Decides whether main scene or level scene is used for active scene(important for lightings and etc.).</summary>
    public bool overrideMainSceneLighting;

    public BaseSceneLoader? sceneLoader;

    public SceneField mainScene = new();

    /// <summary>The levels in play order: level number n (n ≤ the list size) is element n − 1.</summary>
    public List<LevelData> levels = [];

    /// <summary>Levels left out once the level number has run past the end of the list.</summary>
    public List<LevelData> exceptedLevelsOnRecycle = [];

    public GameEvent onLevelLoadingStarted = new();

    public GameEvent onLevelLoadingEnded = new();

    public LevelDataArgEvent onLevelLoaded = new();

    public LevelDataArgEvent onLevelUnloaded = new();

    private bool isLoading;
    private LevelData? currentLevelData;
    private LevelData? previousLevelData;

    /// <summary>The stored level number, counted from 1; writing may raise the highest level number.</summary>
    public int CurrentLevelNumber
    {
        get => LevelSaveManager.GetLevelNumber(1);
        set => LevelSaveManager.SaveLevelNumber(value);
    }

    /// <summary>The stored place in the list of available levels, counted from 0.</summary>
    public int CurrentLevelIndex
    {
        get => LevelSaveManager.GetLevelIndex(0);
        set => LevelSaveManager.SaveLevelIndex(value);
    }

    public int HighestLevelNumber => LevelSaveManager.GetHighestLevelNumber(1);

    public int TotalLevelCount => levels.Count;

    public bool IsRecyclingLevels => CurrentLevelNumber > TotalLevelCount;

    public int AvailableLevelCount => AvailableLevels.Count;

    public LevelData? CurrentLevelData => currentLevelData;

    public LevelData? PreviousLevelData => previousLevelData;

    public bool IsLoading => isLoading;

    /// <summary>
    /// While recycling, the levels that are not excepted, each once, in the order of their first place in the
    /// list; otherwise the list itself.
    /// </summary>
    protected List<LevelData> AvailableLevels
    {
        get
        {
            if (!IsRecyclingLevels)
            {
                return levels;
            }

            var available = new List<LevelData>(levels.Count);
            foreach (var level in levels)
            {
                if (!exceptedLevelsOnRecycle.Contains(level) && !available.Contains(level))
                {
                    available.Add(level);
                }
            }

            return available;
        }
    }

    /// <summary>Loads level <paramref name="levelNumber"/>, held to the highest level reached.</summary>
    public virtual void LoadLevel(int levelNumber, bool randomizeOnRecycle)
    {
        // A request during a change is refused before anything is stored, so a double press cannot skip a level.
        if (isLoading)
        {
            return;
        }

        CurrentLevelNumber = Math.Clamp(levelNumber, 1, Math.Max(1, HighestLevelNumber));
        int number = CurrentLevelNumber;
        if (number <= TotalLevelCount)
        {
            StartChain(number - 1);
            return;
        }

        if (!randomizeOnRecycle)
        {
            StartChain(number - TotalLevelCount - 1);
            return;
        }

        var available = AvailableLevels;
        if (available.Count == 0)
        {
            Log.Error(NoLevelsError);
            return;
        }

        int i = GameRandom.Range(0, available.Count);
        if (ReferenceEquals(available[i], currentLevelData))
        {
            i = i == 0 ? i + 1 : i - 1;
        }

        StartChain(i);
    }

    public virtual void LoadNextLevel(bool randomizeOnRecycle)
    {
        if (isLoading)
        {
            return;
        }

        CurrentLevelNumber = SaturatingInt.Add(CurrentLevelNumber, 1);
        LoadLevel(CurrentLevelNumber, randomizeOnRecycle);
    }

    public virtual void LoadPreviousLevel(bool randomizeOnRecycle)
    {
        if (isLoading)
        {
            return;
        }

        CurrentLevelNumber = SaturatingInt.Add(CurrentLevelNumber, -1);
        LoadLevel(CurrentLevelNumber, randomizeOnRecycle);
    }

    /// <summary>Continues where the player left off: the highest level number, at the saved index.</summary>
    public virtual void LoadLastSavedLevel()
    {
        if (isLoading)
        {
            return;
        }

        ForgetLevelNumbersBelowOne();
        CurrentLevelNumber = HighestLevelNumber;
        int index = CurrentLevelIndex;
        if (index < 0)
        {
            // A damaged save must not leave the game without a level on every launch: start as a first
            // launch would, which also writes a valid index back.
            Log.Error($"The saved level index {index} is negative, so it is ignored and the first level's place is used.");
            Settings.DeleteKey(LevelSaveManager.LevelIndexKey);
            index = CurrentLevelIndex;
        }

        StartChain(index);
    }

    /// <summary>Loads the level at index highest − 1; the stored level number stays as it is.</summary>
    public virtual void LoadHighestLevel() => StartChain(HighestLevelNumber - 1);

    public virtual void RestartLevel() => StartChain(CurrentLevelIndex);

    /// <summary>Moves the saved progress one level on without loading anything (the index is not wrapped here).</summary>
    public virtual void SaveNextLevel()
    {
        CurrentLevelNumber = SaturatingInt.Add(HighestLevelNumber, 1);
        CurrentLevelIndex = SaturatingInt.Add(CurrentLevelIndex, 1);
    }

    public virtual void SaveLevel(int levelNumber, int levelIndex) => LevelSaveManager.SaveLevel(levelNumber, levelIndex);

    /// <summary>Forgets the current and previous level and ends the changing state; the loader's own records stay.</summary>
    public virtual void ClearRuntimeData()
    {
        currentLevelData = null;
        previousLevelData = null;
        isLoading = false;
    }

    public bool IsMainSceneLoaded() => CoreSceneManager.IsSceneLoaded(mainScene);

    public bool IsSceneLoaded(string sceneName) => CoreSceneManager.IsSceneLoaded(sceneName);

    /// <summary>Called just before <see cref="onLevelLoaded"/> is raised.</summary>
    protected virtual void OnLevelLoaded(LevelData levelData)
    {
    }

    /// <summary>Called just before <see cref="onLevelUnloaded"/> is raised.</summary>
    protected virtual void OnLevelUnloaded(LevelData levelData)
    {
    }

    // A damaged save must not start a level 0 (an empty course and a label that says so): a number below 1
    // is reported and forgotten, so the first launch's default of 1 takes its place and is written back.
    private static void ForgetLevelNumbersBelowOne()
    {
        foreach (string key in (ReadOnlySpan<string>)[LevelSaveManager.HighestLevelNumberKey, LevelSaveManager.LevelNumberKey])
        {
            int saved = Settings.GetInt(key, 1);
            if (saved < 1)
            {
                Log.Error($"The saved {key} {saved} is below 1, so it is ignored and level 1 is used in its place.");
                Settings.DeleteKey(key);
            }
        }
    }

    private void StartChain(int index)
    {
        if (isLoading)
        {
            return;
        }

        if (index < 0)
        {
            Log.Error("Level index must be valid!");
            return;
        }

        var available = AvailableLevels;
        if (available.Count == 0)
        {
            Log.Error(NoLevelsError);
            return;
        }

        if (sceneLoader is not { } loader)
        {
            Log.Error("A scene loader is needed to load a level!");
            return;
        }

        previousLevelData = currentLevelData;
        CurrentLevelIndex = index % available.Count;
        currentLevelData = available[CurrentLevelIndex];
        var previous = previousLevelData;
        var current = currentLevelData;

        isLoading = true;
        onLevelLoadingStarted.Invoke();

        // Writes the defaults when the keys are absent, so a first launch leaves saved progress behind.
        LevelSaveManager.SaveLevelNumber(LevelSaveManager.GetLevelNumber(1));
        LevelSaveManager.SaveLevelIndex(LevelSaveManager.GetLevelIndex(0));

        UnloadPrevious(loader, previous, current);
    }

    private void UnloadPrevious(BaseSceneLoader loader, LevelData? previous, LevelData current)
    {
        if (previous is null)
        {
            LoadMainScene(loader, current);
            return;
        }

        previous.Unloaded();
        if (!previous.HasScene)
        {
            RaiseUnloaded(previous);
            LoadMainScene(loader, current);
            return;
        }

        string previousScene = previous.LevelScene;
        if (!IsSceneLoaded(previousScene))
        {
            LoadMainScene(loader, current);
            return;
        }

        loader.UnloadSceneAsync(previousScene, () =>
        {
            // The unloaded signal follows the part of the chain that needs no waiting.
            LoadMainScene(loader, current);
            RaiseUnloaded(previous);
        });
    }

    private void LoadMainScene(BaseSceneLoader loader, LevelData current)
    {
        if (!IsMainSceneLoaded() || reloadMainSceneOnLoading)
        {
            loader.LoadSceneAsync(mainScene, LoadSceneMode.Single, () => LoadCurrent(loader, current));
        }
        else
        {
            LoadCurrent(loader, current);
        }
    }

    private void LoadCurrent(BaseSceneLoader loader, LevelData current)
    {
        current.Loaded();
        if (!current.HasScene)
        {
            RaiseLoaded(current);
            EndChain();
            return;
        }

        string levelScene = current.LevelScene;
        if (IsSceneLoaded(levelScene))
        {
            loader.UnloadSceneAsync(levelScene, null);
        }

        loader.LoadSceneAsync(levelScene, LoadSceneMode.Additive, () =>
        {
            RaiseLoaded(current);
            SceneManager.SetActiveScene(loader.GetScene(overrideMainSceneLighting ? levelScene : mainScene));
            EndChain();
        });
    }

    private void RaiseLoaded(LevelData level)
    {
        OnLevelLoaded(level);
        onLevelLoaded.Invoke(level);
    }

    private void RaiseUnloaded(LevelData level)
    {
        OnLevelUnloaded(level);
        onLevelUnloaded.Invoke(level);
    }

    private void EndChain()
    {
        isLoading = false;
        onLevelLoadingEnded.Invoke();
    }
}
