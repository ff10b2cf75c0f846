using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Raylib;
using QuendralCore;
using QuendralCore.Managers;

namespace Desktop;

/// <summary>
/// Test runs only: changes level (to the same level again, whose course is the same every time) a set number
/// of times, a moment of play apart, and before each change
/// (and once after the last) writes what the run holds: live objects, the backend's meshes and textures,
/// and the managed memory after a full collection. Then it ends the run. The loading panel goes as soon as a
/// change has loaded: what is counted is what the race holds once it is drawn, and a second's wait under the panel
/// on each of the changes would only make the run longer.
/// </summary>
public sealed class LevelChangeProbe : Behaviour
{
    public const string LinePrefix = "level change ";

    // A third of a second of play between changes, so the race draws between them.
    private const int FramesBetween = 20;

    // A longer moment after the last change, so the picture written at the end shows the race as it stands.
    private const int FramesAfterLast = 90;

    public LevelSystem? levelSystem;
    public RaylibResourceCache? resources;
    public int changes;

    private int done;
    private int waited;

    protected override void Update()
    {
        var loading = LoadingUI.Instance;
        loading.loadingDelay = 0f;

        // The race is drawn (and its meshes and textures held) only once the loading panel no longer covers it.
        if (levelSystem is null || levelSystem.IsLoading || levelSystem.CurrentLevelData is null
            || loading.loadingPanel is { ActiveInHierarchy: true }
            || ++waited < (done == changes ? FramesAfterLast : FramesBetween))
        {
            return;
        }

        waited = 0;
        Report();
        if (done == changes)
        {
            Application.Quit();
            return;
        }

        levelSystem.RestartLevel();
        done++;
    }

    private void Report()
    {
        int objects = GameObject.FindObjectsByType<Transform>(includeInactive: true).Length;
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"{LinePrefix}{done} objects {objects} meshes {resources?.MeshCount ?? 0} textures {resources?.TextureCount ?? 0} managed {managed}"));
    }
}
