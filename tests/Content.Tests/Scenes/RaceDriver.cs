using Content.Scenes;
using Platform.Core;
using Platform.Logging;
using QuendralCore.Managers;

namespace Content.Tests.Scenes;

/// <summary>The shapes the driver can draw on the pad.</summary>
public enum DrawnShape
{
    /// <summary>A round loop 250 canvas units across: a good wheel.</summary>
    Circle,

    /// <summary>A short zigzag across the pad's middle: a poor wheel.</summary>
    Zigzag,
}

/// <summary>How a level ended, as the level's game-state manager took it.</summary>
public enum RaceOutcome
{
    None,
    Won,
    Lost,
}

/// <summary>
/// Plays the game headless as a player would: boots it from the first scene on a settings file of its own (or
/// the one given), starts levels, draws named shapes on the pad and presses buttons with injected pointer input,
/// and runs the real frame loop until the level's outcome, each run bounded by game time.
/// </summary>
internal sealed class RaceDriver : IDisposable
{
    private readonly string settingsPath;
    private readonly TempSettings? ownSettings;

    public RaceDriver(string? settingsPath = null)
    {
        ownSettings = settingsPath is null ? new TempSettings() : null;
        this.settingsPath = settingsPath ?? ownSettings!.File;
        Engine = new Engine(EngineOptions.Headless(this.settingsPath));
        Data = ContentBoot.Register(Engine);
        Data.GameStateEvents.OnWin.AddListener(() => Results.Add(RaceOutcome.Won));
        Data.GameStateEvents.OnGameOver.AddListener(() => Results.Add(RaceOutcome.Lost));
    }

    public Engine Engine { get; }

    public ContentData Data { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>Every result the game-state signals raised, in order.</summary>
    public List<RaceOutcome> Results { get; } = [];

    public GameObject Player => GameObject.FindWithTag("Player")!;

    public GameObject Opponent => GameObject.FindWithTag("Enemy")!;

    public GameStateManager Manager => GameObject.FindFirstObjectByType<GameStateManager>()!;

    public string SettingsPath => settingsPath;

    /// <summary>Saves <paramref name="levelNumber"/> as the player's progress, so the next boot starts there.</summary>
    public void SaveLevel(int levelNumber) =>
        Data.LevelSystem.SaveLevel(levelNumber, (levelNumber - 1) % Data.LevelSystem.TotalLevelCount);

    /// <summary>Boots the game from its first scene and runs until the saved level is in and its course is laid.</summary>
    public void Boot()
    {
        SceneManager.LoadSceneAsync(0);
        Assert.True(Engine.StepUntil(() => Data.LevelSystem.CurrentLevelData is not null && !Data.LevelSystem.IsLoading, 60), "the first level never came in");
        SettleLevel();
    }

    /// <summary>Runs until a level change that is under way has ended and the new course is laid.</summary>
    public void SettleLevel()
    {
        Assert.True(Engine.StepUntil(() => !Data.LevelSystem.IsLoading, 60), "the level change never ended");
        Assert.True(Engine.StepUntil(() => GameObject.Find("LevelEnd") is { } end && end.Transform.Position.Z > 50f, 120), "the course was never laid");

        // The loading panel stays a moment after the change and takes the pointer while it does.
        Assert.True(Engine.StepUntil(() => !LoadingUI.Instance.loadingPanel!.ActiveInHierarchy, 120), "the loading panel stayed up");
        Results.Clear();
        Engine.Step();
    }

    /// <summary>Draws <paramref name="shape"/> on the pad, one pointer move a frame, and releases; <paramref name="beforeRelease"/> runs just before the release.</summary>
    public void Draw(DrawnShape shape, Action? beforeRelease = null) => PadPointer.Draw(Engine, Points(shape), beforeRelease);

    public LevelFinisher Finisher => GameObject.FindFirstObjectByType<LevelFinisher>()!;

    /// <summary>Freezes the opponent in its ice, as the race display's button does.</summary>
    public void FreezeOpponent() => Opponent.GetComponent<FreezeActor>()!.Freeze();

    /// <summary>The course pieces on the player's lane in course order, as (name, position) pairs.</summary>
    public List<(string Name, Vector3 Position)> PlayerLane()
    {
        var pieces = new List<(string, Vector3)>();
        foreach (var piece in GameObject.FindObjectsByType<Quendral.ParkourGeneration.Platform>())
        {
            if (piece.Transform.Position.X == RaceScene.PlayerLaneX)
            {
                pieces.Add((piece.Name, piece.Transform.Position));
            }
        }

        pieces.Sort(static (a, b) => a.Item2.Z.CompareTo(b.Item2.Z));
        return pieces;
    }

    /// <summary>Takes the player's lane's piece number <paramref name="index"/> (from 0) out of the course: a gap.</summary>
    public void RemovePlayerLanePiece(int index)
    {
        var z = PlayerLane()[index].Position.Z;
        foreach (var piece in GameObject.FindObjectsByType<Quendral.ParkourGeneration.Platform>())
        {
            if (piece.Transform.Position.X == RaceScene.PlayerLaneX && piece.Transform.Position.Z == z)
            {
                piece.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Runs until the level's result is in, for at most <paramref name="gameSeconds"/> of game time.</summary>
    public RaceOutcome RunUntilOutcome(float gameSeconds = 60f)
    {
        float end = Time.TimeSinceStart + gameSeconds;
        while (Results.Count == 0 && Time.TimeSinceStart < end)
        {
            Engine.Step();
        }

        return Results.Count == 0 ? RaceOutcome.None : Results[0];
    }

    /// <summary>Runs until the named object is shown, for at most <paramref name="realSeconds"/>; the real seconds it took.</summary>
    public float RunUntilShown(string name, float realSeconds = 10f)
    {
        float start = Time.RealtimeSinceStartup;
        while (GameObject.Find(name) is null && Time.RealtimeSinceStartup - start < realSeconds)
        {
            Engine.Step();
        }

        Assert.True(GameObject.Find(name) is not null, $"{name} was never shown");
        return Time.RealtimeSinceStartup - start;
    }

    /// <summary>
    /// Presses and releases the pointer on the middle of the named UI object, once the interstitial that follows
    /// a level's end has gone (it covers the screen for a few seconds, as a player sees it).
    /// </summary>
    public void Press(string name)
    {
        Assert.True(Engine.StepUntil(() => GameObject.Find("Publisher Interstitial") is null, 600), "the interstitial stayed up");
        PadPointer.Tap(Engine, name, heldFrames: 2);
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        ownSettings?.Dispose();
    }

    private static IReadOnlyList<Vector2> Points(DrawnShape shape)
    {
        if (shape == DrawnShape.Circle)
        {
            return StrokeShapes.Circle(Vector2.Zero, 125f, 40);
        }

        // Ten strokes up and down, 160 units wide and 80 high: long enough for the pad, too jagged to roll.
        var zigzag = new Vector2[11];
        for (int i = 0; i < zigzag.Length; i++)
        {
            zigzag[i] = new Vector2(-80f + (16f * i), i % 2 == 0 ? -40f : 40f);
        }

        return zigzag;
    }
}
