using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Platform.Assets;
using Platform.Core;
using Platform.Logging;
using Platform.Randomness;
using QuendralCore;

namespace Quendral.ParkourGeneration;

/// <summary>
/// Builds the level's course: pieces picked at random (the global generator seeded with the level number) from
/// the level's list, loaded one after another and laid end to end along +z until the course reaches the
/// level's target length, each piece copied onto the side lanes; then the level end goes to the far end.
/// <para>A new build (or <see cref="Clear"/>) cancels a build still in flight and starts again from the
/// generator's own position with empty cap records, so a level is laid out the same way however often it is
/// built.</para>
/// </summary>
public class LevelParkourGenerator : Behaviour
{
    public ParkourGenerationConfigData? config;

    public LevelSystem? levelSystem;

    /// <summary>Writes the build time to the information log.</summary>
    public bool log;

    public bool generateOnStart;

    /// <summary>Seeds the global random generator with the level number before the first pick.</summary>
    public bool useLevelNumberSeed = true;

    /// <summary>Moved to the course's far end when the build is done; it must not stand under the generator.</summary>
    public Transform? levelEnd;

    /// <summary>World x of each side lane.</summary>
    public List<float> extraPlatformsXPositions = [];

    private readonly Dictionary<PlatformAssetRef, PlatformCountData> generatedPlatformCounts = [];
    private readonly List<AssetHandle<Platform>> allOpHandles = [];
    private GameObject? platformsParent;
    private Routine? generateRoutine;
    private Transform? myTransform;
    private float currentZOffset;
    private float currentWorldYPos;
    private bool building;

    // Bumped by every clear: a placement loop that finds it changed after an await belongs to an abandoned build.
    private int buildNumber;

    // The handles before this index are all done: a clear gives up every load still at work, and the handles
    // of earlier builds stay listed, so only the newer ones need looking at.
    private int settledHandles;

    public event Action? OnGenerationStarted;

    public event Action? OnGenerationCompleted;

    public event Action? OnCleared;

    public Transform MyTransform => myTransform ??= Transform;

    /// <summary>Instantiations made and not yet released, centre pieces and side-lane copies alike.</summary>
    internal int OpHandleCount => allOpHandles.Count;

    internal float CurrentZOffset => currentZOffset;

    internal float CurrentWorldYPos => currentWorldYPos;

    internal bool IsGenerating => building;

    public void Generate()
    {
        Clear();
        building = true;
        var routine = StartRoutine(GenerateParkour());
        generateRoutine = building ? routine : null;
    }

    public void Clear()
    {
        StopRoutine(generateRoutine);
        generateRoutine = null;
        building = false;
        buildNumber++;
        CancelLoadsInFlight();
        MyTransform.ClearChildren(true);
        platformsParent = null;
        currentZOffset = 0f;
        currentWorldYPos = 0f;
        generatedPlatformCounts.Clear();
        OnCleared?.Invoke();
    }

    protected override void Start()
    {
        if (generateOnStart)
        {
            Generate();
        }
    }

    protected override void OnDestroy()
    {
        buildNumber++;
        ReleaseAllPlatforms();
    }

