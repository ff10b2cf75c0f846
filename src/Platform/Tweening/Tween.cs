using Platform.Mathematics;

namespace Platform.Tweening;

/// <summary>
/// A handle to a running tween or sequence. Tweens are pooled: once a tween has been killed (by hand,
/// by completing with auto-kill on, or because its target was destroyed) its handle goes stale and every
/// call on it does nothing, even after the pooled state has been reused by a new tween. The default
/// handle is stale too, so a field that never held a tween can be killed safely.
/// <para>Setters return the handle so they chain. Set a tween up before adding it to a sequence: from then
/// on the sequence plays it, and Kill, Complete, Pause and Play on the nested tween are ignored.</para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int generation;

    internal Tween(TweenCore core)
    {
        this.core = core;
        generation = core.Generation;
    }

    /// <summary>Not killed yet (a completed tween with auto-kill off stays active).</summary>
    public bool IsActive => Live is { Active: true };

    /// <summary>Active, not paused and not at its end.</summary>
    public bool IsPlaying => Live is { Active: true, Playing: true, Completed: false };

    /// <summary>Reached its end (only seen while auto-kill is off, or inside a sequence).</summary>
    public bool IsComplete => Live is { Completed: true };

    /// <summary>Seconds played after the delay, all rounds counted.</summary>
    public float Elapsed => Live is { } c ? (float)c.Elapsed : 0f;

    /// <summary>Seconds of one round: a sequence's is the end of its last item.</summary>
    public float Duration => Live?.LoopDuration ?? 0f;

    public object? Target => Live?.Target;

    internal TweenCore? Live => core is not null && core.Generation == generation ? core : null;

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    /// <summary>The named ease (the default is <see cref="Easing.Default"/>; a sequence's own is linear).</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
            c.Curve = null;
        }

        return this;
    }

    /// <summary>A curve over 0..1 as the ease.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } c)
        {
            c.Curve = curve;
        }

        return this;
    }

    /// <summary>Seconds to wait before the start values are read and the tween begins to move.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, 0 or more.");
        }

        if (Live is { Started: false } c)
        {
            c.Delay = seconds;
        }

        return this;
    }

    /// <summary>Rounds to play: -1 for ever (once inside a sequence); 0 counts as 1.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(loops, -1);
        if (Live is { } c)
        {
            c.Loops = loops == 0 ? 1 : loops;
            c.LoopType = loopType;
        }

        return this;
    }

    /// <summary>True: runs on real frame time, unaffected by the time scale. False (default): scaled game time.</summary>
    public Tween SetUpdate(bool independentOfTimeScale)
    {
        if (Live is { } c)
        {
            c.Independent = independentOfTimeScale;
        }

        return this;
    }

    /// <summary>On (default): the tween is killed when it completes. Off: it stays at its end until killed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } c)
        {
            c.AutoKill = autoKill;
        }

        return this;
    }

    /// <summary>The object <see cref="Tweens.Kill"/> finds it by; a destroyed engine object or a disposed material ends it silently.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c)
        {
            c.Target = target;
        }

        return this;
    }

    /// <summary>Runs once when the end is reached (replaces an earlier one).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c)
        {
            c.CompleteCallback = callback;
        }

        return this;
    }

    /// <summary>Runs every frame in which the tween has written its values (not while paused or frozen by a time scale of 0).</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c)
        {
            c.UpdateCallback = callback;
        }

        return this;
    }

    /// <summary>Runs when the tween is killed, also by auto-kill after completing; not when its target was destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } c)
        {
            c.KillCallback = callback;
        }

        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it jumps to its end first (completion callback runs).</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { Active: true, Parent: null } c)
        {
            TweenRunner.Stop(c, complete);
        }
    }

    /// <summary>Jumps to the end values and completes (killed then, unless auto-kill is off).</summary>
    public void Complete()
    {
        if (Live is { Active: true, Parent: null } c)
        {
            TweenRunner.Stop(c, complete: true, kill: false);
        }
    }

    public void Pause()
    {
        if (Live is { Active: true, Parent: null } c)
        {
            c.Playing = false;
        }
    }

    public void Play()
    {
        if (Live is { Active: true, Parent: null, Completed: false } c)
        {
            c.Playing = true;
        }
    }

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(core, generation);
}
