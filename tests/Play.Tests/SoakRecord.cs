/*
 * Takes a snapshot of live engine objects and memory, so that snapshots from different moments can
 * be compared for growth. `Take` forces garbage collection, reads the counters of the engine's
 * physics, rendering and other modules, and adds up event listeners by reflection. `FixedCounts`
 * and `CourseCounts` then split most figures by whether the course affects them, since only the
 * first group is comparable between different courses. `Heap` and `PublisherCalls` belong to
 * neither group and appear only as properties and in the text line.
 */
using System.Globalization;
using System.Reflection;
using Content;
using Platform.Core;
using Platform.Publisher;
using Platform.Rendering;
using Platform.Simulation;

namespace Play.Tests;

/// <summary>What is alive at one moment of a level: the figures the soak watches for growth.</summary>
public sealed record SoakRecord(
    int Change,
    int Level,
    string How,
    long Heap,
    int Objects,
    int Bodies,
    int Colliders,
    int Joints,
    int SimulatedBodies,
    int Renderers,
    int Cameras,
    int Tweens,
    int Routines,
    int Listeners,
    int PublisherCalls)
{
    /// <summary>The figures that do not depend on which course the level lays, by name.</summary>
    public IEnumerable<(string Name, int Value)> FixedCounts()
    {
        yield return (nameof(Joints), Joints);
        yield return (nameof(Cameras), Cameras);
        yield return (nameof(Tweens), Tweens);
        yield return (nameof(Routines), Routines);
        yield return (nameof(Listeners), Listeners);
    }

    /// <summary>The figures that follow the course's pieces.</summary>
    public IEnumerable<(string Name, int Value)> CourseCounts()
    {
        yield return (nameof(Objects), Objects);
        yield return (nameof(Bodies), Bodies);
        yield return (nameof(Colliders), Colliders);
        yield return (nameof(SimulatedBodies), SimulatedBodies);
        yield return (nameof(Renderers), Renderers);
    }

    /// <summary>Takes the figures now, after a full collection.</summary>
    public static SoakRecord Take(int change, string how, Engine engine, ContentData data)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        // The setting covers only the next blocking full collection and then resets itself, so it
        // has to be set on every call.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Objects with finalizers survive the first collection; once their finalizers have run,
        // the second can free them.
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Read before the object search and reflection below, whose own allocations would
        // otherwise count towards the heap.
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        var physics = PhysicsWorld.For(engine);
        var render = RenderModule.For(engine);
        var channels = RaceChannels.For(engine);
        int listeners = ListenersOf(data.LevelSystem) + ListenersOf(data.GameStateEvents) + ListenersOf(channels.CoinSystem) +
            ListenersOf(channels.SoundSystem) + ListenersOf(channels.HapticSystem) + ListenersOf(channels.CollectedCoins) +
            ListenersOf(channels.CoinIncreasePosEvent) + ListenersOf(channels.FinishPoint);
        // The arguments are positional and mostly `int`, so two swapped counts would still
        // compile; keep them in the order of the record's parameters.
        return new SoakRecord(
            change,
            data.LevelSystem.CurrentLevelNumber,
            how,
            heap,
            GameObject.FindObjectsByType<Transform>(includeInactive: true).Length,
            physics.BodyCount,
            physics.ColliderCount,
            physics.JointCount,
            physics.SimulatedBodyCount,
            render.RendererCount,
            render.CameraCount,
            Platform.Tweening.Tweens.Count,
            engine.Routines.WaitingCount,
            listeners,
            LocalPublisherSdk.For(engine).Calls.Count);
    }

    /// <summary>
    /// Heap bytes are divided by 1048576, so 52428800 prints as 50.00.
    /// </summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"change {Change,3} level {Level,3} {How,-5} heap {Heap / 1048576.0,6:0.00} MB objects {Objects} bodies {Bodies} colliders {Colliders} joints {Joints} simulated {SimulatedBodies} renderers {Renderers} cameras {Cameras} tweens {Tweens} routines {Routines} listeners {Listeners} publisher {PublisherCalls}");

    // Every listener held by the asset's events: its configurable events and the delegates behind its code events.
    private static int ListenersOf(object asset)
    {
        int count = 0;
        // Reflection on a derived type does not return the private fields of its bases, so the
        // loop climbs the hierarchy; `DeclaredOnly` keeps an inherited field from being counted
        // twice.
        for (var type = asset.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? value = field.GetValue(asset);
                if (value is Delegate d)
                {
                    // A code event with three subscribers adds 3; one with none holds null,
                    // matches neither branch and adds nothing.
                    count += d.GetInvocationList().Length;
                }
                else if (value?.GetType().GetProperty("ListenerCount") is { } property && property.GetValue(value) is int n)
                {
                    // The property is looked up by its name as text, so renaming `ListenerCount`
                    // on an event type would drop its listeners from the total without an error.
                    count += n;
                }
            }
        }

        return count;
    }
}
