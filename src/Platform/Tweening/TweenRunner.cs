using Platform.Core;
using Platform.Logging;

namespace Platform.Tweening;

/// <summary>
/// Advances every running tween once a frame, after the behaviours' updates, in the order the tweens
/// were created. Scaled tweens take the frame's game time, independent ones the real frame time. A tween
/// does not take the time of the frame it was created in: one started in an update shows its start values
/// in that frame and moves from the next. Killed tweens go back to a pool at the end of the pass, so
/// starting tweens all the time allocates nothing once the pool has grown.
/// </summary>
public sealed class TweenRunner : EngineModule
{
    // A race runs about two dozen tweens at once at its busiest (coins, wheel shapes, the panels): these are made
    // with the runner, and the pool has room for twice as many given back, so the busiest moment mid-race makes
    // no tween and does not grow the pool.
    private const int MadeAhead = 64;

    private readonly Stack<TweenCore> pool = new(2 * MadeAhead);
    private TweenCore[] running = new TweenCore[64];
    private int count;
    private int live;
    private bool needsCompaction;

    private TweenRunner()
    {
        for (int i = 0; i < MadeAhead; i++)
        {
            pool.Push(new TweenCore(this) { Free = true });
        }
    }

    protected internal override ModuleOrder Order => ModuleOrder.Tweens;

    /// <summary>Top-level tweens and sequences alive now (tweens inside a sequence are not counted).</summary>
    public int Count => live;

    /// <summary>The current engine's runner, added to it when first needed.</summary>
    public static TweenRunner Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddModule(static () => new TweenRunner());
    }

    internal static void Invoke(Action? callback, string kind)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"in a tween's {kind} callback");
        }
    }

    internal TweenCore Rent(TweenProperty property)
    {
        var core = pool.Count > 0 ? pool.Pop() : new TweenCore(this);
        core.Begin(property, Engine.Time.FrameCount);
        if (count == running.Length)
        {
            Array.Resize(ref running, count * 2);
        }

        running[count++] = core;
        live++;
        return core;
    }

    /// <summary>The tween now belongs to a sequence: it no longer runs or counts on its own.</summary>
    internal void Nest(TweenCore child, TweenCore sequence)
    {
        child.Parent = sequence;
        live--;
        needsCompaction = true;
    }

    internal void OnKilled(TweenCore core)
    {
        if (core.Parent is null)
        {
            live--;
        }

        needsCompaction = true;
    }

    internal int Kill(object target, bool complete)
    {
        int killed = 0;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var core = running[i];
            if (!core.Active || core.Parent is not null || !ReferenceEquals(core.Target, target))
            {
                continue;
            }

            Stop(core, complete);
            killed++;
        }

        return killed;
    }

    internal int KillAll(bool complete)
    {
        int killed = 0;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var core = running[i];
            if (core.Active && core.Parent is null)
            {
                Stop(core, complete);
                killed++;
            }
        }

        return killed;
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < count; i++)
        {
            var core = running[i];
            if (core.Active && core.Parent is null && ReferenceEquals(core.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    internal static void Stop(TweenCore core, bool complete, bool kill = true)
    {
        if (complete)
        {
            Guarded(core, static c => c.Complete());
        }

        if (kill)
        {
            core.Kill(silent: false);
        }
    }

    protected internal override void Update()
    {
        var time = Engine.Time;
        float scaled = time.DeltaTime;
        float unscaled = time.UnscaledDeltaTime;
        int frame = time.FrameCount;

        // Tweens started by callbacks during the pass join it (they only show their start in this frame).
        for (int i = 0; i < count; i++)
        {
            var core = running[i];
            if (!core.Active || !core.Playing || core.Parent is not null)
            {
                continue;
            }

            if (core.IsTargetGone)
            {
                core.Kill(silent: true);
                continue;
            }

            float dt = core.CreatedFrame == frame ? 0f : core.Independent ? unscaled : scaled;
            if (dt == 0f && core.Started)
            {
                // Frozen (time scale 0): nothing moves, so nothing is written or reported.
                continue;
            }

            Guarded(core, dt);
        }

        if (needsCompaction)
        {
            Compact();
        }
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < count; i++)
        {
            running[i].Kill(silent: true);
        }

        Compact();
    }

    private static void Guarded(TweenCore core, float dt)
    {
        try
        {
            core.Advance(dt);
        }
        catch (Exception e)
        {
            Fail(core, e);
        }
    }

    private static void Guarded(TweenCore core, Action<TweenCore> step)
    {
        try
        {
            step(core);
        }
        catch (Exception e)
        {
            Fail(core, e);
        }
    }

    private static void Fail(TweenCore core, Exception e)
    {
        string target = core.Target is EngineObject o ? $" of '{o.Name}'" : string.Empty;
        Log.Exception(e, $"in a tween{target}");
        core.Kill(silent: true);
    }

    private void Compact()
    {
        needsCompaction = false;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var core = running[r];
            if (core.Free || core.Parent is not null)
            {
                continue;
            }

            if (!core.Active)
            {
                Recycle(core);
                continue;
            }

            running[w++] = core;
        }

        Array.Clear(running, w, count - w);
        count = w;
    }

    private void Recycle(TweenCore core)
    {
        if (core.Free)
        {
            return;
        }

        var items = core.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Child is { } child && ReferenceEquals(child.Parent, core))
            {
                if (child.Active)
                {
                    child.Kill(silent: true);
                }

                Recycle(child);
            }
        }

        core.Reset();
        core.Free = true;
        pool.Push(core);
    }
}
