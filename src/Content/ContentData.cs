using System.Globalization;
using System.Runtime.CompilerServices;
using Content.Course;
using Platform.Core;
using Quendral.Larkfell;
using QuendralCore;
using QuendralCore.Core;

namespace Content;

/// <summary>
/// The data assets of one engine run, created once and shared by reference by every scene that needs them:
/// the level system with its levels and scene loader, the game-state signals and the difficulty ramp.
/// A new engine (a new run) gets its own set, so nothing of an earlier run's listeners or run-time state leaks in.
/// </summary>
public sealed class ContentData
{
    /// <summary>How many levels in a row each environment of <see cref="CourseEnvironment.All"/> covers, in its order.</summary>
    public const int LevelsPerEnvironment = 5;

    public const int LevelCount = 15;

    private static readonly ConditionalWeakTable<Engine, ContentData> Runs = [];

    private readonly Dictionary<LevelData, string> environments = [];

    private int attemptLevelNumber;
    private int attempt;

    private ContentData()
    {
        SceneLoader = new SceneLoaderFromBuildSettings();
        var levels = new List<LevelData>(LevelCount);
        for (int i = 0; i < LevelCount; i++)
        {
            var level = new LevelData { Name = string.Create(CultureInfo.InvariantCulture, $"Level {i + 1}") };
            levels.Add(level);
            environments.Add(level, CourseEnvironment.All[i / LevelsPerEnvironment % CourseEnvironment.All.Count].Name);
        }

        Levels = levels;
        LevelSystem = new LevelSystem
        {
            sceneLoader = SceneLoader,
            mainScene = new(ContentScenes.Race),
            levels = levels,
        };
        GameStateEvents = new GameStateEvents();
        GameConfigData = new GameConfigData { levelSystem = LevelSystem };
        // The motor force is a torque cap, not a pace: both motors aim at the same spin. A stronger cap climbs
        // the stairs, bumps and slopes faster and loses less at each swap. The ramp starts a little weaker than
        // the asset's own 35 so a round wheel wins the first levels at the first try, and climbs steeply to 118
        // so the margin narrows over the first thirty levels and the ramp's end beats a good circle. Swaps come
        // a fifth sooner than the asset's periods: each one costs the opponent speed, which keeps the early levels
        // open while the stronger motor still tells at the end.
        AIPowerConfigData = new AIPowerConfigData
        {
            gameConfig = GameConfigData,
            startMotorForce = 32f,
            endMotorForce = 118f,
            startMinRailUpdatePeriod = 4f,
            endMinRailUpdatePeriod = 2.4f,
            startMaxRailUpdatePeriod = 8f,
            endMaxRailUpdatePeriod = 4.8f,
        };
    }

    public LevelSystem LevelSystem { get; }

    public SceneLoaderFromBuildSettings SceneLoader { get; }

    /// <summary>The levels in play order, as the level system holds them.</summary>
    public IReadOnlyList<LevelData> Levels { get; }

    public GameStateEvents GameStateEvents { get; }

    public GameConfigData GameConfigData { get; }

    /// <summary>The opponent's strength along the difficulty ramp.</summary>
    public AIPowerConfigData AIPowerConfigData { get; }

    /// <summary>
    /// Counts the races of one level number: 0 for its first race since launch or since another level was played,
    /// one more for each race of it again (a retry). Called once per race, when the race scene is built.
    /// </summary>
    public int NextAttempt(int levelNumber)
    {
        attempt = levelNumber == attemptLevelNumber ? attempt + 1 : 0;
        attemptLevelNumber = levelNumber;
        return attempt;
    }

    /// <summary>The data assets of <paramref name="engine"/>'s run, created on the first call.</summary>
    public static ContentData For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Runs.GetValue(engine, static _ => new ContentData());
    }

    /// <summary>The environment a level of this content is set in ("Meadow", "Desert" or "Snow").</summary>
    public string EnvironmentOf(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return environments.TryGetValue(level, out string? name) ? name : CourseEnvironment.All[0].Name;
    }
}
