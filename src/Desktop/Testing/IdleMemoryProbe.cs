using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Raylib;

namespace Desktop;

/// <summary>
/// Test runs only: every so many frames writes what an untouched run holds: the managed heap after a full
/// collection, the process's resident memory, live objects and the backend's meshes and textures, so a
/// long idle run shows whether anything grows.
/// </summary>
public sealed class IdleMemoryProbe : Behaviour
{
    public const string LinePrefix = "idle memory ";

    public RaylibResourceCache? resources;
    public int every;

    private int frame;
    private long started;

    protected override void Update()
    {
        if (frame == 0)
        {
            started = Stopwatch.GetTimestamp();
        }

        if (every <= 0 || ++frame % every != 0)
        {
            return;
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        int collections = GC.CollectionCount(0);
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        int objects = GameObject.FindObjectsByType<Transform>(includeInactive: true).Length;
        using var self = Process.GetCurrentProcess();
        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"{LinePrefix}frame {frame} seconds {Stopwatch.GetElapsedTime(started).TotalSeconds:F0} managed {managed} resident {self.WorkingSet64} allocated {allocated} gen0 {collections} objects {objects} meshes {resources?.MeshCount ?? 0} textures {resources?.TextureCount ?? 0}"));
    }
}
