using Platform.Assets;
using Platform.Core;
using Quendral.Larkfell;
using Quendral.ParkourGeneration;
using QuendralCore;
using PlatformPiece = Quendral.ParkourGeneration.Platform;

namespace Game.Tests.Course;

/// <summary>
/// A headless engine with a level system read from a settings file of its own, a difficulty ramp, and course
/// piece templates registered with the asset loader: each a root with a piece and an end marker.
/// </summary>
internal sealed class CourseFixture : IDisposable
{
    private readonly TempSettings settings = new();

    public CourseFixture()
    {
        Engine = new Engine(EngineOptions.Headless(settings.File));
        LevelSystem = new LevelSystem();
        GameConfig = new GameConfigData { levelSystem = LevelSystem };
        Config = new ParkourGenerationConfigData { levelSystem = LevelSystem, gameConfig = GameConfig };
    }

    public Engine Engine { get; }

    public LevelSystem LevelSystem { get; }

    public GameConfigData GameConfig { get; }

    public ParkourGenerationConfigData Config { get; }

    /// <summary>Pieces told apart by template name, in the order their lane signal came: "C:name" for the centre, "O:name" for a side lane.</summary>
    public List<string> Signals { get; } = [];

    public int Level
    {
        set => LevelSaveManager.SaveLevelNumber(value);
    }

    /// <summary>Registers a piece template of the given length along z and rise in y, and returns its list entry.</summary>
    public PlatformAssetRef Piece(string key, float length, float rise = 0f, int maxCount = 2)
    {
        if (!Addressables.Assets.HasTemplate(key))
        {
            Addressables.RegisterTemplate(key, new Template(key, () =>
            {
                var root = new GameObject(key);
                var piece = root.AddComponent<PlatformPiece>();
                piece.maxCount = maxCount;
                var end = new GameObject("End", root.Transform);
                end.Transform.LocalPosition = new Vector3(0f, rise, length);
                piece.endPoint = end.Transform;
                piece.OnInitAsCenter.AddPersistentListener(() => Signals.Add("C:" + key));
                piece.OnInitAsOther.AddPersistentListener(() => Signals.Add("O:" + key));
                return root;
            }));
        }

        return new PlatformAssetRef(key);
    }

    /// <summary>A generator at <paramref name="at"/> with a level end of its own and the fixture's configuration.</summary>
    public LevelParkourGenerator Generator(Vector3 at, params float[] sideLanes)
    {
        using var wake = Engine.DeferWake();
        var go = new GameObject("Generator");
        go.Transform.Position = at;
        var generator = go.AddComponent<LevelParkourGenerator>();
        generator.config = Config;
        generator.levelSystem = LevelSystem;
        generator.levelEnd = new GameObject("LevelEnd").Transform;
        generator.extraPlatformsXPositions = [.. sideLanes];
        return generator;
    }

    public void List(int first, int last, params PlatformAssetRef[] entries) =>
        Config.platformsByLevel.Add(new LevelParkourData(first, last, [.. entries]));

    /// <summary>Builds the course and runs frames until the build has completed and every side-lane copy is in.</summary>
    public void Build(LevelParkourGenerator generator)
    {
        bool done = false;
        void Completed() => done = true;
        generator.OnGenerationCompleted += Completed;
        InFrame(generator.Generate);
        Assert.True(Engine.StepUntil(() => done, 2000), "the course build never completed");
        generator.OnGenerationCompleted -= Completed;
        Engine.Step(2);
    }

    /// <summary>Runs game code as the frame loop would, so that its awaits resume on the engine's main thread.</summary>
    public void InFrame(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Engine.SynchronizationContext);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Every piece under the generator's holder: its template name and world position.</summary>
    public static List<(string Name, Vector3 Position)> Pieces(LevelParkourGenerator generator)
    {
        var list = new List<(string, Vector3)>();
        var holder = generator.Transform.Find("Platforms");
        if (holder is null)
        {
            return list;
        }

        for (int i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            if (!child.GameObject.IsDestroyed)
            {
                list.Add((child.GameObject.Name, child.Position));
            }
        }

        return list;
    }

    public void Dispose()
    {
        Engine.Dispose();
        settings.Dispose();
    }
}