    private IEnumerator GenerateParkour()
    {
        OnGenerationStarted?.Invoke();
        CreateParentObjects();
        var stopwatch = Stopwatch.StartNew();
        var placement = CreatePlatforms(buildNumber);
        while (!placement.IsCompleted)
        {
            yield return null;
        }

        if (placement.Exception is { } fault)
        {
            Log.Error($"The course of '{GameObject.Name}' stopped early: {fault.GetBaseException().Message}");
        }

        UpdateLevelEndPos(currentZOffset, currentWorldYPos);
        stopwatch.Stop();
        if (log)
        {
            Log.Info("Parkour generated in : " + stopwatch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
        }

        if (!Application.IsPlaying)
        {
            yield return null;
        }

        generateRoutine = null;
        building = false;
        OnGenerationCompleted?.Invoke();
    }

    private async Task CreatePlatforms(int build)
    {
        if (config is null)
        {
            Log.Error($"The course generator on '{GameObject.Name}' has no configuration, so it lays no course.");
            return;
        }

        float size = config.GetParkourSizeByLevel();
        HandleRandomSeed();
        if (config.GetPlatformsByCurrentLevel() is not { Count: > 0 })
        {
            Log.Error($"No course pieces are listed for level {LevelNumber}, so the course is empty.");
            return;
        }

        while (currentZOffset < size)
        {
            var origin = MyTransform.Position;
            var pos = new Vector3(origin.X, currentWorldYPos, origin.Z + currentZOffset);
            var created = await CreateRandomPlatform(pos, build);
            if (build != buildNumber || created is not { } placed)
            {
                return;
            }

            var piece = placed.opHandle.Result!;
            piece.InitAsCenter();
            if (build != buildNumber)
            {
                return;
            }

            currentZOffset += piece.Length;
            currentWorldYPos += piece.EndPoint.Y - piece.StartPoint.Y;
            InstantiateExtraPlatforms(placed.platformAssetRef, pos);
        }
    }

    private async Task<PlatformCreationData?> CreateRandomPlatform(Vector3 pos, int build)
    {
        while (true)
        {
            var entry = config!.GetRandomPlatformAssetRefByCurrentLevel();
            if (entry is null)
            {
                Log.Error($"No course pieces are listed for level {LevelNumber}, so the course ends {Units(currentZOffset)} units long.");
                return null;
            }

            var handle = InstantiatePlatform(entry, pos);
            var piece = await handle.Task;
            if (build != buildNumber)
            {
                return null;
            }

            if (!Exists(piece))
            {
                ReleasePlatform(handle);
                Log.Error($"The course piece '{entry}' failed to load, so the course ends {Units(currentZOffset)} units long.");
                return null;
            }

            float length = piece!.Length;
            if (!(length > 0f))
            {
                ReleasePlatform(handle);
                Log.Error($"The course piece '{entry}' is {Units(length)} units long along z, so it is refused and the course ends {Units(currentZOffset)} units long.");
                return null;
            }

            if (HasAvailablePlatforms())
            {
                if (!generatedPlatformCounts.TryGetValue(entry, out var record))
                {
                    record = new PlatformCountData(piece.maxCount, 0);
                    generatedPlatformCounts.Add(entry, record);
                }

                if (record.Count >= piece.maxCount)
                {
                    // Capped: this copy has been loaded and placed already; it goes again without a word.
                    ReleasePlatform(handle);
                    continue;
                }

                generatedPlatformCounts[entry] = record with { Count = record.Count + 1 };
            }

            return new PlatformCreationData(entry, handle);
        }
    }

    private AssetHandle<Platform> InstantiatePlatform(PlatformAssetRef entry, Vector3 pos)
    {
        var handle = entry.InstantiateAsync(pos, Quaternion.Identity, platformsParent?.Transform);
        allOpHandles.Add(handle);
        return handle;
    }

    private void InstantiateExtraPlatforms(PlatformAssetRef entry, Vector3 pos)
    {
        foreach (float x in extraPlatformsXPositions)
        {
            InstantiatePlatform(entry, new Vector3(x, pos.Y, pos.Z)).Completed += InitExtraPlatform;
        }
    }

    private static void InitExtraPlatform(AssetHandle<Platform> handle)
    {
        if (handle.Result is { IsDestroyed: false } copy)
        {
            copy.InitAsOther();
        }
    }

    private void HandleRandomSeed()
    {
        if (useLevelNumberSeed)
        {
            GameRandom.InitState(LevelNumber);
        }
    }

    private bool HasAvailablePlatforms() => GetConsumedPlatformCount() < (config?.GetPlatformsByCurrentLevel()?.Count ?? 0);

    private int GetConsumedPlatformCount()
    {
        int consumed = 0;
        foreach (var record in generatedPlatformCounts.Values)
        {
            if (record.IsCapped)
            {
                consumed++;
            }
        }

        return consumed;
    }

    private void ReleasePlatform(AssetHandle<Platform> opHandle)
    {
        // The handles of earlier builds stay listed until the generator goes: the one released is almost
        // always the last one added, so it is looked for from the end.
        int at = allOpHandles.LastIndexOf(opHandle);
        if (at >= 0)
        {
            allOpHandles.RemoveAt(at);
            if (at < settledHandles)
            {
                settledHandles--;
            }
        }

        opHandle.ReleaseInstance();
    }

    private void ReleaseAllPlatforms()
    {
        while (allOpHandles.Count > 0)
        {
            var handle = allOpHandles[0];
            allOpHandles.RemoveAt(0);
            handle.ReleaseInstance();
        }

        settledHandles = 0;
    }

    // Loads still at work are given up, so nothing of an abandoned build arrives under the next one.
    private void CancelLoadsInFlight()
    {
        for (int i = allOpHandles.Count - 1; i >= settledHandles; i--)
        {
            var handle = allOpHandles[i];
            if (!handle.IsDone)
            {
                allOpHandles.RemoveAt(i);
                Addressables.Release(handle);
            }
        }

        settledHandles = allOpHandles.Count;
    }

    private void CreateParentObjects()
    {
        if (!Exists(platformsParent))
        {
            platformsParent = CreateParentObject("Platforms");
        }
    }

    private GameObject CreateParentObject(string objectName)
    {
        var holder = new GameObject(objectName);
        holder.Transform.SetParent(MyTransform, true);
        return holder;
    }

    private void UpdateLevelEndPos(float currentZPos, float currentWorldYPos)
    {
        if (!Exists(levelEnd))
        {
            Log.Error($"The course generator on '{GameObject.Name}' has no level end to move to the course's end.");
            return;
        }

        var origin = MyTransform.Position;
        levelEnd!.Position = new Vector3(origin.X, currentWorldYPos, origin.Z + currentZPos);
    }

    private int LevelNumber => levelSystem?.CurrentLevelNumber ?? LevelSaveManager.GetLevelNumber(1);

    private static string Units(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
